/*
 * Checks that a recorded match, played back, produces the same events, and that watching a replay
 * inside the game leaves the player's profile and settings alone. The first class plays seeded
 * matches with simulated key presses, saves the recording, replays it in a new world and compares
 * the two event lists; it also feeds the reader files it must refuse. The other two classes start
 * a match through MatchRun and press the replay button on the ending pop-up. The static match
 * variables are shared by all worlds, so they are reset before each run.
 */
using System.Text.RegularExpressions;
using Thudsphere.Engine;
using Thudsphere.Engine.Hosting;
using Thudsphere.Game.Rules;
using Thudsphere.Game;
using Thudsphere.Game.Replays;
using Thudsphere.Game.Scripts;
using Thudsphere.Tests.Cloud;

namespace Thudsphere.Tests.Match;

/// <summary>A match is a function of its seed, its set-up and the player's input each frame: played back, it happens again.</summary>
public sealed partial class ReplayTests : IDisposable
{
    private readonly DataDir _dir = new();

    public void Dispose() => _dir.Dispose();

    // long enough for bumps, eliminations and, often, the end
    private const int Frames = 60 * 45;

    /// <summary>
    /// The order matters for repeatability: each key consumes one random number per frame, so
    /// reordering or extending the list changes what a seed plays.
    /// </summary>
    private static readonly Key[] Keys = [Key.W, Key.A, Key.S, Key.D, Key.Left, Key.Up, Key.D1, Key.D2, Key.D3, Key.V, Key.Space, Key.P];

    /// <summary>A person at the keyboard: keys pressed and let go at random (seeded), pauses included.</summary>
    private static void Press(InputSnapshot input, Random person)
    {
        // The draw flips the key's state, so a key stays down or up until its next hit: about 33
        // frames on average at 0.03, and 250 for P and V at 0.004.
        foreach (var key in Keys)
            if (person.NextDouble() < (key is Key.P or Key.V ? 0.004 : 0.03)) input.SetKey(key, !input.IsDown(key));
        if (person.NextDouble() < 0.02) input.PointerPosition = new System.Numerics.Vector2(person.Next(1280), person.Next(720));
    }

    /// <summary>
    /// Plays a match, by simulated keys or by autoplay, and returns its events with the path of the
    /// recording.
    /// </summary>
    private (List<string> Events, string Replay) Original(string scene, long seed, bool autoplay)
    {
        var file = Path.Combine(_dir.Path, $"{scene}-{seed}.replay");
        var options = new GameOptions
        {
            Scene = scene, Seed = seed, DataDir = Path.Combine(_dir.Path, "played"), Headless = true,
            Autostart = !autoplay, Autoplay = autoplay, RecordPath = file,
        };
        var events = Run(options, world =>
        {
            var person = new Random((int)seed);
            var host = new HeadlessHost(world);
            // Ends with the match or after 2700 frames, whichever comes first, so a recording may
            // also stop in mid-match.
            for (int i = 0; i < Frames && !world.RequireService<RunSummary>().Finished; i++)
            {
                // Input is set before the step so that this very frame plays, and records, the
                // keys.
                if (!autoplay) Press(world.Input, person);
                host.Step();
            }
            // Saved inside the callback because Run disposes the world when it returns.
            Assert.True(GameApp.SaveRecording(world, options));
        });
        return (events, file);
    }

    /// <summary>
    /// Shared by the original and the replay so that both are set up alike. The in-memory log is
    /// installed before Start, otherwise the events of the start would be missing from the list.
    /// </summary>
    private static List<string> Run(GameOptions options, Action<World> play)
    {
        TheVariables.SetInitialValues();
        using var world = GameApp.Create(options, new Log(), new RecordingPlatform());
        world.Events = EventLog.InMemory(world.Time, out var events);
        SynchronizationContext.SetSynchronizationContext(world.Sync);
        GameApp.Start(world, options);
        play(world);
        // Blanks the value of every "player" field, so the two lists compare equal even where the
        // runs differ in that value alone.
        return events().Select(e => PlayerId().Replace(e, "\"player\":\"-\"")).ToList();
    }

    private List<string> Replayed(string file)
    {
        // A new data directory keeps the replay from finding anything the recorded match saved.
        var options = GameApp.ForReplay(new GameOptions { DataDir = Path.Combine(_dir.Path, "replayed-" + Guid.NewGuid().ToString("N")), Headless = true },
            ReplayFile.Read(file));
        // One frame more than the longest recording, so a replay that fails to finish makes the
        // test fail instead of running on.
        return Run(options, world =>
            new HeadlessHost(world).RunUntil(() => world.RequireService<RunSummary>().Finished, Frames + 1, "the replay ends"));
    }

    /// <summary>
    /// Stops at the next quote, so only this one value is matched and the fields after it stay:
    /// "player":"Enemy_rabbits_0" becomes "player":"-".
    /// </summary>
    [GeneratedRegex("\"player\":\"[^\"]*\"")]
    private static partial Regex PlayerId();

    [Theory]
    [InlineData("GameStadium1", 11, false)]
    [InlineData("GameStadium2", 12, false)]
    [InlineData("GameStadium3", 13, true)]
    [InlineData("GameStadium4", 14, false)]
    [InlineData("GameStadium1_nocrowd", 15, true)]
    public void A_replay_writes_the_events_of_the_match_it_recorded(string scene, long seed, bool autoplay)
    {
        var (played, file) = Original(scene, seed, autoplay);
        // Makes sure the match had contact in it; two nearly empty event lists would agree too
        // easily.
        Assert.Contains(played, e => e.Contains("\"event\":\"hit\""));
        var replayed = Replayed(file);
        Assert.Equal(played.Count, replayed.Count);
        // Compared one by one, so a failure shows the first event at which the two runs part.
        for (int i = 0; i < played.Count; i++) Assert.Equal(played[i], replayed[i]);
    }

    [Fact]
    public void A_replay_from_another_version_is_refused_with_the_reason()
    {
        var (_, file) = Original("GameStadium2", 5, autoplay: true);
        var matches = ReplayFile.Read(file);
        var other = Path.Combine(_dir.Path, "other.replay");
        // Writes the same contents back under another version, which leaves the version as the
        // sole ground for refusal.
        ReplayFile.Write(other, matches, gameVersion: "0.9.0+older");
        var e = Assert.Throws<ReplayFileException>(() => ReplayFile.Read(other));
        Assert.Contains("recorded by game version 0.9.0+older", e.Message);
    }

    /// <summary>
    /// Cuts the file at three lengths, from nothing at all upwards. Depending on how much is left,
    /// the reader may report a foreign file or a damaged one, and both wordings are accepted.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(40)]
    public void A_damaged_replay_file_is_refused_with_a_clear_message(int cut)
    {
        var (_, file) = Original("GameStadium2", 6, autoplay: true);
        var bytes = File.ReadAllBytes(file);
        File.WriteAllBytes(file, bytes[..Math.Min(cut, bytes.Length)]);
        var e = Assert.Throws<ReplayFileException>(() => ReplayFile.Read(file));
        Assert.True(e.Message.StartsWith("this is not a Thudsphere replay file", StringComparison.Ordinal)
            || e.Message.StartsWith("the replay file is damaged", StringComparison.Ordinal), e.Message);
    }
}

/// <summary>A run of the whole game from a match scene, its events kept in memory.</summary>
internal static class MatchRun
{
    /// <summary>
    /// Does not reset the static match variables, so callers do that first. The caller owns the
    /// returned world and must dispose it. Events is a function that gives the log as it stands at
    /// each call, so a test can count before and after a step.
    /// </summary>
    public static (World World, HeadlessHost Host, Func<IReadOnlyList<string>> Events) Start(GameOptions options)
    {
        var world = GameApp.Create(options, new Log(), new RecordingPlatform());
        world.Events = EventLog.InMemory(world.Time, out var events);
        SynchronizationContext.SetSynchronizationContext(world.Sync);
        GameApp.Start(world, options);
        return (world, new HeadlessHost(world), events);
    }
}

/// <summary>"Watch replay" on the ending pop-up: the match again from its start, then back to the pop-up with nothing changed.</summary>
public sealed class WatchReplayTests : IDisposable
{
    private readonly DataDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Watching_the_match_again_shows_the_same_end_and_changes_nothing_of_the_profile()
    {
        TheVariables.SetInitialValues();
        // stadium 2: its results save the balance and a diamond may be picked up, so there is something not to redo
        var options = new GameOptions { Scene = "GameStadium2", Seed = 21, DataDir = _dir.Path, Headless = true, Autoplay = true };
        var (world, host, events) = MatchRun.Start(options);
        using var _ = world;
        // Looked up at each use, so that checks after the replay do not rest on a controller found
        // before it.
        var game = () => world.FindComponent<GameController>()!;
        host.RunUntil(() => world.RequireService<RunSummary>().Finished, 60 * 120, "the match ends");
        host.RunFrames(30);

        // Everything the replay must leave as it was is noted here, after the match has settled
        // and before the button is clicked.
        var before = MatchRecording.CaptureVariables();
        int writes = world.Prefs.Writes;
        var profile = world.Prefs;
        int saves = events().Count(e => e.Contains("\"op\":\"save\""));
        string ending = game().EndingTxt2.Text;
        bool breakDue = AdBreaks.Of(world).Due;
        var replay = MatchReplay.Of(world)!;

        host.ClickCentre(world.Find("ReplayBtn")!);
        Assert.True(replay.IsWatching);
        Assert.False(game().EndingPopup.ActiveInHierarchy);
        host.RunUntil(() => !replay.IsPlaying, 60 * 120, "the replay ends");

        Assert.True(game().EndingPopup.ActiveInHierarchy);
        Assert.Equal(ending, game().EndingTxt2.Text);
        Assert.Equal(before, MatchRecording.CaptureVariables());
        // The same object must be back in place, not merely one with equal contents.
        Assert.Same(profile, world.Prefs);
        Assert.Equal(writes, world.Prefs.Writes);
        Assert.Equal(saves, events().Count(e => e.Contains("\"op\":\"save\"")));
        Assert.Equal(breakDue, AdBreaks.Of(world).Due);
        // Once for the match and once for the replay: the replay did run to its decision, while
        // the count of saves above stayed the same.
        Assert.Equal(2, events().Count(e => e.Contains("\"event\":\"decided\"")));
    }
}

public sealed class ReplayControlsTests : IDisposable
{
    private readonly DataDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_replay_reads_the_keys_as_they_were_bound_when_the_match_was_played_and_puts_the_new_binding_back()
    {
        TheVariables.SetInitialValues();
        var options = new GameOptions { Scene = "GameStadium2", Seed = 5, DataDir = _dir.Path, Headless = true, Autostart = true };
        var (world, host, events) = MatchRun.Start(options);
        using var _ = world;
        var game = () => world.FindComponent<GameController>()!;
        host.RunUntil(() => TheVariables.status == MatchStatus.Playing, 600, "the match starts");
        // the player runs with W for a while, then the game's own players settle the match
        world.Input.Press(Key.W);
        host.RunFrames(90);
        world.Input.Release(Key.W);
        host.RunUntil(() => game().EndingPopup.ActiveInHierarchy, 60 * 180, "the ending pop-up");
        var played = events().Where(e => e.Contains("\"event\":\"decided\"")).ToList();

        var bindings = SettingsStore.For(world).Bindings;
        var forward = bindings.Get(InputBindings.MoveForward);
        // A null result means the key was accepted. Slot 0 changes from W to K, so the W in the
        // recording moves the player only if the replay uses the old bindings.
        Assert.Null(bindings.TryBind(forward, 0, Key.K));
        host.ClickCentre(world.Find("ReplayBtn")!);
        host.RunUntil(() => !MatchReplay.Of(world)!.IsPlaying, 60 * 180, "the replay ends");

        // the same end at the same moment of game time: the replay's W moved the player as the match's did
        var decided = events().Where(e => e.Contains("\"event\":\"decided\"")).ToList();
        Assert.Equal(2, decided.Count);
        // (the frame counter runs on through the click on "Watch replay"; the game clock is put back)
        static string WithoutFrame(string e) => Regex.Replace(e, "\"frame\":[0-9]+,", "");
        // Apart from the frame number the whole line must agree, including the game time of the
        // decision.
        Assert.Equal(WithoutFrame(played[0]), WithoutFrame(decided[1]));
        Assert.Equal([Key.K, Key.Up], forward.Keys);
    }
}

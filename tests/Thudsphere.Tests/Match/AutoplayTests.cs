/*
 * Lets the autoplay bot play seeded matches without a window and checks its steering, its menu
 * presses and how a run ends. Run builds and starts a world in a temporary folder, and each test
 * then steps it with a HeadlessHost until a condition holds or a frame limit is used up. Results
 * come from the RunSummary service, while the live scene is read through GameController,
 * VirtualStick and MatchPilot. The script variables are static, so Run resets them before it
 * creates a world. Tests of the time bound replace the pilot's wall clock with one they move by
 * hand.
 */
using System.Numerics;
using Thudsphere.Engine;
using Thudsphere.Engine.CharacterControl;
using Thudsphere.Engine.Hosting;
using Thudsphere.Game;
using Thudsphere.Game.Autoplay;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Tests.Match;

public sealed class AutoplayTests : IDisposable
{
    // a match lasts well under two minutes of game time; the budget leaves room for the results and the ending
    private const int MatchBudget = 60 * 60 * 4;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "thudsphere-autoplay-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _log = new();

    private World Run(GameOptions options)
    {
        TheVariables.SetInitialValues();
        var log = new Log();
        // The shared sink lets a test read the log after the run, including what was logged during
        // creation.
        log.AddSink(_log);
        var world = GameApp.Create(options with { Headless = true, Autoplay = true, DataDir = _dir }, log, new RecordingPlatform());
        GameApp.Start(world, options);
        return world;
    }

    private static GameOptions Match(int seed, int matches = 1) =>
        new() { Scene = "GameStadium2", Team = "aliens1", Opponent = "rabbits", Seed = seed, Matches = matches };

    [Fact]
    public void A_seeded_autoplay_match_ends_with_its_result_in_the_run_summary()
    {
        using var world = Run(Match(1));
        var summary = world.GetService<RunSummary>()!;
        // The limit is 14400 frames, four minutes at sixty frames a second.
        new HeadlessHost(world).RunUntil(() => summary.Finished, MatchBudget, "the end of the run");

        var result = Assert.Single(summary.Results);
        Assert.Equal("GameOver", result.Status);
        // Exactly one side must be empty: the exclusive or fails if both or neither have players
        // left.
        Assert.True(result.PlayersLeft == 0 ^ result.EnemiesLeft == 0);
        Assert.Equal(result.PlayersLeft == 0 ? "Enemy" : "Team", result.WinningTeam);
        Assert.InRange(result.MatchSeconds, 1, 180);
        Assert.True(world.FindComponent<GameController>()!.EndingPopup.ActiveSelf);
        // A finished run only marks its summary here; it does not ask the world to quit.
        Assert.False(world.QuitRequested);
    }

    [Theory]
    [InlineData(4f, true)]   // nearer than every opponent: the bot runs for the gem
    [InlineData(60f, false)] // an opponent is nearer: the bot goes for the opponent
    public void The_bot_runs_for_the_shown_diamond_only_while_no_opponent_is_nearer(float gemDistance, bool forGem)
    {
        using var world = Run(Match(3));
        var host = new HeadlessHost(world);
        var game = world.FindComponent<GameController>()!;
        // The status alone is not enough: the time scale must be above zero as well, so that the
        // match is really moving.
        host.RunUntil(() => TheVariables.status == "Playing" && world.Time.TimeScale > 0, 600, "the match under way");
        var me = game.TeamMember(TheVariables.currentplayer)!;
        var diamond = game.Diamond!.GetComponent<DiamondController>()!;
        diamond.ShowDiamond();
        // the gem straight to the player's right, every opponent far ahead
        var here = me.Transform.Position;
        // Opponents stand 30 ahead, between the two gem distances of 4 and 60, so only the gem's
        // distance changes which is nearer.
        foreach (var o in game.OpponentPlaying)
            if (o is not null) o.Transform.Position = here + me.Transform.Forward * 30f;
        diamond.DiamondChild.Transform.Position = here + me.Transform.Right * gemDistance + new Vector3(0, 1, 0);
        host.RunFrames(1);

        var stick = world.FindComponent<VirtualStick>()!.Value;
        // A gem to the right pushes the stick mostly along X, while opponents straight ahead leave
        // X small, so 0.7 separates the two choices.
        Assert.Equal(forGem, stick.X > 0.7f);
    }

    [Fact]
    public void With_two_matches_the_bot_presses_restart_and_plays_the_next_one_in_the_same_stadium()
    {
        using var world = Run(Match(2, matches: 2));
        var summary = world.GetService<RunSummary>()!;
        new HeadlessHost(world).RunUntil(() => summary.Finished, 2 * MatchBudget, "the end of the run");
        Assert.Equal(2, summary.Results.Count);
        // One load for the first match and one for the restart.
        Assert.Equal(2, world.SceneLoads);
        Assert.Equal("GameStadium2", world.CurrentScene);
        Assert.All(summary.Results, r => Assert.Equal("GameOver", r.Status));
    }

    /// <summary>A wall clock the test moves.</summary>
    private sealed class WallClock : TimeProvider
    {
        public TimeSpan Elapsed;
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        /// <summary>
        /// One timestamp unit is one tick, matching the frequency above, so elapsed times come out
        /// exactly as the test set them.
        /// </summary>
        public override long GetTimestamp() => Elapsed.Ticks;
    }

    [Fact]
    public void A_run_that_reaches_its_bound_stops_says_so_once_and_exits_with_three()
    {
        using var world = Run(Match(3, matches: 50) with { MaxSeconds = 5 });
        var wall = new WallClock();
        // The clock is swapped in while it still reads zero, and moved only afterwards.
        world.FindComponent<MatchPilot>()!.WallClock = wall;
        // the wall clock is past the bound already: the frame time decides
        wall.Elapsed = TimeSpan.FromSeconds(5);
        var host = new HeadlessHost(world);
        // At sixty frames a second this allows six seconds, one more than the bound.
        host.RunUntil(() => world.QuitRequested, 6 * 60, "the bound");
        Assert.Equal(3, world.ExitCode);
        // The run may overshoot by one frame; the extra half frame absorbs rounding.
        Assert.InRange(world.Time.UnscaledTime, 5.0, 5.0 + 1.5 / 60);
        Assert.False(world.GetService<RunSummary>()!.Finished);
        Assert.Single(_log.Entries, e => e.Message.StartsWith("Autoplay stopped", StringComparison.Ordinal));
    }

    [Fact]
    public void Game_time_that_runs_ahead_of_the_wall_clock_does_not_use_up_the_bound()
    {
        using var world = Run(Match(3, matches: 50) with { MaxSeconds = 5 });
        var wall = new WallClock();
        world.FindComponent<MatchPilot>()!.WallClock = wall;
        var host = new HeadlessHost(world);

        wall.Elapsed = TimeSpan.FromSeconds(0.3);
        // Twenty seconds of frames pass against 0.3 on the wall clock, so the frame time alone
        // must not end the run.
        host.RunSeconds(20f);
        Assert.False(world.QuitRequested);

        wall.Elapsed = TimeSpan.FromSeconds(5);
        // The frame time is long past the bound, so once the wall clock reaches it too, the stop
        // must come within two frames.
        host.RunUntil(() => world.QuitRequested, 2, "the bound");
        Assert.Equal(3, world.ExitCode);
    }

    [Fact]
    public void Leaving_the_ending_to_the_menus_bot_it_neither_restarts_nor_finishes_the_run()
    {
        using var world = Run(Match(4, matches: 3));
        // This is set before the first frame, so the pilot knows of it well before the ending
        // appears.
        world.FindComponent<MatchPilot>()!.LeavesEnding = true;
        var summary = world.GetService<RunSummary>()!;
        var host = new HeadlessHost(world);
        host.RunUntil(() => world.FindComponent<GameController>()!.EndingPopup.ActiveSelf, MatchBudget, "the ending pop-up");
        // Five more seconds give the bot time to press restart, which it must not do although two
        // of the three matches remain.
        host.RunFrames(5 * 60);
        Assert.False(summary.Finished);
        Assert.Single(summary.Results);
        Assert.Equal(1, world.SceneLoads);
        // The match still counts as ended even though the run is not finished.
        Assert.Equal(1, world.FindComponent<MatchPilot>()!.MatchesEnded);
    }

    [Fact]
    public void The_bot_starts_the_match_with_the_start_button_and_steers_toward_the_nearest_opponent()
    {
        using var world = Run(Match(5));
        var host = new HeadlessHost(world);
        host.RunFrames(2);
        var game = world.FindComponent<GameController>()!;
        Assert.False(game.StartPopup.ActiveSelf);
        var start = new List<Thudsphere.Engine.UI.UIButton>();
        game.StartPopup.GetComponentsInChildren(start);
        // Single also makes sure that just one button in the pop-up starts the game, and it must
        // have been pressed once.
        Assert.Equal(1, start.Single(b => b.Operation == nameof(GameController.StartGame)).Presses);

        var stick = game.PlayerControls.GetComponentInChildren<VirtualStick>()!;
        var me = game.TeamMember(0)!;
        var nearest = game.OpponentPlaying.Where(o => o is not null).MinBy(o => Vector3.Distance(o!.Transform.Position, me.Transform.Position))!;
        // The stick works relative to the camera, so the view direction is flattened onto the
        // ground before it is compared with movement.
        var forward = game.PlayerCamera!.Transform.Forward with { Y = 0 };
        forward = Vector3.Normalize(forward);
        // Turns the flat forward a quarter turn to the right: forward (0, 0, 1) gives right (1, 0,
        // 0).
        var right = new Vector3(forward.Z, 0, -forward.X);
        var wanted = Vector3.Normalize((nearest.Transform.Position - me.Transform.Position) with { Y = 0 });
        var steered = Vector3.Normalize(right * stick.Value.X + forward * stick.Value.Y);
        // A dot product of unit vectors above 0.99 means the directions are within about 8
        // degrees, which leaves room for movement since the stick was set.
        Assert.True(Vector3.Dot(wanted, steered) > 0.99f);
        // The stick is pushed all the way, to three decimal places.
        Assert.Equal(1f, stick.Value.Length(), 3);
    }

    public void Dispose()
    {
        TestFiles.DeleteDirectory(_dir);
    }
}

/*
 * Plays whole headless matches to check that a collected diamond reaches the profile on disk and
 * is carried into the next match. Run resets the static game state, starts the game with a helper
 * component that moves the user's player onto the diamond, and returns the diamond events read
 * from that run's log. The runs share one data directory, so the balance can pass between them
 * only through the stored profile.
 */
using System.Text.Json;
using Thudsphere.Engine;
using Thudsphere.Engine.Hosting;
using Thudsphere.Game.Rules;
using Thudsphere.Game;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Tests.Match;

public sealed class DiamondProfileRunTests : IDisposable
{
    /// <summary>
    /// A unique directory keeps the stored balance apart from other test runs; Dispose removes it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "thudsphere-diamond-" + Guid.NewGuid().ToString("N"));

    /// <summary>Stands the user's player on the diamond whenever it can be taken (the bot's job in a real autoplay run).</summary>
    private sealed class RunToDiamond : Component
    {
        /// <summary>
        /// The component is added before GameApp.Start, so its object has to survive scene loading
        /// to be there during the match.
        /// </summary>
        protected internal override void OnCreate() => KeepAliveAcrossLoads();

        protected internal override void OnUpdate()
        {
            var diamond = World.FindComponent<DiamondController>();
            if (diamond is not { IsTakeable: true }) return;
            var players = new List<PlayerController>();
            World.FindComponents(players);
            foreach (var p in players)
                if (p.controltype == ControlType.Manual && p.GameObject.Tag == Tags.Team) p.Transform.Position = diamond.PickupPoint;
        }
    }

    /// <summary>One headless autostarted match of 20 s in a fresh process state; returns its diamond events.</summary>
    private List<JsonElement> Run(string scene, int stadium, int run)
    {
        // Clears the balance held in static fields, which would otherwise carry over within the
        // test process and hide a failure to load the profile.
        TheVariables.SetInitialValues();
        string events = Path.Combine(_dir, $"events-{run}.jsonl");
        var options = new GameOptions
        {
            Headless = true, Autostart = true, Scene = scene, Stadium = stadium, Team = "aliens1", Opponent = "rabbits",
            Seed = 11, EventsPath = events, DataDir = _dir,
        };
        var log = new Log();
        var errors = new MemoryLogSink();
        log.AddSink(errors);
        // The world is flushed and disposed before its event file is read below.
        using (var world = GameApp.Create(options, log, new RecordingPlatform()))
        {
            world.CreateObject("RunToDiamond").AddComponent<RunToDiamond>();
            GameApp.Start(world, options);
            new HeadlessHost(world).RunSeconds(20);
            world.Events.Flush();
        }
        Assert.Equal(0, errors.Count(LogLevel.Error));
        return File.ReadAllLines(events).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("event").GetString() == "diamond").ToList();
    }

    private int StoredBalance() => new PreferenceStore(Path.Combine(_dir, "profile.json")).GetInt(CloudSaving.DiamondsKey);

    [Fact]
    public void Two_runs_in_stadium_2_that_take_the_diamond_leave_a_balance_of_2_and_a_run_in_stadium_1_leaves_it_alone()
    {
        for (int run = 1; run <= 2; run++)
        {
            // Each run picks up one diamond, so the event, the stored balance and the run number
            // agree: 1 after the first run, 2 after the second.
            var diamond = Run("GameStadium2", 2, run);
            Assert.Equal(["shown", "picked"], diamond.Select(e => e.GetProperty("action").GetString()));
            Assert.Equal(run, diamond[1].GetProperty("diamonds").GetInt32());
            Assert.Equal(run, StoredBalance());
        }

        // No diamond events appear in stadium 1, yet the static balance is 2 after the reset, so
        // it was loaded from the profile.
        Assert.Empty(Run("GameStadium1", 1, 3));
        Assert.Equal(2, StoredBalance());
        Assert.Equal(2, TheVariables.diamonds);
    }

    public void Dispose()
    {
        TestFiles.DeleteDirectory(_dir);
    }
}

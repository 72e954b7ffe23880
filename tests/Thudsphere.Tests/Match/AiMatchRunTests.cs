/*
 * Plays two minutes of a seeded, autostarted match without a window, then judges the computer
 * players by the event file the run wrote. Each line of that file is one JSON object, and the test
 * filters them by event, player and order. The world is disposed before the file is read, and the
 * static script variables are set before the world is created.
 */
using System.Text.Json;
using Thudsphere.Engine;
using Thudsphere.Engine.Hosting;
using Thudsphere.Engine.Physics;
using Thudsphere.Game.Rules;
using Thudsphere.Game;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Tests.Match;

public sealed class AiMatchRunTests : IDisposable
{
    /// <summary>
    /// A fresh name per test keeps runs apart; the folder itself is not created here.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "thudsphere-match-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void In_two_minutes_of_an_autostarted_match_every_ai_player_takes_orders_chases_opponents_and_visits_outer_spots()
    {
        TheVariables.SetInitialValues();
        // costless strikes and bumps: every player stays in play, and a strike still ends the leg it interrupts
        TheVariables.mainhitval = 0;
        TheVariables.casualhitval = 0;
        string events = Path.Combine(_dir, "ev.jsonl");
        var options = new GameOptions
        {
            Headless = true, Autostart = true, Scene = "GameStadium2", Team = "aliens1", Opponent = "rabbits",
            Seed = 1, EventsPath = events, DataDir = _dir,
        };
        var log = new Log();
        var errors = new MemoryLogSink();
        // The sink is attached before the world is created, so errors during start-up count too.
        log.AddSink(errors);
        using (var world = GameApp.Create(options, log, new RecordingPlatform()))
        {
            GameApp.Start(world, options);
            new HeadlessHost(world).RunSeconds(120);
            world.Events.Flush();
        }

        Assert.Equal(0, errors.Count(LogLevel.Error));
        var lines = File.ReadAllLines(events).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Contains(lines, e => e.GetProperty("event").GetString() == "status" && e.GetProperty("status").GetString() == MatchStatus.Playing);
        var orders = lines.Where(e => e.GetProperty("event").GetString() == "order").ToList();
        // Nine names: team members 1 to 4, leaving out member 0, and opponents 0 to 4.
        var ai = new[] { "Team_aliens1_1", "Team_aliens1_2", "Team_aliens1_3", "Team_aliens1_4" }
            .Concat(Enumerable.Range(0, 5).Select(i => "Enemy_rabbits_" + i)).ToList();

        foreach (var name in ai)
        {
            var mine = orders.Where(e => e.GetProperty("player").GetString() == name).ToList();
            // A target must belong to the other side, so a Team player is expected to pick names
            // starting with "Enemy_", and the reverse.
            string side = name.StartsWith(Tags.Team, StringComparison.Ordinal) ? "Enemy_" : "Team_";
            Assert.Contains(mine, e => e.GetProperty("order").GetString() == "SelectTarget" && e.GetProperty("target").GetString()!.StartsWith(side, StringComparison.Ordinal));
            Assert.Contains(mine, e => e.GetProperty("order").GetString() == "SelectOuterSpot");
            // An order alone is not enough: the player must also have an outerspot event of its
            // own.
            Assert.Contains(lines, e => e.GetProperty("event").GetString() == "outerspot" && e.GetProperty("player").GetString() == name);
        }
    }

    public void Dispose()
    {
        TestFiles.DeleteDirectory(_dir);
    }
}

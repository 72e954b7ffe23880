/*
 * Plays the same seeded run twice, once normally and once with the thread pool kept busy, and
 * demands equal event logs line by line. Run gives each pass a new data folder and world and
 * resets TheVariables, so nothing carries over from the first to the second. Generated player ids
 * are blanked before the comparison.
 */
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Thudsphere.Engine;
using Thudsphere.Engine.Hosting;
using Thudsphere.Game;
using Thudsphere.Game.Scripts;
using Thudsphere.Tests.Cloud;

namespace Thudsphere.Tests.Boot;

/// <summary>A whole run, entrance to the last match and back, is a function of its seed: the machine's speed has no say.</summary>
public sealed partial class SameSeedTests
{
    private const long Seed = 7;
    private const int Matches = 2;

    /// <summary>The event log of one autoplayed run on a fresh data folder, with the generated player ids blanked.</summary>
    private static List<string> Run(bool slowPool)
    {
        using var dir = new DataDir();
        TheVariables.SetInitialValues();
        var options = new GameOptions { DataDir = dir.Path, Headless = true, Autoplay = true, Matches = Matches, Seed = Seed };
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        using var world = GameApp.Create(options, log, new RecordingPlatform());
        world.Events = EventLog.InMemory(world.Time, out var events);
        // Awaited work started on this thread then resumes through the world's own queue, so this
        // must come before Start.
        SynchronizationContext.SetSynchronizationContext(world.Sync);
        // A using on null is allowed and does nothing, which is the normal pass. The slow pass
        // queues more load than there are processors, so background work finishes late.
        using (slowPool ? new PoolLoad(2 * Environment.ProcessorCount, TimeSpan.FromMilliseconds(3)) : null)
        {
            GameApp.Start(world, options);
            // Turns seconds into frames at 60 a second: the run's own limit, the longest wait for
            // saves on quitting and two seconds to spare.
            int budget = (int)((options.MaxSeconds + MainController.QuitWaitSeconds + 2f) * 60);
            new HeadlessHost(world).RunUntil(() => world.QuitRequested || world.RequireService<RunSummary>().Finished, budget, "the run ends");
        }
        Assert.Equal(Matches, world.RequireService<RunSummary>().Results.Count);
        // Two runs failing in the same way would still have equal logs, so failures are ruled out
        // here.
        Assert.DoesNotContain(sink.Entries, e => e.Message.StartsWith("Unhandled", StringComparison.Ordinal));
        // Pooled connections can keep the database file open after use, which may stop the data
        // folder from being deleted.
        SqliteConnection.ClearAllPools();
        return events().Select(e => PlayerId().Replace(e, "\"player\":\"-\"")).ToList();
    }

    [GeneratedRegex("\"player\":\"[^\"]*\"")]
    private static partial Regex PlayerId();

    [Fact]
    public void The_same_seed_writes_the_same_events_when_the_thread_pool_is_slow()
    {
        var quick = Run(slowPool: false);
        var slow = Run(slowPool: true);
        // Makes sure the compared logs contain sign-in and save events; two logs without them
        // would prove little.
        Assert.Contains(quick, e => e.Contains("\"event\":\"signin\""));
        Assert.Contains(quick, e => e.Contains("\"op\":\"save\""));
        Assert.Equal(quick.Count, slow.Count);
        for (int i = 0; i < quick.Count; i++) Assert.Equal(quick[i], slow[i]);
    }
}

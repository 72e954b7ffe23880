/*
 * Checks that a headless run gives up when tracked start-up work never completes, and reports
 * which work it was. The work is tracked under a name, the runner waits for it up to a time limit,
 * and the name must then appear in both the log and the JSON summary.
 */
using System.Text.Json;
using Thudsphere.Engine;
using Thudsphere.Game;
using Thudsphere.Game.Hosting;

namespace Thudsphere.Tests.Desktop;

public class HeadlessRunnerTests
{
    [Fact]
    public void A_service_that_never_answers_ends_the_run_with_its_name_in_the_log_and_the_summary()
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        using var world = new World(new SeededRandom(1), log);
        world.SetService(new RunSummary());
        var stats = new RunStats(frameLimit: 600, secondsLimit: null);
        // Nothing ever completes this task source, so the tracked work stays pending until the
        // runner's limit of 300 ms ends the wait.
        world.RunAsync(async () => await world.Work.Track("cloud load", new TaskCompletionSource<int>().Task), "boot");

        int code = HeadlessRunner.Run(world, stats, TimeSpan.FromMilliseconds(300));

        Assert.Equal(HeadlessRunner.WorkTimedOut, code);
        // The wait comes before the first frame, so the limit of 600 frames plays no part.
        Assert.Equal(0, stats.Frames);
        Assert.True(sink.Contains(LogLevel.Error, "\"cloud load\" did not finish within 0.3 s"));
        var summary = JsonDocument.Parse(stats.SummaryJson(world.GetService<RunSummary>())).RootElement;
        Assert.Contains("\"cloud load\"", summary.GetProperty("error").GetString());
    }
}

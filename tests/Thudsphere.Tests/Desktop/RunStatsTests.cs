/*
 * Checks the bookkeeping of a headless run: when it should stop, how much it allocates per frame,
 * and what its JSON summary says. Tests feed made-up frame times through BeginFrame, Count and
 * EndFrame, so no real frames are run. Check reads the stop conditions, some from the stats and
 * some from the world, and SummaryJson turns the totals into text. FinishProfile adds the result
 * of saving the player's profile.
 */
using System.Text.Json;
using Thudsphere.Engine;
using Thudsphere.Game;
using Thudsphere.Game.Hosting;

namespace Thudsphere.Tests.Desktop;

public sealed class RunStatsTests
{
    /// <summary>
    /// Registers a RunSummary because that service is where the finished flag is kept.
    /// </summary>
    private static World NewWorld()
    {
        var world = new World(new SeededRandom(1));
        world.SetService(new RunSummary());
        return world;
    }

    /// <summary>
    /// Plays one frame in the order the stats expect: begin, count the time, end. The allocation
    /// falls between begin and end so that it is charged to this frame, and KeepAlive keeps the
    /// otherwise unused array from being optimised away.
    /// </summary>
    private static void Frame(RunStats stats, float dt, int allocate = 0)
    {
        stats.BeginFrame();
        if (allocate > 0) GC.KeepAlive(new byte[allocate]);
        stats.Count(dt);
        stats.EndFrame();
    }

    [Fact]
    public void A_run_stops_at_its_frame_or_time_limit_whichever_comes_first()
    {
        using var world = NewWorld();
        // Each run has one limit within reach and one far off, so the reason returned shows which
        // limit was hit.
        var byFrames = new RunStats(3, 100);
        var bySeconds = new RunStats(1000, 0.05);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(StopReason.None, byFrames.Check(world));
            Frame(byFrames, 1f / 60);
        }
        Assert.Equal(StopReason.Frames, byFrames.Check(world));
        // Three frames of 1/60 s add up to 0.05 s, which meets the limit, as reaching it is
        // enough.
        for (int i = 0; i < 3; i++) Frame(bySeconds, 1f / 60);
        Assert.Equal(StopReason.Seconds, bySeconds.Check(world));
    }

    [Fact]
    public void Zero_frames_stop_the_run_before_it_starts()
    {
        using var world = NewWorld();
        // The limit is compared before a frame is played, so 0 of 0 frames already counts as done.
        Assert.Equal(StopReason.Frames, new RunStats(0, null).Check(world));
    }

    [Fact]
    public void The_game_quitting_or_finishing_stops_an_unbounded_run()
    {
        using var world = NewWorld();
        var stats = new RunStats(null, null);
        Assert.Equal(StopReason.None, stats.Check(world));
        world.RequireService<RunSummary>().Finished = true;
        Assert.Equal(StopReason.Finished, stats.Check(world));
        // The finished flag is still set here, so this also shows that quitting takes precedence
        // over finishing.
        world.Quit(3);
        Assert.Equal(StopReason.Quit, stats.Check(world));
    }

    [Fact]
    public void Allocation_is_counted_only_after_the_first_second()
    {
        var stats = new RunStats(null, null);
        // The first frame covers 0 to 0.6 s and the second 0.6 to 1.2 s. The second begins inside
        // the first second, so it is left out too, and neither 100,000 byte array reaches the
        // average.
        Frame(stats, 0.6f, allocate: 100_000);
        Frame(stats, 0.6f, allocate: 100_000);
        Assert.Equal(0, stats.SteadyFrames);
        Frame(stats, 0.1f);
        Frame(stats, 0.1f, allocate: 8_000);
        Assert.Equal(2, stats.SteadyFrames);
        // 8,000 bytes over two steady frames give 4,000 each. The slack above that covers the
        // array's header and small extras.
        Assert.InRange(stats.AllocBytesPerFrame, 4_000, 4_200);
    }

    [Fact]
    public void What_the_host_discounts_is_left_out_of_the_frame()
    {
        var stats = new RunStats(null, null);
        // One long frame gets past the first second, so the next one is measured.
        Frame(stats, 1.5f);
        stats.BeginFrame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        GC.KeepAlive(new byte[50_000]);
        // The measured amount, array header included, is taken off again, which is why the average
        // below can be exactly 0.
        stats.Discount(GC.GetAllocatedBytesForCurrentThread() - before);
        stats.Count(0.1f);
        stats.EndFrame();
        Assert.Equal(1, stats.SteadyFrames);
        Assert.Equal(0, stats.AllocBytesPerFrame);
    }

    [Fact]
    public void The_summary_is_one_json_line_with_the_matches_played()
    {
        var summary = new RunSummary();
        summary.Results.Add(new MatchResult("GameOverWin", "Team", 3, 0, 123.456));
        summary.Results.Add(new MatchResult("GameOverLose", "Enemy", 0, 2, 99));
        var stats = new RunStats(null, null);
        for (int i = 0; i < 4; i++) Frame(stats, 0.5f);

        var line = stats.SummaryJson(summary);
        // A reader can take the summary as a single line of output, so it must hold no line break.
        Assert.DoesNotContain('\n', line);
        var root = JsonDocument.Parse(line).RootElement;
        Assert.True(root.GetProperty("summary").GetBoolean());
        Assert.Equal(4, root.GetProperty("frames").GetInt32());
        Assert.Equal(2, root.GetProperty("matches").GetInt32());
        Assert.True(root.GetProperty("avgFrameMs").GetDouble() >= 0);
        Assert.True(root.TryGetProperty("wallSeconds", out _));
        Assert.True(root.TryGetProperty("allocBytesPerFrame", out _));
        var first = root.GetProperty("results")[0];
        Assert.Equal("GameOverWin", first.GetProperty("status").GetString());
        Assert.Equal("Team", first.GetProperty("winningteam").GetString());
        Assert.Equal(3, first.GetProperty("playersleft").GetInt32());
        Assert.Equal(0, first.GetProperty("enemiesleft").GetInt32());
        // Seconds are rounded to two decimals, so 123.456 becomes 123.46.
        Assert.Equal(123.46, first.GetProperty("matchSeconds").GetDouble());
        Assert.Equal("Enemy", root.GetProperty("results")[1].GetProperty("winningteam").GetString());
    }

    [Fact]
    public void A_run_without_a_summary_reports_no_matches()
    {
        var root = JsonDocument.Parse(new RunStats(null, null).SummaryJson(null)).RootElement;
        // With no summary the results are still an empty array and not left out, so a reader needs
        // no special case.
        Assert.Equal(0, root.GetProperty("matches").GetInt32());
        Assert.Equal(0, root.GetProperty("results").GetArrayLength());
    }

    /// <summary>
    /// A failed save turns exit code 0 into CouldNotSave, but an exit code that already reports a
    /// failure, such as 3, is kept.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 0)]
    [InlineData(true, 0, RunStats.CouldNotSave)]
    [InlineData(true, 3, 3)]
    public void A_run_that_could_not_save_says_so_in_its_summary_and_fails(bool diskFull, int exitCode, int expected)
    {
        var dir = Directory.CreateTempSubdirectory("thud-stats-").FullName;
        try
        {
            var files = new Core.FaultyFiles { DiskFull = diskFull };
            var prefs = new PreferenceStore(Path.Combine(dir, "profile.json"), files: files);
            // Gives the store a value to write, so that the full disk is really met.
            prefs.SetInt("Game_diamonds", 10);
            var stats = new RunStats(null, null);

            Assert.Equal(expected, stats.FinishProfile(prefs, new Log(), exitCode));

            var root = JsonDocument.Parse(stats.SummaryJson(null)).RootElement;
            // "saved" appears only when saving failed; a good run leaves it out.
            Assert.Equal(!diskFull, !root.TryGetProperty("saved", out _));
            if (diskFull) Assert.Equal("Could not save: " + Core.FaultyFiles.FullDiskReason, root.GetProperty("saveError").GetString());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

/*
 * Checks the way log lines reach their sinks: RepeatFilter folds repeated lines into counts,
 * FileLogSink rotates its file by size, and Log lets one writer at a time through to its sinks.
 * The file tests work in a temporary folder made for the test and deleted in Dispose, so file
 * counts and sizes can be compared. The filter's time comes from ManualClock, so no test has to
 * wait for a period to pass.
 */
using Thudsphere.Engine;

namespace Thudsphere.Tests.Core;

public sealed class LogFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("thud-log-").FullName;
    private string LogPath => Path.Combine(_dir, "thudsphere.log");

    public void Dispose() => TestFiles.DeleteDirectory(_dir);

    /// <summary>
    /// Time moves only when a test adds to Ticks. The frequency equals TimeSpan's, so a TimeSpan's
    /// Ticks can be added without conversion.
    /// </summary>
    private sealed class ManualClock : TimeProvider
    {
        public long Ticks;
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => Ticks;
    }

    [Fact]
    public void A_line_repeated_every_frame_is_written_once_and_then_as_one_count_per_period()
    {
        var memory = new MemoryLogSink();
        var clock = new ManualClock();
        var filter = new RepeatFilter(memory, TimeSpan.FromMinutes(1), clock);
        const string failure = "Unhandled exception in Broken.OnUpdate on Thing: boom\n   at Broken.OnUpdate()";

        for (int frame = 0; frame < 600; frame++)
        {
            filter.Write(LogLevel.Error, failure);
            // Written in the middle of the run to show that another line does not end the counting
            // of the first.
            if (frame == 10) filter.Write(LogLevel.Information, "a different line");
        }
        Assert.Equal(2, memory.Entries.Count);

        clock.Ticks += TimeSpan.FromMinutes(1).Ticks;
        filter.Write(LogLevel.Error, failure);
        // Of 600 writes the first passed and 599 were held back. The first write after the period
        // brings out that count, with the first line of the text only, and then itself in full.
        Assert.Equal(new LogEntry(LogLevel.Error, "(repeated 599 more times) Unhandled exception in Broken.OnUpdate on Thing: boom"), memory.Entries[2]);
        Assert.Equal(failure, memory.Entries[3].Message); // the new period shows it whole once more

        filter.Write(LogLevel.Error, failure);
        // One repeat is still held and no later write will bring it out, so Dispose has to.
        filter.Dispose();
        Assert.Equal("(repeated 1 more times) Unhandled exception in Broken.OnUpdate on Thing: boom", memory.Entries[^1].Message);
    }

    [Fact]
    public void The_file_is_rotated_at_its_cap_and_only_a_few_old_files_are_kept()
    {
        var line = new string('x', 100);
        using (var sink = new FileLogSink(LogPath, maxBytes: 1000))
            for (int i = 0; i < 100; i++) sink.Write(LogLevel.Error, line);

        Assert.True(new FileInfo(LogPath).Length < 1000);
        // A file is set aside once it has reached the cap, so it runs over by no more than about
        // one line of a little over 100 bytes: hence 1000 to 1200.
        for (int n = 1; n <= FileLogSink.KeptFiles; n++)
            Assert.InRange(new FileInfo(FileLogSink.OldFile(LogPath, n)).Length, 1000, 1200);
        Assert.False(File.Exists(FileLogSink.OldFile(LogPath, FileLogSink.KeptFiles + 1)));
        Assert.Equal(FileLogSink.KeptFiles + 1, Directory.GetFiles(_dir).Length);
    }

    [Fact]
    public void A_file_already_over_its_cap_is_set_aside_when_the_game_starts()
    {
        File.WriteAllText(LogPath, new string('o', 2000));
        using (var sink = new FileLogSink(LogPath, maxBytes: 1000)) sink.Write(LogLevel.Information, "started");

        // Moved aside whole, not trimmed: the old file keeps its 2000 bytes and the new one begins
        // with the new line.
        Assert.Equal(2000, new FileInfo(FileLogSink.OldFile(LogPath, 1)).Length);
        Assert.EndsWith("[info] started" + Environment.NewLine, File.ReadAllText(LogPath));
    }

    /// <summary>Counts writers inside it at once; neither it nor the file sink behind it has a lock of its own.</summary>
    private sealed class OneAtATimeSink : ILogSink
    {
        private int _inside;
        public int Overlaps;
        public int Lines;

        public void Write(LogLevel level, string message)
        {
            // Raised on entry and lowered on exit, so the count passes 1 only while two threads
            // are inside together.
            if (Interlocked.Increment(ref _inside) > 1) Interlocked.Increment(ref Overlaps);
            Lines++;
            // Keeps each writer inside a little longer, which makes an overlap likelier to be
            // caught.
            Thread.SpinWait(50);
            Interlocked.Decrement(ref _inside);
        }
    }

    [Fact]
    public async Task Lines_written_from_several_threads_at_once_reach_the_sinks_one_at_a_time_and_whole()
    {
        const int writers = 4, each = 400;
        var counting = new OneAtATimeSink();
        var log = new Log();
        log.AddSink(counting);
        using (var file = new FileLogSink(LogPath))
        {
            log.AddSink(file);
            // Releases the four writers together so that they really compete. LongRunning asks for
            // threads outside the pool; the barrier opens only when all four are running.
            using var start = new Barrier(writers);
            var threads = Enumerable.Range(0, writers).Select(w => Task.Factory.StartNew(() =>
            {
                start.SignalAndWait();
                for (int i = 0; i < each; i++) log.Info($"writer {w} line {i}");
            }, TaskCreationOptions.LongRunning)).ToArray();
            await Task.WhenAll(threads);
            // Taken out before the using block closes the file, so the log is not left holding a
            // disposed sink.
            log.RemoveSink(file);
        }
        Assert.Equal((0, writers * each), (counting.Overlaps, counting.Lines));
        var lines = File.ReadAllLines(LogPath);
        // 4 writers times 400 lines make 1600. The total and the count per writer together rule
        // out lines that were lost, split or run together.
        Assert.Equal(writers * each, lines.Length);
        for (int w = 0; w < writers; w++)
            Assert.Equal(each, lines.Count(l => l.Contains($"[info] writer {w} line ", StringComparison.Ordinal)));
    }
}

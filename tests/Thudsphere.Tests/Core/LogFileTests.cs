using Thudsphere.Engine;

namespace Thudsphere.Tests.Core;

public sealed class LogFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("thud-log-").FullName;
    private string LogPath => Path.Combine(_dir, "thudsphere.log");

    public void Dispose() => TestFiles.DeleteDirectory(_dir);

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
            if (frame == 10) filter.Write(LogLevel.Information, "a different line");
        }
        Assert.Equal(2, memory.Entries.Count);

        clock.Ticks += TimeSpan.FromMinutes(1).Ticks;
        filter.Write(LogLevel.Error, failure);
        Assert.Equal(new LogEntry(LogLevel.Error, "(repeated 599 more times) Unhandled exception in Broken.OnUpdate on Thing: boom"), memory.Entries[2]);
        Assert.Equal(failure, memory.Entries[3].Message); // the new period shows it whole once more

        filter.Write(LogLevel.Error, failure);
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

        Assert.Equal(2000, new FileInfo(FileLogSink.OldFile(LogPath, 1)).Length);
        Assert.EndsWith("[info] started" + Environment.NewLine, File.ReadAllText(LogPath));
    }
}

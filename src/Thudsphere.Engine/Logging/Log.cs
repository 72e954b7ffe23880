namespace Thudsphere.Engine;

public enum LogLevel { Information, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message);

public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The game's log: information, warnings and errors, fanned out to its sinks. Several threads may write at once (the
/// start makes the world while the window opens): one line goes to all sinks before the next, so sinks need no lock of
/// their own.
/// </summary>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = new();
    private readonly Lock _lock = new();

    public void AddSink(ILogSink sink)
    {
        lock (_lock) _sinks.Add(sink);
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_lock) _sinks.Remove(sink);
    }

    public void Info(string message) => Write(LogLevel.Information, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>An exception nothing caught: logged with its stack, and the game goes on.</summary>
    public void Unhandled(string where, Exception e) => Write(LogLevel.Error, $"Unhandled exception in {where}: {e}");

    public void Write(LogLevel level, string message)
    {
        lock (_lock)
            for (int i = 0; i < _sinks.Count; i++)
            {
                try { _sinks[i].Write(level, message); }
                catch (IOException) { /* a full disk must not stop the game */ }
            }
    }
}

/// <summary>Keeps every entry in memory; tests read it.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();
    public IReadOnlyList<LogEntry> Entries => _entries;
    public void Write(LogLevel level, string message) => _entries.Add(new LogEntry(level, message));
    public bool Contains(LogLevel level, string text) => _entries.Exists(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));
    public int Count(LogLevel level) => _entries.FindAll(e => e.Level == level).Count;
    public void Clear() => _entries.Clear();
}

/// <summary>Writes to a text stream (the console's error stream, so that standard output stays machine-readable).</summary>
public sealed class TextLogSink(TextWriter writer) : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        writer.Write(Prefix(level));
        writer.WriteLine(message);
    }

    internal static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "[warn] ",
        LogLevel.Error => "[error] ",
        _ => "[info] ",
    };
}

/// <summary>
/// Appends to the log file in the data folder, with a time stamp on each line. Past its size cap the file is
/// rotated (log.1 the newest old one, up to <see cref="KeptFiles"/>), so the log never fills the disk.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 4 * 1024 * 1024;
    public const int KeptFiles = 3;

    private readonly long _maxBytes;
    private StreamWriter _writer;

    public FileLogSink(string path, long maxBytes = DefaultMaxBytes)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        Path = path;
        _maxBytes = maxBytes;
        if (File.Exists(path) && new FileInfo(path).Length >= maxBytes) Rotate();
        _writer = Open(path);
    }

    public string Path { get; }

    public void Write(LogLevel level, string message)
    {
        _writer.Write(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff "));
        _writer.Write(TextLogSink.Prefix(level));
        _writer.WriteLine(message);
        if (_writer.BaseStream.Length < _maxBytes) return;
        _writer.Dispose();
        Rotate();
        _writer = Open(Path);
    }

    /// <summary>The name of an old log: "thudsphere.1.log" for the newest.</summary>
    public static string OldFile(string path, int n) =>
        System.IO.Path.ChangeExtension(path, null) + "." + n + System.IO.Path.GetExtension(path);

    private void Rotate()
    {
        try
        {
            File.Delete(OldFile(Path, KeptFiles));
            for (int n = KeptFiles - 1; n >= 1; n--)
                if (File.Exists(OldFile(Path, n))) File.Move(OldFile(Path, n), OldFile(Path, n + 1));
            File.Move(Path, OldFile(Path, 1));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // another copy of the game holds the files: start this one afresh rather than grow without end
            try { File.WriteAllBytes(Path, []); } catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
        }
    }

    private static StreamWriter Open(string path) =>
        new(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)) { AutoFlush = true };

    public void Dispose()
    {
        // what a full disk would not take is lost with the log; the run's own exit code must still come through
        try { _writer.Dispose(); }
        catch (IOException) { }
    }
}

namespace Thudsphere.Engine;

public enum LogLevel { Information, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message);

public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>The game's log: information, warnings and errors, fanned out to its sinks.</summary>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = new();

    public void AddSink(ILogSink sink) => _sinks.Add(sink);
    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);

    public void Info(string message) => Write(LogLevel.Information, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>An exception nothing caught: logged with its stack, and the game goes on.</summary>
    public void Unhandled(string where, Exception e) => Write(LogLevel.Error, $"Unhandled exception in {where}: {e}");

    public void Write(LogLevel level, string message)
    {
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

/// <summary>Appends to the log file in the data folder, with a time stamp on each line.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        Path = path;
    }

    public string Path { get; }

    public void Write(LogLevel level, string message)
    {
        _writer.Write(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff "));
        _writer.Write(TextLogSink.Prefix(level));
        _writer.WriteLine(message);
    }

    public void Dispose()
    {
        // what a full disk would not take is lost with the log; the run's own exit code must still come through
        try { _writer.Dispose(); }
        catch (IOException) { }
    }
}

namespace Thudsphere.Engine;

/// <summary>
/// Passes each line on once per period: a line repeated within it (a component failing every frame) is counted
/// instead, and the count goes out as one line when the period closes or the filter is disposed.
/// </summary>
public sealed class RepeatFilter(ILogSink inner, TimeSpan period, TimeProvider? clock = null) : ILogSink, IDisposable
{
    /// <summary>Enough for every distinct line a bad frame makes; beyond it lines are passed on uncounted.</summary>
    private const int MaxTracked = 256;

    private readonly TimeProvider _clock = clock ?? TimeProvider.System;
    private readonly Dictionary<(LogLevel, string), int> _seen = new();
    private long _periodStart = (clock ?? TimeProvider.System).GetTimestamp();

    public void Write(LogLevel level, string message)
    {
        if (_clock.GetElapsedTime(_periodStart) >= period) Flush();
        var key = (level, message);
        if (_seen.TryGetValue(key, out int repeats))
        {
            _seen[key] = repeats + 1;
            return;
        }
        if (_seen.Count < MaxTracked) _seen[key] = 0;
        inner.Write(level, message);
    }

    /// <summary>Writes the counts of the lines that repeated and starts a new period.</summary>
    public void Flush()
    {
        foreach (var ((level, message), repeats) in _seen)
            if (repeats > 0) inner.Write(level, $"(repeated {repeats} more times) {FirstLine(message)}");
        _seen.Clear();
        _periodStart = _clock.GetTimestamp();
    }

    private static string FirstLine(string message)
    {
        int end = message.IndexOf('\n');
        return end < 0 ? message : message[..end].TrimEnd('\r');
    }

    public void Dispose() => Flush();
}

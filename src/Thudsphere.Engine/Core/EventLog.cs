/*
 * Writes each event of a run as one JSON object on its own line, stamped with game time and frame
 * number. Begin opens the object and returns an EventBuilder, whose chained calls add fields
 * through the log's single JSON writer; End hands control back to Finish, which closes the line.
 * That shared writer allows one open event at a time, so each Begin needs its End before the next.
 * Without a stream there is no writer, and Begin throws.
 */
using System.Text;
using System.Text.Json;

namespace Thudsphere.Engine;

/// <summary>
/// One JSON object per line for each event of a run (for scripts and checks). Disabled unless a path is given;
/// callers test <see cref="Enabled"/> first, so a run without it builds nothing.
/// </summary>
public sealed class EventLog : IDisposable
{
    private readonly Stream? _stream;
    private readonly Utf8JsonWriter? _json;
    private readonly GameTime _time;
    private static readonly byte[] NewLine = "\n"u8.ToArray();

    public EventLog(GameTime time, Stream? stream = null)
    {
        _time = time;
        _stream = stream;
        if (stream is not null) _json = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    public bool Enabled => _json is not null;

    /// <summary>Called for every event written (tests listen here).</summary>
    public event Action<string>? Written;

    private MemoryStream? _capture;

    /// <summary>An event log that keeps its lines in memory.</summary>
    public static EventLog InMemory(GameTime time, out Func<IReadOnlyList<string>> lines)
    {
        var ms = new MemoryStream();
        var log = new EventLog(time, ms) { _capture = ms };
        lines = () => Encoding.UTF8.GetString(ms.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return log;
    }

    /// <summary>Starts an event; add fields, then <see cref="EventBuilder.End"/>.</summary>
    public EventBuilder Begin(string name)
    {
        var w = _json ?? throw new InvalidOperationException("The event log is disabled.");
        w.WriteStartObject();
        // Rounded to milliseconds: 12.34567 is written as 12.346.
        w.WriteNumber("t", Math.Round(_time.TimeAsDouble, 3));
        w.WriteNumber("frame", _time.FrameCount);
        w.WriteString("event", name);
        return new EventBuilder(this, w);
    }

    internal void Finish()
    {
        // The writer buffers, so it is flushed before the newline goes straight to the stream, or
        // the newline would land ahead of its object. Reset then lets the same writer start
        // another root object, which its validation would otherwise reject.
        _json!.WriteEndObject();
        _json.Flush();
        _json.Reset();
        _stream!.Write(NewLine);
        if (Written is not null && _capture is not null)
        {
            var all = _capture.ToArray();
            // The last byte is this event's newline, so the search starts before it and stops at
            // the previous newline or -1. For "{a}\n{b}\n", end is 7 and start stops at 3, giving
            // the 3 bytes from index 4.
            int end = all.Length - 1, start = end - 1;
            while (start >= 0 && all[start] != (byte)'\n') start--;
            Written(Encoding.UTF8.GetString(all, start + 1, end - start - 1));
        }
        else if (Written is not null) Written("");
    }

    public void Flush() => _stream?.Flush();

    public void Dispose()
    {
        // The writer goes first because disposing it flushes into the stream.
        _json?.Dispose();
        _stream?.Dispose();
    }
}

public readonly ref struct EventBuilder
{
    private readonly EventLog _log;
    private readonly Utf8JsonWriter _w;

    internal EventBuilder(EventLog log, Utf8JsonWriter w) { _log = log; _w = w; }

    public EventBuilder Str(string key, string? value)
    {
        if (value is null) _w.WriteNull(key); else _w.WriteString(key, value);
        return this;
    }

    public EventBuilder Num(string key, double value) { _w.WriteNumber(key, value); return this; }
    public EventBuilder Num(string key, int value) { _w.WriteNumber(key, value); return this; }
    public EventBuilder Bool(string key, bool value) { _w.WriteBoolean(key, value); return this; }

    public EventBuilder Strings(string key, IEnumerable<string> values)
    {
        _w.WriteStartArray(key);
        foreach (var v in values) _w.WriteStringValue(v);
        _w.WriteEndArray();
        return this;
    }

    public void End() => _log.Finish();
}

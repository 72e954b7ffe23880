using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Thudsphere.Engine;

namespace Thudsphere.Desktop.Hosting;

/// <summary>
/// Routes the window library's own warnings and errors into the game's log. Messages from its audio thread wait
/// in a queue until the game thread drains them, so the audio thread never waits on the log's lock (a file write).
/// </summary>
internal static unsafe class RaylibLog
{
    private static Log? _log;
    private static int _gameThread;
    private static readonly ConcurrentQueue<(LogLevel Level, string Message)> Pending = new();

    /// <summary>While set, this thread's messages are dropped (opening the audio device, whose failure is reported once by us).</summary>
    [field: ThreadStatic]
    public static bool Muted { get; set; }

    public static void Attach(Log log)
    {
        _log = log;
        _gameThread = Environment.CurrentManagedThreadId;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    public static void Drain()
    {
        while (Pending.TryDequeue(out var e)) _log?.Write(e.Level, e.Message);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            if (level < (int)TraceLogLevel.Warning || Muted || _log is null) return;
            var message = "raylib: " + Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            var kind = level >= (int)TraceLogLevel.Error ? LogLevel.Error : LogLevel.Warning;
            if (Environment.CurrentManagedThreadId == _gameThread) _log.Write(kind, message);
            else Pending.Enqueue((kind, message));
        }
        catch (Exception)
        {
            // nothing may escape into native code; a lost library message is the lesser harm
        }
    }
}

using System.Collections.Concurrent;

namespace Thudsphere.Engine;

/// <summary>
/// Runs the continuations of awaited tasks on the game thread, at one fixed point of each frame,
/// so that every await in game code resumes where the rest of the game runs.
/// </summary>
public sealed class GameSynchronizationContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private int _threadId = Environment.CurrentManagedThreadId;
    private readonly Log _log;
    private readonly ManualResetEventSlim _wake;

    public GameSynchronizationContext(Log log) : this(log, new ManualResetEventSlim()) { }

    internal GameSynchronizationContext(Log log, ManualResetEventSlim wake)
    {
        _log = log;
        _wake = wake;
    }

    public bool IsGameThread => Environment.CurrentManagedThreadId == _threadId;

    /// <summary>The calling thread becomes the game thread: for a world made on another thread before its first frame.</summary>
    internal void MoveToCurrentThread() => _threadId = Environment.CurrentManagedThreadId;
    public int Queued => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state)
    {
        _queue.Enqueue((d, state));
        _wake.Set();
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsGameThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error is not null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what is queued, and what those continuations queue in turn, up to a bound per frame.</summary>
    public int Pump(int max = 10000)
    {
        int ran = 0;
        while (ran < max && _queue.TryDequeue(out var item))
        {
            ran++;
            try { item.Callback(item.State); }
            catch (Exception e) { _log.Unhandled("asynchronous operation", e); }
        }
        return ran;
    }
}

using System.Diagnostics;

namespace Thudsphere.Engine;

/// <summary>
/// The asynchronous work the game has started (service calls, store and file writes, advert loads), tracked from
/// its start until its result is handed back on the game thread. Results are handed back in the order the work
/// started, never in the order it happened to finish, so a headless run that waits for its work between frames
/// (<see cref="World.Settle"/>) repeats exactly on any machine. A window hands back, each frame, what has finished.
/// </summary>
public sealed class OutstandingWork
{
    private readonly object _gate = new();
    private readonly List<Entry> _running = new();
    private readonly ManualResetEventSlim _wake;

    /// <summary>Work tracked with no world to hand it back: each result goes back as soon as it is ready.</summary>
    public OutstandingWork() : this(new ManualResetEventSlim(), handBackAtOnce: true) { }

    internal OutstandingWork(ManualResetEventSlim wake, bool handBackAtOnce = false)
    {
        _wake = wake;
        _handBackAtOnce = handBackAtOnce;
    }

    private readonly bool _handBackAtOnce;

    /// <summary>One operation in flight: what it is, when it started (wall clock) and its own time limit, if any.</summary>
    public sealed class Entry
    {
        internal Entry(string what, long started, TimeSpan? ownTimeout, Action handBack)
        {
            What = what;
            Started = started;
            OwnTimeout = ownTimeout;
            HandBack = handBack;
        }

        public string What { get; }
        internal long Started { get; }
        public TimeSpan? OwnTimeout { get; }
        internal volatile bool Done;
        internal readonly Action HandBack;
    }

    /// <summary>
    /// Whether a frame hands back the finished work itself (a window, or a world stepped directly). A host that
    /// settles the work between frames turns this off, so nothing is handed back at a moment that depends on speed.
    /// </summary>
    public bool HandBackInFrame { get; set; } = true;

    public int Count
    {
        get { lock (_gate) return _running.Count; }
    }

    /// <summary>Runs the work on the thread pool; its result comes back to the caller in start order.</summary>
    public Task<T> Run<T>(string what, Func<T> work) => Track(what, Task.Run(work));

    /// <summary>Tracks a task started elsewhere. <paramref name="ownTimeout"/>: the operation ends by itself within it (a network call).</summary>
    public Task<T> Track<T>(string what, Task<T> task, TimeSpan? ownTimeout = null)
    {
        // the caller's await resumes when this is completed, on the game thread at its turn
        var result = new TaskCompletionSource<T>();
        Begin(what, task, ownTimeout, () =>
        {
            if (task.IsCanceled) result.TrySetCanceled();
            else if (task.Exception is { } e) result.TrySetException(e.InnerExceptions);
            else result.TrySetResult(task.Result);
        });
        return result.Task;
    }

    public Task Track(string what, Task task, TimeSpan? ownTimeout = null)
    {
        var result = new TaskCompletionSource();
        Begin(what, task, ownTimeout, () =>
        {
            if (task.IsCanceled) result.TrySetCanceled();
            else if (task.Exception is { } e) result.TrySetException(e.InnerExceptions);
            else result.TrySetResult();
        });
        return result.Task;
    }

    private void Begin(string what, Task task, TimeSpan? ownTimeout, Action handBack)
    {
        var entry = new Entry(what, Stopwatch.GetTimestamp(), ownTimeout, handBack);
        lock (_gate) _running.Add(entry);
        task.ContinueWith(static (_, state) =>
        {
            var (work, e) = ((OutstandingWork, Entry))state!;
            work.Finished(e);
        }, (this, entry), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void Finished(Entry entry)
    {
        if (_handBackAtOnce)
        {
            lock (_gate) _running.Remove(entry);
            entry.HandBack();
            return;
        }
        entry.Done = true;
        _wake.Set();
    }

    /// <summary>A frame's hand-back: every finished operation, in start order (those still running are skipped).</summary>
    internal void HandBackFinished()
    {
        if (!HandBackInFrame) return;
        while (true)
        {
            Entry? next = null;
            lock (_gate)
            {
                for (int i = 0; i < _running.Count; i++)
                    if (_running[i].Done) { next = _running[i]; _running.RemoveAt(i); break; }
            }
            if (next is null) return;
            next.HandBack();
        }
    }

    /// <summary>Hands back the first operation started if it has finished; false when none is running or it has not.</summary>
    internal bool HandBackFirst(out bool anyRunning)
    {
        Entry first;
        lock (_gate)
        {
            anyRunning = _running.Count > 0;
            if (!anyRunning || !_running[0].Done) return false;
            first = _running[0];
            _running.RemoveAt(0);
        }
        first.HandBack();
        return true;
    }

    /// <summary>The operation that has overrun its limit the longest, or null while every one is within its limit.</summary>
    internal Entry? Overdue(TimeSpan bound, out TimeSpan untilNext)
    {
        long now = Stopwatch.GetTimestamp();
        untilNext = Timeout.InfiniteTimeSpan;
        lock (_gate)
        {
            Entry? worst = null;
            TimeSpan worstLate = TimeSpan.Zero;
            foreach (var e in _running)
            {
                if (e.Done) continue;
                var left = Limit(e, bound) - Stopwatch.GetElapsedTime(e.Started, now);
                if (left <= TimeSpan.Zero)
                {
                    if (worst is null || -left > worstLate) { worst = e; worstLate = -left; }
                }
                else if (untilNext == Timeout.InfiniteTimeSpan || left < untilNext) untilNext = left;
            }
            return worst;
        }
    }

    /// <summary>An operation with a timeout of its own is given that and a little more to fail by it; the rest the bound.</summary>
    internal static TimeSpan Limit(Entry e, TimeSpan bound) =>
        e.OwnTimeout is { } own && own + Grace > bound ? own + Grace : bound;

    private static readonly TimeSpan Grace = TimeSpan.FromSeconds(2);

    /// <summary>What is in flight, in start order.</summary>
    public IReadOnlyList<string> Names()
    {
        lock (_gate)
        {
            var names = new List<string>(_running.Count);
            foreach (var e in _running) names.Add(e.What);
            return names;
        }
    }
}

/// <summary>Asynchronous work outlasted its wall-clock bound while a headless host waited for it.</summary>
public sealed class OutstandingWorkTimeoutException(string what, TimeSpan limit)
    : TimeoutException($"The operation \"{what}\" did not finish within {limit.TotalSeconds:0.#} s of wall-clock time.")
{
    public string Operation { get; } = what;
}

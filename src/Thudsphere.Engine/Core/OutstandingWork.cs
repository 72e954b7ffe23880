using System.Diagnostics;

namespace Thudsphere.Engine;

/// <summary>
/// The asynchronous work the game has started (service calls, store and file writes, advert loads), tracked from
/// its start until its continuation has run on the game thread, so that a headless host can let it finish
/// before the next frame instead of letting game time run ahead of it.
/// </summary>
public sealed class OutstandingWork
{
    private readonly object _gate = new();
    private readonly List<Entry> _running = new();
    private readonly ManualResetEventSlim _wake;

    public OutstandingWork() : this(new ManualResetEventSlim()) { }

    internal OutstandingWork(ManualResetEventSlim wake) => _wake = wake;

    /// <summary>One operation in flight: what it is, when it started (wall clock) and its own time limit, if any.</summary>
    public sealed class Entry
    {
        internal Entry(string what, long started, TimeSpan? ownTimeout)
        {
            What = what;
            Started = started;
            OwnTimeout = ownTimeout;
        }

        public string What { get; }
        internal long Started { get; }
        public TimeSpan? OwnTimeout { get; }
    }

    public int Count
    {
        get { lock (_gate) return _running.Count; }
    }

    /// <summary>Runs the work on the thread pool, tracked until its result is back in the caller's context.</summary>
    public Task<T> Run<T>(string what, Func<T> work) => Track(what, Task.Run(work));

    /// <summary>Tracks a task started elsewhere. <paramref name="ownTimeout"/>: the operation ends by itself within it (a network call).</summary>
    public async Task<T> Track<T>(string what, Task<T> task, TimeSpan? ownTimeout = null)
    {
        var entry = Begin(what, ownTimeout);
        try { return await task; }
        finally { End(entry); }
    }

    public async Task Track(string what, Task task, TimeSpan? ownTimeout = null)
    {
        var entry = Begin(what, ownTimeout);
        try { await task; }
        finally { End(entry); }
    }

    public Entry Begin(string what, TimeSpan? ownTimeout = null)
    {
        var entry = new Entry(what, Stopwatch.GetTimestamp(), ownTimeout);
        lock (_gate) _running.Add(entry);
        return entry;
    }

    public void End(Entry entry)
    {
        lock (_gate) _running.Remove(entry);
        _wake.Set();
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

    /// <summary>An operation with a timeout of its own is given that much and a little more to fail by it; the rest the bound.</summary>
    internal static TimeSpan Limit(Entry e, TimeSpan bound) =>
        e.OwnTimeout is { } own && own + Grace > bound ? own + Grace : bound;

    private static readonly TimeSpan Grace = TimeSpan.FromSeconds(2);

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

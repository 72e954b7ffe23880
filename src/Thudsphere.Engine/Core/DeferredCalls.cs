namespace Thudsphere.Engine;

/// <summary>Operations scheduled to run after some game time; in due order, ties in the order scheduled.</summary>
public sealed class DeferredCalls
{
    private readonly struct Call(Component target, Action<Component> operation)
    {
        public readonly Component Target = target;
        public readonly Action<Component> Operation = operation;
    }

    // room for a crowd's worth of pending calls (a hundred players' hits and clears), so the queue never grows mid-match
    private readonly PriorityQueue<Call, (double Due, long Seq)> _queue = new(1024);
    private readonly GameTime _time;
    private long _seq;

    internal DeferredCalls(GameTime time) => _time = time;

    public int Pending => _queue.Count;

    internal void Schedule(Component target, Action<Component> operation, float seconds)
    {
        if (float.IsNaN(seconds) || seconds < 0) seconds = 0;
        _queue.Enqueue(new Call(target, operation), (_time.TimeAsDouble + seconds, _seq++));
    }

    /// <summary>Runs every call that is due at the current game time, including ones that come due while running.</summary>
    internal void RunDue(World world)
    {
        double now = _time.TimeAsDouble;
        while (_queue.TryPeek(out var call, out var key) && key.Due <= now)
        {
            _queue.Dequeue();
            if (call.Target.IsDestroyed) continue;
            try
            {
                call.Operation(call.Target);
            }
            catch (Exception e)
            {
                world.Log.Unhandled(call.Target.GetType().Name + " deferred call", e);
            }
        }
    }

    internal void DropDestroyed()
    {
        if (_queue.Count == 0) return;
        bool any = false;
        foreach (var (element, _) in _queue.UnorderedItems)
            if (element.Target.IsDestroyed) { any = true; break; }
        if (!any) return;
        // every scene load comes here: the calls kept go through one list of the queue's own
        var keep = _kept;
        keep.Clear();
        foreach (var item in _queue.UnorderedItems)
            if (!item.Element.Target.IsDestroyed) keep.Add(item);
        _queue.Clear();
        foreach (var (call, key) in keep) _queue.Enqueue(call, key);
        keep.Clear();
    }

    private readonly List<(Call, (double, long))> _kept = new();
}

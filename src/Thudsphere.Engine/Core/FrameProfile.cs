using System.Diagnostics;

namespace Thudsphere.Engine;

/// <summary>The parts of <see cref="World.Step"/> a <see cref="FrameProfile"/> times separately.</summary>
public enum FramePhase
{
    Clock, Start, UI, PhysicsGather, PhysicsPushes, PhysicsTriggers, PhysicsDispatch,
    Update, Deferred, Late, Audio, Destroy, SceneAndInput,
}

/// <summary>Stopwatch ticks spent in each phase of the frame, and per component type in the steps; only while attached to a world.</summary>
public sealed class FrameProfile
{
    public static readonly int PhaseCount = Enum.GetValues<FramePhase>().Length;

    private readonly long[] _ticks = new long[PhaseCount];
    private readonly long[] _bytes = new long[PhaseCount];
    private long _allocatedBefore;
    private readonly Dictionary<Type, long> _byType = new(64);

    /// <summary>Also time each component's per-frame and late step by its type (costs a clock read per call).</summary>
    public bool ByComponentType { get; set; }

    public int Frames { get; internal set; }

    public long Ticks(FramePhase phase) => _ticks[(int)phase];

    /// <summary>Managed bytes allocated in the phase (on the game thread), over all frames timed.</summary>
    public long Bytes(FramePhase phase) => _bytes[(int)phase];

    public IReadOnlyDictionary<Type, long> TicksByType => _byType;

    public static double Microseconds(long ticks) => ticks * 1e6 / Stopwatch.Frequency;

    public void Clear()
    {
        Array.Clear(_ticks);
        Array.Clear(_bytes);
        _byType.Clear();
        Frames = 0;
    }

    /// <summary>Starts a frame: returns now, and counts allocations from here.</summary>
    internal long Begin()
    {
        _allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        return Stopwatch.GetTimestamp();
    }

    /// <summary>Adds the time since <paramref name="since"/> to the phase and returns now.</summary>
    internal long Mark(FramePhase phase, long since)
    {
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        _bytes[(int)phase] += allocated - _allocatedBefore;
        _allocatedBefore = allocated;
        long now = Stopwatch.GetTimestamp();
        _ticks[(int)phase] += now - since;
        return now;
    }

    internal void AddType(Type type, long ticks)
    {
        _byType.TryGetValue(type, out long sum);
        _byType[type] = sum + ticks;
    }
}

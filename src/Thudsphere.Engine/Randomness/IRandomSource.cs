namespace Thudsphere.Engine;

/// <summary>The game's one source of random numbers.</summary>
public interface IRandomSource
{
    /// <summary>A number from 0 to 1, both inclusive.</summary>
    float Value();

    /// <summary>A whole number from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>.</summary>
    int Range(int minInclusive, int maxExclusive);
}

/// <summary>A seeded generator (xorshift*), so that a run with the same seed repeats exactly.</summary>
public sealed class SeededRandom : IRandomSource
{
    private ulong _state;

    public SeededRandom(long seed)
    {
        // splitmix64 spreads small seeds over the state
        ulong z = unchecked((ulong)seed + 0x9E3779B97F4A7C15UL);
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        _state = z ^ (z >> 31);
        if (_state == 0) _state = 0x2545F4914F6CDD1DUL;
    }

    /// <summary>The generator's whole state: set it back to draw the same numbers again (a replay).</summary>
    public ulong State
    {
        get => _state;
        set => _state = value == 0 ? 0x2545F4914F6CDD1DUL : value;
    }

    public static SeededRandom FromClock() => new(Environment.TickCount64 ^ DateTime.UtcNow.Ticks);

    private ulong Next()
    {
        _state ^= _state >> 12;
        _state ^= _state << 25;
        _state ^= _state >> 27;
        return _state * 0x2545F4914F6CDD1DUL;
    }

    // 2^24 + 1 outcomes so that both 0 and 1 can come out.
    public float Value() => (Next() >> 40) % 16777217UL / 16777216f;

    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        ulong span = (ulong)((long)maxExclusive - minInclusive);
        return (int)(minInclusive + (long)(Next() % span));
    }
}

/// <summary>Returns given values in order, for tests of branches that depend on a draw.</summary>
public sealed class ScriptedRandom : IRandomSource
{
    private readonly Queue<float> _values;
    private readonly float? _fallback;

    public ScriptedRandom(params float[] values) : this(null, values) { }

    /// <param name="fallback">Returned once the script runs out; without it, running out is an error.</param>
    public ScriptedRandom(float? fallback, params float[] values)
    {
        _values = new Queue<float>(values);
        _fallback = fallback;
    }

    public int Drawn { get; private set; }
    public int Remaining => _values.Count;

    public void Enqueue(params float[] values)
    {
        foreach (var v in values) _values.Enqueue(v);
    }

    public float Value()
    {
        Drawn++;
        if (_values.Count > 0) return _values.Dequeue();
        return _fallback ?? throw new InvalidOperationException($"Scripted random ran out after {Drawn - 1} draws.");
    }

    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        int span = maxExclusive - minInclusive;
        return minInclusive + Math.Min(span - 1, (int)(Value() * span));
    }
}

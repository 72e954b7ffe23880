namespace Thudsphere.Engine;

/// <summary>The game clock: scaled and unscaled frame time, the time scale and the totals.</summary>
public sealed class GameTime
{
    private float _timeScale = 1f;

    /// <summary>Scaled frame time in seconds (0 while the time scale is 0).</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Total scaled game time in seconds.</summary>
    public float Time => (float)TimeAsDouble;
    public double TimeAsDouble { get; private set; }
    public double UnscaledTime { get; private set; }
    public long FrameCount { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0 ? value : 0f;
    }

    internal void Advance(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0) unscaledDelta = 0;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * _timeScale;
        TimeAsDouble += DeltaTime;
        UnscaledTime += unscaledDelta;
    }

    internal void EndFrame() => FrameCount++;

    /// <summary>The clock's totals and scale, to set it back to (a match played again from its start).</summary>
    public readonly record struct Reading(double Time, double UnscaledTime, long FrameCount, float TimeScale);

    public Reading Read() => new(TimeAsDouble, UnscaledTime, FrameCount, _timeScale);

    public void Set(Reading r)
    {
        TimeAsDouble = r.Time;
        UnscaledTime = r.UnscaledTime;
        FrameCount = r.FrameCount;
        TimeScale = r.TimeScale;
    }
}

namespace Thudsphere.Engine;

/// <summary>
/// The last stage of the mix: a fixed headroom gain, then a peak limiter that never lets a sample past its ceiling
/// (the gain drops at once on a peak and recovers over a fifth of a second), so ten bubbles bumping over the music
/// never clip. The window's output and the recorder both end in it.
/// </summary>
public struct MasterBus
{
    public const float Gain = 0.6f;
    public const float Ceiling = 0.9f;
    public const float ReleaseSeconds = 0.2f;

    private readonly float _release;
    private float _envelope;

    public MasterBus(int sampleRate) => _release = MathF.Exp(-1f / (ReleaseSeconds * sampleRate));

    /// <summary>The gain for a frame whose loudest channel is <paramref name="peak"/> before the bus.</summary>
    public float FrameGain(float peak)
    {
        float a = peak * Gain;
        _envelope = MathF.Max(a, _envelope * _release);
        return _envelope > Ceiling ? Gain * Ceiling / _envelope : Gain;
    }
}

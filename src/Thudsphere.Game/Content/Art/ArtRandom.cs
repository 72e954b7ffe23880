namespace Thudsphere.Game.Content.Art;

/// <summary>A repeatable number stream for scattering decoration, so every build of a look comes out the same.</summary>
internal sealed class ArtRandom(uint seed)
{
    private uint _state = seed;

    /// <summary>A number in [0, 1).</summary>
    public float Next()
    {
        _state = _state * 1664525u + 1013904223u;
        return (_state >> 8) / 16777216f;
    }

    public float Range(float lo, float hi) => lo + (hi - lo) * Next();

    public T Pick<T>(T[] items) => items[(int)(Next() * items.Length) % items.Length];
}

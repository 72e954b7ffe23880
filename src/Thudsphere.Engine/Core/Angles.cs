namespace Thudsphere.Engine;

/// <summary>Angle helpers for the per-frame turning code.</summary>
internal static class Angles
{
    /// <summary>
    /// The same value as <c>MathF.IEEERemainder(radians, MathF.Tau)</c>, to the bit. Turns between two headings
    /// mostly lie within half a turn already, where the remainder is the angle itself; only the others pay for it.
    /// </summary>
    public static float WrapRadians(float radians) =>
        MathF.Abs(radians) < MathF.PI ? radians : MathF.IEEERemainder(radians, MathF.Tau);
}

using System.Numerics;

namespace Thudsphere.Engine.Navigation;

/// <summary>An obstacle's box seen from above: a rectangle turned about the vertical.</summary>
internal readonly struct Footprint
{
    private readonly Vector2 _centre;
    private readonly Vector2 _half;
    private readonly Vector2 _axisX, _axisZ;

    public Footprint(Vector3 centre, Vector3 size, float yaw)
    {
        _centre = new Vector2(centre.X, centre.Z);
        _half = new Vector2(MathF.Abs(size.X), MathF.Abs(size.Z)) * 0.5f;
        float s = MathF.Sin(yaw), c = MathF.Cos(yaw);
        _axisZ = new Vector2(s, c);
        _axisX = new Vector2(c, -s);
    }

    public float BoundRadius => _half.Length();

    public float DistanceSquared(float x, float z)
    {
        var d = new Vector2(x, z) - _centre;
        float lx = MathF.Max(MathF.Abs(Vector2.Dot(d, _axisX)) - _half.X, 0);
        float lz = MathF.Max(MathF.Abs(Vector2.Dot(d, _axisZ)) - _half.Y, 0);
        return lx * lx + lz * lz;
    }

    /// <summary>Whether the rectangle and an axis-aligned square (centre, half edge) share any area.</summary>
    public bool OverlapsSquare(float x, float z, float half)
    {
        var d = new Vector2(x, z) - _centre;
        // separating axes: the square's two, then the rectangle's two
        float rx = _half.X * MathF.Abs(_axisX.X) + _half.Y * MathF.Abs(_axisZ.X);
        float rz = _half.X * MathF.Abs(_axisX.Y) + _half.Y * MathF.Abs(_axisZ.Y);
        if (MathF.Abs(d.X) >= rx + half || MathF.Abs(d.Y) >= rz + half) return false;
        float sq = half * (MathF.Abs(_axisX.X) + MathF.Abs(_axisX.Y));
        if (MathF.Abs(Vector2.Dot(d, _axisX)) >= _half.X + sq) return false;
        sq = half * (MathF.Abs(_axisZ.X) + MathF.Abs(_axisZ.Y));
        return MathF.Abs(Vector2.Dot(d, _axisZ)) < _half.Y + sq;
    }
}

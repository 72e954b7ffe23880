/*
 * Settles whether two shapes really overlap, holding no state of its own. Test picks the routine
 * by shape kind; the trigger pass calls it on broad-phase pairs, while the solver uses SphereBox
 * directly before pushing a sphere out.
 */
using System.Numerics;

namespace Thudsphere.Engine.Physics;

/// <summary>Exact overlap tests between spheres and ground-turned boxes; touching counts as overlapping.</summary>
internal static class Overlap
{
    public static bool Bounds(in Shape a, in Shape b) =>
        a.Min.X <= b.Max.X && b.Min.X <= a.Max.X &&
        a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y &&
        a.Min.Z <= b.Max.Z && b.Min.Z <= a.Max.Z;

    public static bool Test(in Shape a, in Shape b)
    {
        if (!a.IsBox && !b.IsBox) return SphereSphere(a, b);
        if (a.IsBox && b.IsBox) return BoxBox(a, b);
        // SphereBox takes the sphere first, so a leading box is swapped.
        return a.IsBox ? SphereBox(b, a) : SphereBox(a, b);
    }

    public static bool SphereSphere(in Shape a, in Shape b)
    {
        float r = a.Radius + b.Radius;
        return Vector3.DistanceSquared(a.Center, b.Center) <= r * r;
    }

    public static bool SphereBox(in Shape sphere, in Shape box)
    {
        var l = box.ToLocal(sphere.Center);
        var h = box.Half;
        // The box point nearest the centre; a centre inside clamps to itself, giving distance 0.
        // With half 1, local X 3 clamps to 1, so radius 2 just touches.
        var q = Vector3.Clamp(l, -h, h);
        return Vector3.DistanceSquared(l, q) <= sphere.Radius * sphere.Radius;
    }

    public static bool BoxBox(in Shape a, in Shape b)
    {
        if (MathF.Abs(a.Center.Y - b.Center.Y) > a.Half.Y + b.Half.Y) return false;
        var d = new Vector2(b.Center.X - a.Center.X, b.Center.Z - a.Center.Z);
        // Two rectangles are apart only if a gap shows along one of their four edge directions.
        return !Separates(a.AxisX, d, a, b) && !Separates(a.AxisZ, d, a, b)
            && !Separates(b.AxisX, d, a, b) && !Separates(b.AxisZ, d, a, b);
    }

    private static bool Separates(Vector2 axis, Vector2 d, in Shape a, in Shape b)
    {
        // Each box's reach along the axis: half 1 by 1 turned 45 degrees reaches about 1.41.
        float ra = a.Half.X * MathF.Abs(Vector2.Dot(a.AxisX, axis)) + a.Half.Z * MathF.Abs(Vector2.Dot(a.AxisZ, axis));
        float rb = b.Half.X * MathF.Abs(Vector2.Dot(b.AxisX, axis)) + b.Half.Z * MathF.Abs(Vector2.Dot(b.AxisZ, axis));
        return MathF.Abs(Vector2.Dot(d, axis)) > ra + rb;
    }
}

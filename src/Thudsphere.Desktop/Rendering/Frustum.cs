/*
 * Extracts the view's planes from a view-projection matrix and tests bounding spheres against
 * them, in the space that matrix transforms from.
 */
using System.Numerics;

namespace Thudsphere.Desktop.Rendering;

/// <summary>The six planes of the view, for skipping what the camera cannot see.</summary>
internal struct Frustum
{
    private Vector4 _l, _r, _b, _t, _n, _f;

    /// <summary>From a row-vector view-projection matrix (clip = v · M).</summary>
    public static Frustum From(in Matrix4x4 m)
    {
        // These are the matrix columns, so clip x is v · c0. Inside the left edge x >= -w, hence v
        // · (c3 + c0) >= 0.
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            _l = Norm(c3 + c0), _r = Norm(c3 - c0), _b = Norm(c3 + c1),
            _t = Norm(c3 - c1), _n = Norm(c3 + c2), _f = Norm(c3 - c2),
        };
    }

    /// <summary>
    /// Dividing by the normal's length makes Dist a true distance, comparable with a radius.
    /// </summary>
    private static Vector4 Norm(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 0 ? p / len : p;
    }

    /// <summary>
    /// A sphere just outside a corner may still pass.
    /// </summary>
    public readonly bool Sees(Vector3 centre, float radius) =>
        Dist(_l, centre) > -radius && Dist(_r, centre) > -radius && Dist(_b, centre) > -radius &&
        Dist(_t, centre) > -radius && Dist(_n, centre) > -radius && Dist(_f, centre) > -radius;

    private static float Dist(Vector4 p, Vector3 c) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
}

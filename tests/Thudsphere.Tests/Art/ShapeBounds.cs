/*
 * Measures generated art for the tests: boxes around shapes in world space, a segment test against
 * such boxes, and two pixel statistics for pictures. The box of a tree is the union of the boxes
 * of its shapes, gathered by All.
 */
using System.Numerics;
using Thudsphere.Engine;

namespace Thudsphere.Tests.Art;

/// <summary>World-space box around a tree's shapes, from each shape's size and transform.</summary>
internal static class ShapeBounds
{
    public static List<ShapeRenderer> All(GameObject root)
    {
        var list = new List<ShapeRenderer>();
        root.GetComponentsInChildren(list);
        return list;
    }

    public static (Vector3 Min, Vector3 Max) Of(ShapeRenderer r)
    {
        var half = r.Size / 2;
        // A plane has no thickness, so its Y size must not add to the box.
        if (r.Kind == ShapeKind.Plane) half.Y = 0;
        var m = r.GameObject.Transform.WorldMatrix;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i choose the sign on each axis; i = 5 gives +X, -Y, +Z. All
            // eight corners are needed because a rotation can make any of them the outermost, and
            // a rotated shape's box is larger than the shape.
            var corner = new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var w = Vector3.Transform(corner, m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return (min, max);
    }

    public static (Vector3 Min, Vector3 Max) Of(GameObject root)
    {
        // Starting from reversed extremes lets the first shape set both ends. A tree without
        // shapes returns them unchanged, with min above max.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in All(root))
        {
            var (a, b) = Of(r);
            min = Vector3.Min(min, a);
            max = Vector3.Max(max, b);
        }
        return (min, max);
    }

    /// <summary>Whether the straight segment from a to b passes through the box.</summary>
    public static bool SegmentHits(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        // The segment is a + t·d with t from 0 to 1, and each axis narrows the part that lies
        // inside the box. Going from -2 to 2 through a box from -1 to 1 leaves t between 0.25 and
        // 0.75.
        float t0 = 0, t1 = 1;
        var d = b - a;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = a[axis], v = d[axis], lo = min[axis], hi = max[axis];
            // A segment parallel to this pair of faces would divide by nearly zero; it misses if
            // it starts outside them, and otherwise this axis sets no limit.
            if (MathF.Abs(v) < 1e-6f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float ta = (lo - o) / v, tb = (hi - o) / v;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            // An empty range means a miss; equal ends still count, so touching the box is a hit.
            if (t0 > t1) return false;
        }
        return true;
    }

    /// <summary>Share of pixels at least as opaque as the threshold (half opaque unless told).</summary>
    public static float Coverage(Picture p, int threshold = 128)
    {
        int n = 0;
        for (int i = 3; i < p.Pixels.Length; i += 4) if (p.Pixels[i] >= threshold) n++;
        return n / (float)(p.Width * p.Height);
    }

    /// <summary>Mean absolute difference per channel between two pictures of the same size, 0..255.</summary>
    public static double Difference(Picture a, Picture b)
    {
        long sum = 0;
        // The second picture must have at least as many bytes as the first, or the index runs past
        // its end.
        for (int i = 0; i < a.Pixels.Length; i++) sum += Math.Abs(a.Pixels[i] - b.Pixels[i]);
        return sum / (double)a.Pixels.Length;
    }
}

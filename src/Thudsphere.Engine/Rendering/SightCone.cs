using System.Numerics;

namespace Thudsphere.Engine.Rendering;

/// <summary>
/// The room round a following camera's line of sight where scenery thins: every point whose place along the line
/// from the eye toward the followed point (its projection, 0 at the eye, 1 at the point) is short of <see cref="End"/>
/// and whose distance from the line there is less than the reach, which closes from its full width at the eye to
/// nothing at the point. <see cref="Reaches"/> tells whether any of that room the view can see lies in a box: the
/// thinning's discard costs the software rasterizer its early depth test on everything drawn with it, so only
/// scenery it can visibly thin should be drawn that way.
/// </summary>
public readonly struct SightCone
{
    /// <summary>
    /// How far along the line the thinning goes (the scenery shader's own cut-off): the last stretch before the
    /// followed point stays whole.
    /// </summary>
    public const float End = 0.95f;

    private readonly Vector3 _eye, _line, _slab;
    private readonly float _reach, _seen;

    /// <param name="eye">Where the camera is.</param>
    /// <param name="focus">The point it follows.</param>
    /// <param name="reach">How far round the line the thinning reaches at the eye.</param>
    /// <param name="forward">Where the view looks.</param>
    /// <param name="tanHalfDiagonal">The tangent of the angle from the view's middle to its corners.</param>
    public SightCone(Vector3 eye, Vector3 focus, float reach, Vector3 forward, float tanHalfDiagonal)
    {
        _eye = eye;
        _line = focus - eye;
        _reach = reach;
        float length = _line.Length();
        var dir = length > 1e-6f ? _line / length : Vector3.UnitZ;
        // a point the view sees lies within its half diagonal of the view's middle, so within that plus the middle's
        // own angle from the line: at a place t along the line, no farther from it than t·length·tan(that angle)
        float cos = forward.LengthSquared() > 1e-12f ? Math.Clamp(Vector3.Dot(Vector3.Normalize(forward), dir), -1f, 1f) : -1f;
        float angle = MathF.Atan(MathF.Max(tanHalfDiagonal, 0f)) + MathF.Acos(cos);
        _seen = angle < 1.55f ? MathF.Tan(angle) * length : float.MaxValue;
        // the points at one place along the line lie in the plane square to it: along each axis they rise or fall at
        // most this fraction of the way they go in that plane, so a box's gap on that axis is that much farther
        _slab = new Vector3(Across(dir.X), Across(dir.Y), Across(dir.Z));
        IsEmpty = length <= 1e-6f || reach <= 0f;
    }

    /// <summary>No line to thin round (the eye at the followed point) or no reach.</summary>
    public bool IsEmpty { get; }

    /// <summary>
    /// Whether part of the room the view can see lies in the box. Never false where a point of the box would be
    /// thinned in view; it may say true for a box it misses, which costs only speed.
    /// </summary>
    public bool Reaches(Vector3 min, Vector3 max)
    {
        if (IsEmpty) return false;
        // the gap (a lower bound of the distance to the box within the plane square to the line, less the reach seen
        // there) is convex along the line, so a ternary search finds its least
        float lo = 0f, hi = End;
        for (int k = 0; k < 40 && hi - lo > 1e-4f; k++)
        {
            float a = lo + (hi - lo) / 3f, b = hi - (hi - lo) / 3f;
            if (Gap(a, min, max) < Gap(b, min, max)) hi = b;
            else lo = a;
        }
        // a little margin for the search's rounding
        return Gap((lo + hi) * 0.5f, min, max) < 0.05f;
    }

    private float Gap(float t, Vector3 min, Vector3 max)
    {
        var p = _eye + _line * t;
        var outside = Vector3.Max(min - p, Vector3.Zero) + Vector3.Max(p - max, Vector3.Zero);
        var across = outside * _slab;
        float distance = MathF.Max(outside.Length(), MathF.Max(across.X, MathF.Max(across.Y, across.Z)));
        return distance - MathF.Min(_reach * (1f - t), _seen * t);
    }

    private static float Across(float along) => 1f / MathF.Sqrt(MathF.Max(1f - along * along, 1e-8f));
}

using System.Numerics;

namespace Thudsphere.Engine.Physics;

/// <summary>One live collider's world-space shape for the current step, with its bounds and grid cells.</summary>
internal struct Shape
{
    public Collider Collider;
    public GameObject Root;
    public Vector3 Center;

    /// <summary>Sphere radius; for a box, the radius of its footprint's bounding circle.</summary>
    public float Radius;

    /// <summary>Box half extents (X, Y, Z in the box's own axes).</summary>
    public Vector3 Half;

    /// <summary>The box's own X and Z axes on the ground plane.</summary>
    public Vector2 AxisX, AxisZ;

    public bool IsBox;
    public bool IsTrigger;

    // the collider's id and own-tree rule, copied here: the trigger pass reads them for every pair it looks at,
    // and the colliders themselves lie all over the heap
    public bool IgnoresOwnTree;
    public int Id;

    /// <summary>A solid sphere on a non-kinematic body: the only shape that gets pushed.</summary>
    public bool Dynamic;

    public float Mass;
    public Vector3 Min, Max;
    public int Cx0, Cz0, Cx1, Cz1;

    /// <summary>Covers too many grid cells; the broad phase checks it against every shape.</summary>
    public bool Large;

    // how the centre hangs from the root's position (one or two levels down), so a pushed root moves it cheaply
    private byte _depth;
    private Vector3 _lift, _offset, _extent;

    /// <summary>Works the collider's shape out in place (the gather fills its array this way, with no copies).</summary>
    public static void Fill(ref Shape s, Collider c)
    {
        s = default;
        s.Collider = c;
        c.RefreshLinks();
        s.Root = c.LinkedRoot!;
        s.IsTrigger = c.IsTrigger;
        s.IgnoresOwnTree = c.IgnoresOwnTree;
        s.Id = c.PhysicsId;
        Vector3 position, scale;
        Quaternion rotation;
        var t = c.Transform;
        var parent = t.Parent;
        if (parent is null)
        {
            position = t.LocalPosition;
            rotation = t.LocalRotation;
            scale = t.LocalScale;
        }
        else if (parent.Parent is null)
        {
            // as Transform.GetWorldPose works out one level, term by term
            var ps = parent.LocalScale;
            var pr = parent.LocalRotation;
            s._depth = 1;
            s._lift = Vector3.Transform(t.LocalPosition * ps, pr);
            position = parent.LocalPosition + s._lift;
            rotation = Quaternion.Normalize(pr * t.LocalRotation);
            scale = ps * t.LocalScale;
        }
        else
        {
            s._depth = 2;
            t.GetWorldPose(out position, out rotation, out scale);
        }
        s._offset = Vector3.Transform(c.Center * scale, rotation);
        s.Center = position + s._offset;
        if (c is BoxCollider box)
        {
            s.IsBox = true;
            s.Half = Vector3.Abs(box.Size * scale) * 0.5f;
            var f = Vector3.Transform(Vector3.UnitZ, rotation);
            float len = MathF.Sqrt(f.X * f.X + f.Z * f.Z);
            // a box tipped straight up or down has no heading; keep it unturned
            var az = len > 1e-6f ? new Vector2(f.X / len, f.Z / len) : new Vector2(0, 1);
            s.AxisZ = az;
            s.AxisX = new Vector2(az.Y, -az.X);
            s.Radius = MathF.Sqrt(s.Half.X * s.Half.X + s.Half.Z * s.Half.Z);
            float ex = MathF.Abs(az.Y) * s.Half.X + MathF.Abs(az.X) * s.Half.Z;
            float ez = MathF.Abs(az.X) * s.Half.X + MathF.Abs(az.Y) * s.Half.Z;
            s._extent = new Vector3(ex, s.Half.Y, ez);
            s.Min = s.Center - s._extent;
            s.Max = s.Center + s._extent;
        }
        else
        {
            s.Radius = ((SphereCollider)c).RadiusAt(scale);
            s._extent = new Vector3(s.Radius);
            s.Min = s.Center - s._extent;
            s.Max = s.Center + s._extent;
            if (!s.IsTrigger && c.LinkedBody is { } body)
            {
                s.Dynamic = !body.IsKinematic && body.IsActiveAndEnabled;
                s.Mass = body.Mass > 1e-4f ? body.Mass : 1e-4f;
            }
        }
    }

    /// <summary>
    /// Puts the shape where <see cref="Fill"/> would after its root moved to this position, with the same sums
    /// in the same order; false for a collider hung deeper than two levels, which must be filled again.
    /// </summary>
    public bool FollowRoot(Vector3 rootPosition)
    {
        if (_depth > 1) return false;
        var position = _depth == 0 ? rootPosition : rootPosition + _lift;
        Center = position + _offset;
        Min = Center - _extent;
        Max = Center + _extent;
        return true;
    }

    public readonly bool IsFinite =>
        float.IsFinite(Center.X) && float.IsFinite(Center.Y) && float.IsFinite(Center.Z) && float.IsFinite(Radius);

    public void Move(Vector3 d)
    {
        Center += d;
        Min += d;
        Max += d;
    }

    /// <summary>A point in the box's own frame (ground axes turned, height kept), relative to its centre.</summary>
    public readonly Vector3 ToLocal(Vector3 p)
    {
        var d = p - Center;
        return new Vector3(d.X * AxisX.X + d.Z * AxisX.Y, d.Y, d.X * AxisZ.X + d.Z * AxisZ.Y);
    }

    public readonly Vector3 LocalToWorldDirection(float x, float z) =>
        new(x * AxisX.X + z * AxisZ.X, 0, x * AxisX.Y + z * AxisZ.Y);
}

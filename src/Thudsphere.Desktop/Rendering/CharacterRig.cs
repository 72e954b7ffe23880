/*
 * Measures a character from its shapes and turns a pose into one matrix per limb. Begin empties
 * the limb boxes, Add grows them shape by shape, and Finish derives hinge points, side signs and
 * overall bounds from them, so the calls must come in that order. Pose then reads only the hinges
 * and signs and can run for pose after pose without measuring again. The arrays and the caller's
 * span are both indexed by PartRole.
 */
using System.Numerics;
using Thudsphere.Engine;

namespace Thudsphere.Desktop.Rendering;

/// <summary>
/// Where each limb of a character hinges (found from the shapes of that limb), and the limb matrices of a pose:
/// legs hang from the hips, the upper body leans over them and carries head, arms, wings and tail; ears ride the head.
/// </summary>
internal sealed class CharacterRig
{
    /// <summary>
    /// Sizes the arrays, so EarRight has to keep the highest value in PartRole.
    /// </summary>
    public const int RoleCount = (int)PartRole.EarRight + 1;

    private readonly Vector3[] _pivot = new Vector3[RoleCount];
    private readonly float[] _side = new float[RoleCount];
    private readonly Vector3[] _min = new Vector3[RoleCount];
    private readonly Vector3[] _max = new Vector3[RoleCount];

    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }

    public void Begin()
    {
        // Boxes start inside out, so the first corner replaces both ends; a limb that gets no
        // shape stays that way, which is how Has knows it is missing.
        Array.Fill(_min, new Vector3(float.MaxValue));
        Array.Fill(_max, new Vector3(float.MinValue));
    }

    /// <summary>Adds a shape's box, in the character's space, to its limb.</summary>
    public void Add(PartRole role, Vector3 size, in Matrix4x4 toRoot)
    {
        int r = (int)role;
        var h = size * 0.5f;
        for (int i = 0; i < 8; i++)
        {
            // Bits 0, 1 and 2 of i choose the signs of X, Y and Z: i = 5 gives +X, -Y, +Z. Once
            // rotated, any of the eight corners may reach furthest.
            var corner = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            var p = Vector3.Transform(corner, toRoot);
            _min[r] = Vector3.Min(_min[r], p);
            _max[r] = Vector3.Max(_max[r], p);
        }
    }

    private bool Has(PartRole r) => _min[(int)r].X <= _max[(int)r].X;
    private Vector3 Centre(PartRole r) => (_min[(int)r] + _max[(int)r]) * 0.5f;
    private Vector3 Bottom(PartRole r) { var c = Centre(r); c.Y = _min[(int)r].Y; return c; }
    private Vector3 Top(PartRole r) { var c = Centre(r); c.Y = _max[(int)r].Y; return c; }
    /// <summary>
    /// Gives the point of the limb's box closest to the target, or the target itself when it lies
    /// inside.
    /// </summary>
    private Vector3 Nearest(PartRole r, Vector3 to) => Vector3.Clamp(to, _min[(int)r], _max[(int)r]);

    public void Finish()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int r = 0; r < RoleCount; r++)
        {
            if (_min[r].X > _max[r].X) continue;
            min = Vector3.Min(min, _min[r]);
            max = Vector3.Max(max, _max[r]);
        }
        // With no shapes at all the box is still inside out, and zero bounds replace the huge
        // start values.
        if (min.X > max.X) { min = Vector3.Zero; max = Vector3.Zero; }
        BoundsMin = min;
        BoundsMax = max;

        // Without a body shape, the middle of the whole character stands in, and the hip goes to
        // the lowest level beneath it.
        var body = Has(PartRole.Body) ? Centre(PartRole.Body) : (min + max) * 0.5f;
        _pivot[(int)PartRole.Body] = Has(PartRole.Body) ? Bottom(PartRole.Body) : new Vector3(body.X, min.Y, body.Z);
        var head = Has(PartRole.Head) ? Centre(PartRole.Head) : new Vector3(body.X, max.Y, body.Z);
        if (Has(PartRole.Head)) _pivot[(int)PartRole.Head] = Bottom(PartRole.Head);
        SetSided(PartRole.ArmLeft, -1, body, Top);
        SetSided(PartRole.ArmRight, 1, body, Top);
        SetSided(PartRole.LegLeft, -1, body, Top);
        SetSided(PartRole.LegRight, 1, body, Top);
        SetSided(PartRole.WingLeft, -1, body, r => Nearest(r, body));
        SetSided(PartRole.WingRight, 1, body, r => Nearest(r, body));
        SetSided(PartRole.EarLeft, -1, head, Bottom);
        SetSided(PartRole.EarRight, 1, head, Bottom);
        if (Has(PartRole.Tail)) _pivot[(int)PartRole.Tail] = Nearest(PartRole.Tail, body);
    }

    private void SetSided(PartRole role, float fallback, Vector3 from, Func<PartRole, Vector3> pivot)
    {
        if (!Has(role)) { _side[(int)role] = fallback; return; }
        _pivot[(int)role] = pivot(role);
        // The sign follows where the limb sits, not its role name: an X offset of -0.4 gives -1.
        // Within 0.001 of the middle the side is unclear, so the fallback decides.
        float dx = Centre(role).X - from.X;
        _side[(int)role] = MathF.Abs(dx) > 1e-3f ? MathF.Sign(dx) : fallback;
    }

    /// <summary>The matrix of every limb (character space to character space) for a pose.</summary>
    public void Pose(in PoseParams p, Span<Matrix4x4> roles)
    {
        // Row vectors apply the leftmost matrix first: lean, then spin, then the shift by Bob.
        var whole = Matrix4x4.CreateRotationX(p.Lean) * Matrix4x4.CreateRotationY(p.Spin) * Matrix4x4.CreateTranslation(0, p.Bob, 0);
        var hip = _pivot[(int)PartRole.Body];
        var upper = About(hip, Matrix4x4.CreateRotationX(p.UpperLean)) * whole;
        // Width and depth change half as much as height, the opposite way: Squash 0.1 gives 1.1 in
        // height and 0.95 across.
        float sy = 1 + p.Squash, sx = 1 - p.Squash * 0.5f;

        roles[(int)PartRole.Static] = whole;
        // The scale is kept out of upper, or it would distort the limbs that build on it; Lift
        // only shifts them.
        roles[(int)PartRole.Body] = About(hip, Matrix4x4.CreateScale(sx, sy, sx)) * upper;
        var headPivot = _pivot[(int)PartRole.Head];
        var head = About(headPivot, Matrix4x4.CreateRotationX(p.HeadPitch) * Matrix4x4.CreateRotationY(p.HeadYaw) * Matrix4x4.CreateRotationZ(p.HeadRoll))
                   * Lift(headPivot, hip, p.Squash) * upper;
        roles[(int)PartRole.Head] = head;
        roles[(int)PartRole.EarLeft] = Hinge(PartRole.EarLeft, Matrix4x4.CreateRotationZ(Side(PartRole.EarLeft) * p.EarFlap)) * head;
        roles[(int)PartRole.EarRight] = Hinge(PartRole.EarRight, Matrix4x4.CreateRotationZ(Side(PartRole.EarRight) * p.EarFlap)) * head;

        roles[(int)PartRole.ArmLeft] = Arm(PartRole.ArmLeft, -p.ArmSwing, p, hip, upper);
        roles[(int)PartRole.ArmRight] = Arm(PartRole.ArmRight, p.ArmSwing, p, hip, upper);
        roles[(int)PartRole.WingLeft] = Hinge(PartRole.WingLeft, Matrix4x4.CreateRotationZ(Side(PartRole.WingLeft) * p.WingFlap))
                                        * Lift(_pivot[(int)PartRole.WingLeft], hip, p.Squash) * upper;
        roles[(int)PartRole.WingRight] = Hinge(PartRole.WingRight, Matrix4x4.CreateRotationZ(Side(PartRole.WingRight) * p.WingFlap))
                                         * Lift(_pivot[(int)PartRole.WingRight], hip, p.Squash) * upper;
        roles[(int)PartRole.Tail] = Hinge(PartRole.Tail, Matrix4x4.CreateRotationY(p.TailYaw)) * upper;
        // Swing is opposite for the two legs while tuck is shared: 0.5 and 0.2 give 0.3 left and
        // -0.7 right.
        roles[(int)PartRole.LegLeft] = Hinge(PartRole.LegLeft, Matrix4x4.CreateRotationX(p.LegSwing - p.LegTuck)) * whole;
        roles[(int)PartRole.LegRight] = Hinge(PartRole.LegRight, Matrix4x4.CreateRotationX(-p.LegSwing - p.LegTuck)) * whole;
    }

    private Matrix4x4 Arm(PartRole role, float swing, in PoseParams p, Vector3 hip, in Matrix4x4 upper)
    {
        // Side mirrors the raise, so equal angles move both arms outward or inward together; the
        // swing about X follows it.
        var turn = Matrix4x4.CreateRotationZ(Side(role) * p.ArmRaise) * Matrix4x4.CreateRotationX(swing - p.ArmForward);
        return Hinge(role, turn) * Lift(_pivot[(int)role], hip, p.Squash) * upper;
    }

    private float Side(PartRole r) => _side[(int)r];
    private Matrix4x4 Hinge(PartRole r, in Matrix4x4 turn) => About(_pivot[(int)r], turn);

    /// <summary>
    /// Moves the pivot to the origin, turns, and moves back, so the pivot itself stays put.
    /// </summary>
    private static Matrix4x4 About(Vector3 pivot, in Matrix4x4 turn) =>
        Matrix4x4.CreateTranslation(-pivot) * turn * Matrix4x4.CreateTranslation(pivot);

    /// <summary>Breathing stretches the body from the hips; whatever sits higher rides up with it.</summary>
    private static Matrix4x4 Lift(Vector3 at, Vector3 hip, float squash) => Matrix4x4.CreateTranslation(0, squash * (at.Y - hip.Y), 0);
}

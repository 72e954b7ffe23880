using System.Numerics;

namespace Thudsphere.Engine.Physics;

// One step: gather the live shapes, push solid bodies apart and inside the walls, then find trigger entries.
public sealed partial class PhysicsWorld
{
    private readonly BroadPhase _broad = new();
    private readonly PairList _pairs = new();
    private readonly PairList _pushes = new();
    private Shape[] _shapes = new Shape[128];
    private Vector3[] _moved = new Vector3[128];
    private float[] _radii = new float[128];
    private int _count;
    private int _dynamicCount;
    private int _step;
    private const int PairsPerShape = 16;
    private const int ContactsPerShape = 8;

    /// <summary>Broad-phase pairs examined in the last step (trigger pass), for checking that the grid prunes.</summary>
    internal int CandidatePairs { get; private set; }

    internal float LastCellSize => _broad.CellSize;

    /// <summary>From this many shapes on (up to the flat limit), the trigger pass sweeps along X.</summary>
    internal int SweepBroadPhaseFrom
    {
        get => _broad.SweepFrom;
        set => _broad.SweepFrom = value;
    }

    /// <summary>Up to this many shapes the broad phase checks every pair; more go through the grid.</summary>
    internal int FlatBroadPhaseLimit
    {
        get => _broad.FlatLimit;
        set => _broad.FlatLimit = value;
    }

    private long StepCore(World world, FrameProfile? prof, long t)
    {
        _step++;
        Gather();
        // the grid's cell is needed only when there are too many shapes to check pair by pair
        float cell = CellSize > 0 ? CellSize : _broad.NeedsCellSize(_count) ? PickCellSize() : 1f;
        if (prof is not null) t = prof.Mark(FramePhase.PhysicsGather, t);
        if (_dynamicCount > 0 && ResolvePushes(cell)) GatherMoved();
        if (prof is not null) t = prof.Mark(FramePhase.PhysicsPushes, t);
        DetectTriggers(cell);
        _contacts.Sweep();
        if (prof is not null) t = prof.Mark(FramePhase.PhysicsTriggers, t);
        Dispatch(world);
        if (prof is not null) t = prof.Mark(FramePhase.PhysicsDispatch, t);
        return t;
    }

    private void Gather()
    {
        if (_shapes.Length < _colliders.Count)
        {
            int size = Math.Max(_colliders.Count, _shapes.Length * 2);
            Array.Resize(ref _shapes, size);
            Array.Resize(ref _moved, size);
            Array.Resize(ref _radii, size);
            // sized with the shapes: players bunching up later find room for their pairs already there
            _broad.Reserve(size);
            _pairs.Reserve(size * PairsPerShape);
            _pushes.Reserve(size * PairsPerShape);
            _contacts.Reserve(size * ContactsPerShape);
            if (_entries.Length < size * 2)
            {
                Array.Resize(ref _entries, size * 2);
                Array.Resize(ref _entryOrder, size * 2);
            }
        }
        _count = 0;
        _dynamicCount = 0;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            // hidden or disabled colliders take part in nothing, so they drop their overlaps too
            if (!c.IsActiveAndEnabled) continue;
            ref var s = ref _shapes[_count];
            Shape.Fill(ref s, c);
            if (!s.IsFinite) continue;
            if (s.Dynamic) _dynamicCount++;
            _count++;
        }
    }

    /// <summary>After the pushes: works out again only the shapes whose root was moved; the rest are as gathered.</summary>
    private void GatherMoved()
    {
        for (int i = 0; i < _count; i++)
        {
            ref var s = ref _shapes[i];
            if (s.Root.PushedStep != _step) continue;
            if (!s.FollowRoot(s.Root.Transform.LocalPosition)) Shape.Fill(ref s, s.Collider);
            if (!s.IsFinite)
            {
                // pushed out of the numbers: gather afresh, which drops it
                Gather();
                return;
            }
        }
    }

    /// <summary>Twice the typical diameter: most shapes then sit in one to four cells.</summary>
    private float PickCellSize()
    {
        if (_count == 0) return 1f;
        for (int i = 0; i < _count; i++) _radii[i] = _shapes[i].Radius;
        Array.Sort(_radii, 0, _count);
        float median = _radii[_count / 2];
        return Math.Clamp(median * 4f, 0.25f, 64f);
    }

    private bool ResolvePushes(float cell)
    {
        _broad.Collect(_shapes, _count, cell, solidsOnly: true, _pairs);
        _pushes.Clear();
        for (int k = 0; k < _pairs.Count; k++)
        {
            ref var a = ref _shapes[_pairs.A(k)];
            ref var b = ref _shapes[_pairs.B(k)];
            if ((a.Dynamic || b.Dynamic) && a.Root != b.Root) _pushes.Add(_pairs.A(k), _pairs.B(k));
        }
        Array.Clear(_moved, 0, _count);
        for (int iter = 0; iter < SolverIterations; iter++)
        {
            bool any = false;
            for (int k = 0; k < _pushes.Count; k++) any |= Separate(_pushes.A(k), _pushes.B(k));
            if (!any) break;
        }
        KeepInsideWalls();
        bool moved = false;
        for (int i = 0; i < _count; i++)
        {
            var d = _moved[i];
            if (d == Vector3.Zero) continue;
            var root = _shapes[i].Root;
            root.Transform.LocalPosition += d;
            root.PushedStep = _step;
            moved = true;
        }
        return moved;
    }

    private bool Separate(int i, int j)
    {
        ref var a = ref _shapes[i];
        ref var b = ref _shapes[j];
        if (a.IsBox) return b.Dynamic && PushOutOfBox(j, a);
        if (b.IsBox) return a.Dynamic && PushOutOfBox(i, b);
        if (!Parting(a, b, out var n, out float pen)) return false;
        float wa, wb;
        if (a.Dynamic && b.Dynamic)
        {
            wa = b.Mass / (a.Mass + b.Mass);
            wb = 1f - wa;
        }
        else if (a.Dynamic) { wa = 1f; wb = 0f; }
        else { wa = 0f; wb = 1f; }
        if (wa > 0) Shift(i, -n * (pen * wa));
        if (wb > 0) Shift(j, n * (pen * wb));
        return true;
    }

    /// <summary>Whether two spheres overlap, and the way from a to b on the ground with how deep they overlap.</summary>
    private static bool Parting(in Shape a, in Shape b, out Vector3 n, out float pen)
    {
        n = default;
        pen = 0;
        float r = a.Radius + b.Radius;
        float dy = b.Center.Y - a.Center.Y;
        float flat2 = r * r - dy * dy;
        if (flat2 <= 0) return false;
        float dx = b.Center.X - a.Center.X, dz = b.Center.Z - a.Center.Z;
        float h2 = dx * dx + dz * dz;
        if (h2 >= flat2) return false;
        float h = MathF.Sqrt(h2);
        if (h > 1e-5f) n = new Vector3(dx / h, 0, dz / h);
        else
        {
            // exactly stacked: part them along a direction fixed by their ids, the same every run
            float angle = (a.Collider.PhysicsId * 0.618034f + b.Collider.PhysicsId * 0.381966f) * MathF.Tau;
            n = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
        }
        pen = MathF.Sqrt(flat2) - h;
        return true;
    }

    private bool PushOutOfBox(int sphereIndex, in Shape box)
    {
        if (!OutOfBox(_shapes[sphereIndex], box, out var push)) return false;
        Shift(sphereIndex, push);
        return true;
    }

    /// <summary>The push that takes a sphere out of a box sideways, along the shortest way out of its footprint.</summary>
    private static bool OutOfBox(in Shape s, in Shape box, out Vector3 push)
    {
        push = default;
        if (!Overlap.SphereBox(s, box)) return false;
        var l = box.ToLocal(s.Center);
        float hx = box.Half.X, hz = box.Half.Z, r = s.Radius;
        float px, pz;
        if (MathF.Abs(l.X) <= hx && MathF.Abs(l.Z) <= hz)
        {
            float outX = hx - MathF.Abs(l.X) + r, outZ = hz - MathF.Abs(l.Z) + r;
            if (outX <= outZ) { px = l.X < 0 ? -outX : outX; pz = 0; }
            else { px = 0; pz = l.Z < 0 ? -outZ : outZ; }
        }
        else
        {
            float dx = l.X - Math.Clamp(l.X, -hx, hx), dz = l.Z - Math.Clamp(l.Z, -hz, hz);
            float d = MathF.Sqrt(dx * dx + dz * dz);
            if (d >= r) return false;
            float k = (r - d) / d;
            px = dx * k;
            pz = dz * k;
        }
        push = box.LocalToWorldDirection(px, pz);
        return true;
    }

    private void KeepInsideWalls()
    {
        if (Walls is not { } w) return;
        for (int i = 0; i < _count; i++)
        {
            ref var s = ref _shapes[i];
            if (!s.Dynamic) continue;
            var d = IntoWalls(s, w);
            if (d != Vector3.Zero) Shift(i, d);
        }
    }

    private static Vector3 IntoWalls(in Shape s, (Vector2 Min, Vector2 Max) w)
    {
        float x = Inside(s.Center.X, w.Min.X, w.Max.X, s.Radius);
        float z = Inside(s.Center.Z, w.Min.Y, w.Max.Y, s.Radius);
        return x != s.Center.X || z != s.Center.Z ? new Vector3(x - s.Center.X, 0, z - s.Center.Z) : Vector3.Zero;
    }

    /// <summary>
    /// Where a step would put a body's root if its solid sphere stood with the root at <paramref name="rootPosition"/>:
    /// pushed out of the solids that do not move and inside the walls, the moving bodies left out. For following one
    /// body between steps (a prediction of where it goes), without running a step.
    /// </summary>
    public Vector3 PushedByFixed(SphereCollider body, Vector3 rootPosition)
    {
        var s = default(Shape);
        Shape.Fill(ref s, body);
        if (!s.FollowRoot(rootPosition) || !s.IsFinite) return rootPosition;
        var start = s.Center;
        for (int iter = 0; iter < SolverIterations; iter++)
        {
            bool any = false;
            for (int i = 0; i < _colliders.Count; i++)
            {
                var c = _colliders[i];
                if (c.IsTrigger || !c.IsActiveAndEnabled || c == body) continue;
                var f = default(Shape);
                Shape.Fill(ref f, c);
                if (f.Dynamic || !f.IsFinite || f.Root == s.Root && (c.IgnoresOwnTree || body.IgnoresOwnTree)) continue;
                Vector3 push;
                if (f.IsBox)
                {
                    if (!OutOfBox(s, f, out push)) continue;
                }
                else if (Parting(s, f, out var n, out float pen)) push = -n * pen;
                else continue;
                s.Move(push);
                any = true;
            }
            if (!any) break;
        }
        if (Walls is { } w) s.Move(IntoWalls(s, w));
        return rootPosition + (s.Center - start);
    }

    private static float Inside(float v, float min, float max, float r)
    {
        float lo = min + r, hi = max - r;
        if (lo > hi) return (min + max) * 0.5f;
        return v < lo ? lo : v > hi ? hi : v;
    }

    private void Shift(int i, Vector3 d)
    {
        _shapes[i].Move(d);
        _moved[i] += d;
    }
}

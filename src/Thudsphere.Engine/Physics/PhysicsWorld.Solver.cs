using System.Numerics;

namespace Thudsphere.Engine.Physics;

// Placeholder solver: every pair, no broad phase. Replaced by the grid solver.
public sealed partial class PhysicsWorld
{
    private readonly HashSet<(Collider, Collider)> _overlaps = new();
    private readonly HashSet<(Collider, Collider)> _now = new();

    private void ForgetPairs(Collider c) => _overlaps.RemoveWhere(p => p.Item1 == c || p.Item2 == c);
    private void ClearPairs() => _overlaps.Clear();

    private void StepCore(World world)
    {
        _now.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        for (int j = i + 1; j < _colliders.Count; j++)
        {
            var a = _colliders[i];
            var b = _colliders[j];
            if (!a.IsActiveAndEnabled || !b.IsActiveAndEnabled) continue;
            if (!a.IsTrigger && !b.IsTrigger) continue;
            if (Overlap(a, b)) _now.Add((a, b));
        }
        foreach (var pair in _now)
        {
            if (_overlaps.Contains(pair)) continue;
            if (pair.Item1.IsTrigger) world.DispatchTrigger(pair.Item1, pair.Item2);
            if (pair.Item2.IsTrigger) world.DispatchTrigger(pair.Item2, pair.Item1);
        }
        _overlaps.Clear();
        _overlaps.UnionWith(_now);
    }

    private static bool Overlap(Collider a, Collider b)
    {
        if (a is SphereCollider sa && b is SphereCollider sb)
        {
            float r = sa.WorldRadius + sb.WorldRadius;
            return Vector3.DistanceSquared(sa.WorldCenter, sb.WorldCenter) <= r * r;
        }
        return false;
    }
}

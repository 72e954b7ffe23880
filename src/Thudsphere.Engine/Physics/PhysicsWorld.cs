using System.Numerics;

namespace Thudsphere.Engine.Physics;

/// <summary>Trigger contacts and solid pushes for one world.</summary>
public sealed partial class PhysicsWorld
{
    private readonly List<Collider> _colliders = new();
    private readonly World _world;

    internal PhysicsWorld(World world) => _world = world;

    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>The pitch walls: bodies stay inside this rectangle on the ground plane (X, Z). None when null.</summary>
    public (Vector2 Min, Vector2 Max)? Walls { get; set; }

    internal void Register(Collider c)
    {
        if (c.PhysicsIndex >= 0) return;
        c.PhysicsIndex = _colliders.Count;
        _colliders.Add(c);
    }

    internal void Unregister(Collider c)
    {
        int i = c.PhysicsIndex;
        if (i < 0) return;
        int last = _colliders.Count - 1;
        if (i != last)
        {
            _colliders[i] = _colliders[last];
            _colliders[i].PhysicsIndex = i;
        }
        _colliders.RemoveAt(last);
        c.PhysicsIndex = -1;
        ForgetPairs(c);
    }

    /// <summary>A new scene: the walls go; colliders of kept objects stay registered.</summary>
    internal void ResetScene()
    {
        ClearPairs();
        Walls = null;
    }

    internal void Step() => StepCore(_world);
}

using System.Numerics;

namespace Thudsphere.Engine.Physics;

/// <summary>Trigger contacts and solid pushes for one world.</summary>
public sealed partial class PhysicsWorld
{
    private readonly List<Collider> _colliders = new();
    private readonly World _world;
    private int _nextId;

    internal PhysicsWorld(World world) => _world = world;

    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>The pitch walls: bodies stay inside this rectangle on the ground plane (X, Z). None when null.</summary>
    public (Vector2 Min, Vector2 Max)? Walls { get; set; }

    /// <summary>Edge of a broad-phase grid cell in metres; 0 picks it each step from the typical collider size.</summary>
    public float CellSize { get; set; }

    /// <summary>Passes over the touching solids per step; more settle crowds better.</summary>
    public int SolverIterations { get; set; } = 4;

    /// <summary>Trigger overlaps currently recorded (each pair once).</summary>
    public int ContactCount => _contacts.Count;

    /// <summary>Whether the two were found overlapping in the last step, with at least one of them a trigger volume.</summary>
    public bool AreTouching(Collider a, Collider b) =>
        a.PhysicsIndex >= 0 && b.PhysicsIndex >= 0 && _contacts.Contains(ContactTable.Key(a.PhysicsId, b.PhysicsId));

    internal void Register(Collider c)
    {
        if (c.PhysicsIndex >= 0) return;
        if (c.PhysicsId == 0) c.PhysicsId = ++_nextId;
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
        _contacts.Forget(c.PhysicsId);
    }

    /// <summary>A new scene: the walls go; colliders of kept objects stay registered.</summary>
    internal void ResetScene()
    {
        _contacts.Clear();
        Walls = null;
    }

    internal long Step(FrameProfile? prof, long t) => StepCore(_world, prof, t);
}

/*
 * Gives the physics tests a small world to fill and step, plus a component that logs trigger
 * entries. Sphere and Box create an object, add its collider and attach an EntryLog; Step then
 * runs frames on the host, and Log reads what OnTrigger gathered. The host wraps the fixture's own
 * World, so disposing the fixture disposes that world.
 */
using System.Numerics;
using Thudsphere.Engine;
using Thudsphere.Engine.Hosting;
using Thudsphere.Engine.Physics;

namespace Thudsphere.Tests.Engine.Physics;

/// <summary>Records the names of the colliders' objects that entered a trigger volume on its object.</summary>
public sealed class EntryLog : Component
{
    public readonly List<string> Entered = new();
    public int Count;
    /// <summary>
    /// When false, Count still rises but the list does not grow, which suits allocation tests.
    /// </summary>
    public bool Record = true;

    protected internal override void OnTrigger(Collider other)
    {
        Count++;
        if (Record) Entered.Add(other.GameObject.Name);
    }
}

/// <summary>A world stepped on the headless host, with builders for the shapes the tests need.</summary>
public sealed class PhysicsFixture : IDisposable
{
    public World World { get; } = new(new SeededRandom(1));
    public HeadlessHost Host { get; }

    public PhysicsFixture() => Host = new HeadlessHost(World);

    public PhysicsWorld Physics => World.Physics;

    /// <summary>
    /// A null mass means no RigidBody, and kinematic is then ignored.
    /// </summary>
    public SphereCollider Sphere(string name, Vector3 at, float radius = 0.5f, bool trigger = false, float? mass = null, bool kinematic = false)
    {
        var o = World.CreateObject(name, at);
        if (mass is { } m) o.AddComponent(new RigidBody { Mass = m, IsKinematic = kinematic });
        var c = o.AddComponent(new SphereCollider { Radius = radius, IsTrigger = trigger });
        o.AddComponent<EntryLog>();
        return c;
    }

    /// <summary>
    /// The box never gets a RigidBody. Yaw turns it about Y: 45 degrees becomes 45 * PI / 180,
    /// about 0.785 radians.
    /// </summary>
    public BoxCollider Box(string name, Vector3 at, Vector3 size, float yawDegrees = 0, bool trigger = false)
    {
        var o = World.CreateObject(name, at);
        o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        var c = o.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
        o.AddComponent<EntryLog>();
        return c;
    }

    /// <summary>
    /// Needs a collider whose object carries an EntryLog, as those from Sphere and Box do.
    /// </summary>
    public static EntryLog Log(Collider c) => c.GameObject.RequireComponent<EntryLog>();

    public void Step(int frames = 1) => Host.RunFrames(frames);

    public void Dispose() => World.Dispose();
}

/*
 * Checks how solid colliders are pushed apart: by mass, against things that cannot move, out of
 * boxes, inside walls, and through a parent object. Each test places overlapping shapes with the
 * fixture, steps the world and compares positions with distances worked out from the radii. The
 * last test also checks that triggers are tested after the push, by comparing entries from a
 * pushed player with those of one standing at the pushed place. xUnit makes a new instance for
 * each case, so no world is shared between cases.
 */
using System.Numerics;
using Thudsphere.Engine.Physics;

namespace Thudsphere.Tests.Engine.Physics;

public sealed class PushTests : IDisposable
{
    private readonly PhysicsFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The spheres overlap by 0.5 + 0.5 - 0.8 = 0.2, and each body moves by the other's share of
    /// the total mass. With masses 3 and 1, A moves 0.2 * 1/4 = 0.05 and B moves 0.2 * 3/4 = 0.15.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.1f, 0.1f)]
    [InlineData(3f, 1f, 0.05f, 0.15f)]
    [InlineData(1f, 4f, 0.16f, 0.04f)]
    public void TwoBodiesArePushedApartByMass(float massA, float massB, float moveA, float moveB)
    {
        var a = _f.Sphere("A", new Vector3(-0.4f, 0.5f, 0), 0.5f, mass: massA);
        var b = _f.Sphere("B", new Vector3(0.4f, 0.5f, 0), 0.5f, mass: massB);
        _f.Step();
        Assert.Equal(-0.4f - moveA, a.Transform.Position.X, 4);
        Assert.Equal(0.4f + moveB, b.Transform.Position.X, 4);
        Assert.Equal(0.5f, a.Transform.Position.Y, 5);
        // Solid contacts push but are not reported as trigger entries.
        Assert.Equal(0, PhysicsFixture.Log(a).Count + PhysicsFixture.Log(b).Count);
    }

    /// <summary>
    /// The overlap is again 0.2, but the body takes it all: -0.4 - 0.2 = -0.6. The kinematic case
    /// has a mass of 100, yet the wall must not move even by a small share.
    /// </summary>
    [Theory]
    [InlineData(true)]   // kinematic body
    [InlineData(false)]  // solid collider with no body: static
    public void BodyAgainstAnUnpushableSphereTakesTheWholePush(bool kinematic)
    {
        var body = _f.Sphere("Body", new Vector3(-0.4f, 0, 0), 0.5f, mass: 1f);
        var wall = kinematic
            ? _f.Sphere("Kinematic", new Vector3(0.4f, 0, 0), 0.5f, mass: 100f, kinematic: true)
            : _f.Sphere("Static", new Vector3(0.4f, 0, 0), 0.5f);
        _f.Step();
        Assert.Equal(0.4f, wall.Transform.Position.X, 5);
        Assert.Equal(-0.6f, body.Transform.Position.X, 4);
    }

    /// <summary>
    /// The centres are 0.2 apart with radii adding up to 1, so there is a deep overlap to resolve;
    /// both must still stay exactly in place over several steps.
    /// </summary>
    [Fact]
    public void KinematicBodiesDoNotPushEachOther()
    {
        var a = _f.Sphere("A", Vector3.Zero, 0.5f, mass: 1f, kinematic: true);
        var b = _f.Sphere("B", new Vector3(0.2f, 0, 0), 0.5f, mass: 1f, kinematic: true);
        _f.Step(3);
        Assert.Equal(Vector3.Zero, a.Transform.Position);
        Assert.Equal(new Vector3(0.2f, 0, 0), b.Transform.Position);
    }

    [Theory]
    [InlineData(0f, 0.8f, 0f)]     // inside, near the +X face
    [InlineData(0f, 0.3f, -0.9f)]  // inside, nearest the -Z face
    [InlineData(30f, 0.8f, 0.2f)]  // turned box
    [InlineData(0f, 1.3f, 1.2f)]   // outside, over the corner
    public void BodyIsKeptOutOfABox(float yaw, float x, float z)
    {
        var box = _f.Box("Prop", Vector3.Zero, new Vector3(2, 2, 2), yaw);
        var body = _f.Sphere("Body", new Vector3(x, 0.3f, z), 0.5f, mass: 1f);
        _f.Step();
        var p = body.Transform.Position;
        // The push stays in the ground plane, although the sphere's centre lies within the box's
        // height of -1 to 1.
        Assert.Equal(0.3f, p.Y, 5);
        // distance from the box footprint, in the box's own axes
        var local = Vector3.Transform(p, Quaternion.Inverse(box.Transform.Rotation));
        // The box reaches 1 from its centre on each axis, so these are the distances beyond its
        // faces, zero within them. A body pushed from x 0.8 to 1.5 gives dx 0.5 and dz 0, which is
        // its radius. A centre left inside would give 0 and fail.
        float dx = MathF.Max(MathF.Abs(local.X) - 1f, 0), dz = MathF.Max(MathF.Abs(local.Z) - 1f, 0);
        Assert.InRange(MathF.Sqrt(dx * dx + dz * dz), 0.499f, 0.51f);
        Assert.Equal(Vector3.Zero, box.Transform.Position);
    }

    /// <summary>
    /// The walls hold the sphere's surface, not its centre: -10 + 0.5 = -9.5 in X and 5 - 0.5 = 4.5
    /// in Z. The last case breaks both limits at once and is corrected on both axes.
    /// </summary>
    [Theory]
    [InlineData(-12f, 0f, -9.5f, 0f)]
    [InlineData(11f, 3f, 9.5f, 3f)]
    [InlineData(2f, 30f, 2f, 4.5f)]
    [InlineData(-20f, -20f, -9.5f, -4.5f)]
    public void BodyIsKeptInsideTheWalls(float x, float z, float expectedX, float expectedZ)
    {
        _f.Physics.Walls = (new Vector2(-10, -5), new Vector2(10, 5));
        var body = _f.Sphere("Body", new Vector3(x, 0, z), 0.5f, mass: 1f);
        var loose = _f.Sphere("Loose", new Vector3(x, 0, z + 100), 0.5f);   // no body: the walls leave it
        _f.Step();
        Assert.Equal(expectedX, body.Transform.Position.X, 4);
        Assert.Equal(expectedZ, body.Transform.Position.Z, 4);
        Assert.Equal(z + 100, loose.Transform.Position.Z);
    }

    /// <summary>
    /// The child's sphere overlaps the post by 0.2, and the root carrying the RigidBody has to take
    /// that move, from -0.4 to -0.6. If the child moved instead, its local position would change
    /// and it would drift off its player.
    /// </summary>
    [Fact]
    public void PushMovesTheRootObjectNotTheColliderChild()
    {
        var player = _f.World.CreateObject("Player", new Vector3(-0.4f, 0, 0));
        player.AddComponent(new RigidBody());
        var bodyObject = player.AddChild("Body");
        bodyObject.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        bodyObject.AddComponent(new SphereCollider { Radius = 0.5f });
        _f.Sphere("Post", new Vector3(0.4f, 0.5f, 0), 0.5f);
        _f.Step();
        Assert.Equal(-0.6f, player.Transform.Position.X, 4);
        Assert.Equal(new Vector3(0, 0.5f, 0), bodyObject.Transform.LocalPosition);
    }

    /// <summary>
    /// Coinciding centres give no direction to push along, so this covers the degenerate case as
    /// well as the crowd. Full separation is 1.0; the 0.98 limit allows a remaining overlap of up
    /// to 0.02 per pair after 60 steps.
    /// </summary>
    [Fact]
    public void ACrowdStackedOnOnePointSettlesWithoutOverlaps()
    {
        var bodies = new List<SphereCollider>();
        for (int i = 0; i < 12; i++) bodies.Add(_f.Sphere("B" + i, Vector3.Zero, 0.5f, mass: 1f));
        _f.Physics.Walls = (new Vector2(-20, -20), new Vector2(20, 20));
        _f.Step(60);
        for (int i = 0; i < bodies.Count; i++)
            for (int j = i + 1; j < bodies.Count; j++)
                Assert.True(Vector3.Distance(bodies[i].Transform.Position, bodies[j].Transform.Position) > 0.98f, $"B{i} and B{j} still overlap");
    }

    /// <summary>
    /// The post's half width of 0.5 plus the radius of 0.5 puts the resting place at x = -1. The
    /// body gets there after about 20 frames and presses on for the other 40; unhindered it would
    /// end at x = 3.
    /// </summary>
    [Fact]
    public void BodyWalkingIntoAPostIsHeldAtItsSurfaceEveryFrame()
    {
        var body = _f.Sphere("Body", new Vector3(-3, 0, 0), 0.5f, mass: 1f);
        _f.Box("Post", Vector3.Zero, new Vector3(1, 2, 1));
        for (int i = 0; i < 60; i++)
        {
            body.Transform.Position += new Vector3(0.1f, 0, 0);
            _f.Step();
            Assert.True(body.Transform.Position.X <= -0.999f, $"frame {i}: {body.Transform.Position.X}");
        }
    }

    /// <summary>A turned, scaled player with trigger volumes one and two levels below it, among a field of small volumes.</summary>
    private static List<string> EntriesOfPlayerAt(Vector3 at, Vector3 fieldAt, bool withPost)
    {
        // A world of its own for each call keeps the two runs being compared independent.
        using var f = new PhysicsFixture();
        var player = f.World.CreateObject("Player", at);
        player.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        player.Transform.LocalScale = new Vector3(1.3f);
        player.AddComponent(new RigidBody());
        player.AddComponent(new SphereCollider { Radius = 0.5f });
        var arm = player.AddChild("Arm");
        arm.Transform.LocalPosition = new Vector3(0.2f, 0.4f, 0.9f);
        arm.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.4f);
        arm.AddComponent(new SphereCollider { Radius = 0.25f, IsTrigger = true, Center = new Vector3(0, 0, 0.3f) });
        var hand = arm.AddChild("Hand");
        hand.Transform.LocalPosition = new Vector3(0, 0, 0.6f);
        hand.AddComponent(new SphereCollider { Radius = 0.15f, IsTrigger = true });
        // The post is about 0.906 from the player, less than the two unscaled radii together, so
        // it overlaps and pushes.
        if (withPost) f.Sphere("Post", at + new Vector3(-0.9f, 0, -0.1f), 0.5f);
        var field = new List<SphereCollider>();
        // A grid of 25 by 25 volumes, 0.17 apart, samples where the colliders are. It is placed
        // from fieldAt rather than at, so both runs have the same grid even though the player
        // stands elsewhere.
        for (int x = -12; x <= 12; x++)
            for (int z = -12; z <= 12; z++)
                field.Add(f.Sphere($"V{x},{z}", fieldAt + new Vector3(x * 0.17f, 0.4f, z * 0.17f), 0.05f, trigger: true));
        // A single step, so the entries show whether triggers used the positions from before or
        // after that step's push.
        f.Step();
        var entries = new List<string>();
        foreach (var v in field)
            foreach (var who in PhysicsFixture.Log(v).Entered) entries.Add(v.GameObject.Name + ">" + who);
        // Sorted so that the comparison does not depend on the order in which entries were
        // reported.
        entries.Sort(StringComparer.Ordinal);
        return entries;
    }

    [Fact]
    public void TriggersFindThePushedPlayersCollidersWhereThePushPutThem()
    {
        var start = new Vector3(1.1f, 0, -0.7f);
        // first where a post pushes the player in its first step, then the same player standing at the pushed place
        Vector3 pushedTo;
        // This run only finds where the push leaves the player. Its root transform, collider and
        // post must match those in EntriesOfPlayerAt, or pushedTo would not be the place reached
        // there.
        using (var f = new PhysicsFixture())
        {
            var player = f.World.CreateObject("Player", start);
            player.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
            player.Transform.LocalScale = new Vector3(1.3f);
            player.AddComponent(new RigidBody());
            player.AddComponent(new SphereCollider { Radius = 0.5f });
            f.Sphere("Post", start + new Vector3(-0.9f, 0, -0.1f), 0.5f);
            f.Step();
            pushedTo = player.Transform.Position;
        }
        Assert.NotEqual(start, pushedTo);

        var pushed = EntriesOfPlayerAt(start, start, withPost: true);
        var standing = EntriesOfPlayerAt(pushedTo, start, withPost: false);
        // Without these two checks, the comparison below could pass on lists that hold no entries
        // from the nested colliders.
        Assert.Contains(pushed, e => e.EndsWith(">Arm", StringComparison.Ordinal));
        Assert.Contains(pushed, e => e.EndsWith(">Hand", StringComparison.Ordinal));
        // The standing run has no post, so entries made by the post are dropped before comparing.
        Assert.Equal(standing.Where(e => !e.EndsWith(">Post", StringComparison.Ordinal)), pushed.Where(e => !e.EndsWith(">Post", StringComparison.Ordinal)));
    }
}

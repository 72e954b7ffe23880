/*
 * Checks when trigger volumes report an entry and when a contact ends. Tests place shapes with the
 * fixture, step the world, then read the entry logs along with AreTouching or ContactCount.
 * Between steps they move, turn, hide, switch or destroy a collider, and the change is judged
 * after the next step. The expected results follow from distances between the shapes. Each case
 * runs on its own instance and world, since xUnit constructs the class anew.
 */
using System.Numerics;
using Thudsphere.Engine.Physics;

namespace Thudsphere.Tests.Engine.Physics;

public sealed class TriggerTests : IDisposable
{
    private readonly PhysicsFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void EntryIsReportedOncePerEntryAndAgainAfterLeaving()
    {
        var volume = _f.Sphere("Volume", Vector3.Zero, 1f, trigger: true);
        var ball = _f.Sphere("Ball", new Vector3(5, 0, 0));
        _f.Step();
        Assert.Empty(PhysicsFixture.Log(volume).Entered);

        ball.Transform.Position = new Vector3(0.5f, 0, 0);
        // Ten steps of unbroken overlap must still give one entry, as only the start of a contact
        // is reported.
        _f.Step(10);
        Assert.Equal(new[] { "Ball" }, PhysicsFixture.Log(volume).Entered);
        // The ball is solid, so its own log stays empty although it touches a trigger.
        Assert.Empty(PhysicsFixture.Log(ball).Entered);

        ball.Transform.Position = new Vector3(5, 0, 0);
        // The step apart ends the contact; without it, moving straight to the other side would
        // continue the old one and give no second entry.
        _f.Step();
        Assert.False(_f.Physics.AreTouching(volume, ball));
        ball.Transform.Position = new Vector3(-0.5f, 0, 0);
        _f.Step(3);
        Assert.Equal(new[] { "Ball", "Ball" }, PhysicsFixture.Log(volume).Entered);
    }

    /// <summary>
    /// The radii add up to 1.3 against a distance of 1.2, so the volumes overlap by 0.1. Each side
    /// gets one entry, not one per step.
    /// </summary>
    [Fact]
    public void BothTriggersOfAnOverlappingPairReportEachOther()
    {
        var bubble = _f.Sphere("Bubble", Vector3.Zero, 1f, trigger: true);
        var spot = _f.Sphere("Spot", new Vector3(1.2f, 0, 0), 0.3f, trigger: true);
        _f.Step(4);
        Assert.Equal(new[] { "Spot" }, PhysicsFixture.Log(bubble).Entered);
        Assert.Equal(new[] { "Bubble" }, PhysicsFixture.Log(spot).Entered);
    }

    // Narrow phase: shapes whose bounds overlap but whose shapes do not must not report.
    [Theory]
    [InlineData("sphere", 0f, 1.45f, 0f, true)]
    [InlineData("sphere", 0f, 1.55f, 0f, false)]
    [InlineData("box", 0f, 1.45f, 0f, true)]
    [InlineData("box", 0f, 1.3f, 1.3f, true)]    // touching the corner
    [InlineData("box", 0f, 1.4f, 1.4f, false)]   // beyond the corner of the box
    [InlineData("box", 45f, 1.3f, 1.3f, false)]  // turned: the corner now points along X
    [InlineData("box", 45f, 1.7f, 0f, true)]     // reached by the turned corner
    [InlineData("box", 0f, 1.7f, 0f, false)]
    [InlineData("tallbox", 0f, 0f, 0f, true)]    // inside a box higher than the sphere
    public void EntryFollowsTheShapesNotTheirBounds(string kind, float yaw, float x, float z, bool expected)
    {
        // The ball's radius is 0.5. At (1.3, 1.3) the corner (1, 1) is about 0.42 away and is
        // touched; at (1.4, 1.4) it is about 0.57 away and is not. Turned by 45 degrees, the
        // corner reaches about 1.41 along X, so a ball at 1.7 touches it, while one at (1.3, 1.3)
        // is about 0.84 from the flat side.
        Collider volume = kind == "sphere"
            ? _f.Sphere("Volume", Vector3.Zero, 1f, trigger: true)
            : _f.Box("Volume", Vector3.Zero, kind == "tallbox" ? new Vector3(2, 10, 2) : new Vector3(2, 2, 2), yaw, trigger: true);
        _f.Sphere("Ball", new Vector3(x, 0, z), 0.5f);
        _f.Step();
        Assert.Equal(expected ? 1 : 0, PhysicsFixture.Log(volume).Count);
    }

    /// <summary>
    /// A's turned footprint is the diamond where |x| + |z| is at most about 1.41. B's nearest
    /// corner is first at (0.9, 0.9), sum 1.8, which is outside. At the end it is at (0.6, 0.6),
    /// sum 1.2, which is inside.
    /// </summary>
    [Fact]
    public void TurnedBoxesOverlapOnlyWhereTheirFootprintsMeet()
    {
        var a = _f.Box("A", Vector3.Zero, new Vector3(2, 1, 2), 45f, trigger: true);
        var b = _f.Box("B", new Vector3(1.9f, 0, 1.9f), new Vector3(2, 1, 2));
        _f.Step();
        Assert.Equal(0, PhysicsFixture.Log(a).Count);     // bounds overlap; the corner stops short of the diamond's edge
        // Both boxes now have sides facing along the diagonal. The centres are about 2.69 apart
        // and each box reaches 1 that way, leaving a gap of about 0.69.
        b.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        _f.Step();
        Assert.Equal(0, PhysicsFixture.Log(a).Count);     // two diamonds side by side, edges parallel and apart
        b.Transform.Position = new Vector3(1.6f, 0, 1.6f);
        b.Transform.LocalRotation = Quaternion.Identity;
        _f.Step();
        Assert.Equal(new[] { "B" }, PhysicsFixture.Log(a).Entered);
    }

    public enum Hide { Object, Parent, Collider }

    /// <summary>
    /// The ball never moves, so the second entry can come only from its being hidden and shown.
    /// While hidden it must lose its contact and add no entry, whether it, its parent or just the
    /// collider is switched off.
    /// </summary>
    [Theory]
    [InlineData(Hide.Object)]
    [InlineData(Hide.Parent)]
    [InlineData(Hide.Collider)]
    public void HiddenColliderTouchesNothingAndEntersAnewWhenShown(Hide how)
    {
        var volume = _f.Sphere("Volume", Vector3.Zero, 1f, trigger: true);
        var holder = _f.World.CreateObject("Holder", Vector3.Zero);
        var ballObject = holder.AddChild("Ball");
        var ball = ballObject.AddComponent(new SphereCollider { Radius = 0.5f });
        _f.Step(2);
        Assert.Equal(1, PhysicsFixture.Log(volume).Count);

        SetShown(how, holder, ball, false);
        _f.Step(5);
        Assert.False(_f.Physics.AreTouching(volume, ball));
        Assert.Equal(1, PhysicsFixture.Log(volume).Count);

        SetShown(how, holder, ball, true);
        _f.Step(2);
        Assert.Equal(new[] { "Ball", "Ball" }, PhysicsFixture.Log(volume).Entered);
    }

    [Fact]
    public void HiddenTriggerReportsNothingUntilShown()
    {
        var volume = _f.Sphere("Volume", Vector3.Zero, 1f, trigger: true);
        // Switched off before the first step, so no contact exists yet and the first entry has to
        // wait until the volume is shown.
        volume.GameObject.SetActive(false);
        _f.Sphere("Ball", Vector3.Zero);
        _f.Step(3);
        Assert.Equal(0, PhysicsFixture.Log(volume).Count);
        volume.GameObject.SetActive(true);
        _f.Step(3);
        Assert.Equal(1, PhysicsFixture.Log(volume).Count);
    }

    /// <summary>
    /// The Parent case acts on the holder alone, so it relies on the ball counting as hidden
    /// through its parent.
    /// </summary>
    private static void SetShown(Hide how, Thudsphere.Engine.GameObject holder, Collider ball, bool shown)
    {
        switch (how)
        {
            case Hide.Object: ball.GameObject.SetActive(shown); break;
            case Hide.Parent: holder.SetActive(shown); break;
            case Hide.Collider: ball.Enabled = shown; break;
        }
    }

    /// <summary>
    /// While solid, the runner overlaps the static sphere by 1.0 - 0.6 = 0.4 and is pushed to -0.4.
    /// As a trigger it stays at 0.3 and logs the overlap. Solid again, it is pushed back to 0.6 -
    /// 1.0 = -0.4.
    /// </summary>
    [Fact]
    public void SolidSwitchedToTriggerStopsPushingAndReportsWhatItOverlaps()
    {
        var runner = _f.Sphere("Runner", Vector3.Zero, 0.5f, mass: 1f);
        var other = _f.Sphere("Other", new Vector3(0.6f, 0, 0), 0.5f);
        _f.Step();
        Assert.Equal(-0.4f, runner.Transform.Position.X, 3);   // solid: pushed out of the static sphere
        Assert.Equal(0, PhysicsFixture.Log(runner).Count);

        runner.IsTrigger = true;
        runner.Transform.Position = new Vector3(0.3f, 0, 0);
        _f.Step(3);
        Assert.Equal(0.3f, runner.Transform.Position.X, 3);    // a trigger volume pushes nothing
        Assert.Equal(new[] { "Other" }, PhysicsFixture.Log(runner).Entered);

        runner.IsTrigger = false;
        _f.Step();
        Assert.Equal(-0.4f, runner.Transform.Position.X, 3);
    }

    /// <summary>
    /// When the tree is not ignored, each of the two triggers meets the other and the player's
    /// sphere, hence 2. The spot only just reaches that sphere, 0.3 + 0.5 = 0.8 at a distance of
    /// 0.8, and this counts as touching.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CollidersOfOneTreeMeetUnlessTheyIgnoreItAndOtherTreesAlwaysDo(bool ignoresOwnTree)
    {
        var player = _f.World.CreateObject("Player", Vector3.Zero);
        player.AddComponent(new RigidBody());
        player.AddComponent(new SphereCollider { Radius = 0.5f, IgnoresOwnTree = ignoresOwnTree });
        var bubble = player.AddChild("Bubble").AddComponent(new SphereCollider { Radius = 1.2f, IsTrigger = true, IgnoresOwnTree = ignoresOwnTree });
        bubble.GameObject.AddComponent<EntryLog>();
        var spotObject = player.AddChild("HitSpot");
        spotObject.Transform.LocalPosition = new Vector3(0, 0, 0.8f);
        var spot = spotObject.AddComponent(new SphereCollider { Radius = 0.3f, IsTrigger = true, IgnoresOwnTree = ignoresOwnTree });
        spotObject.AddComponent<EntryLog>();
        _f.Step(5);
        Assert.Equal(ignoresOwnTree ? 0 : 2, PhysicsFixture.Log(bubble).Count);
        Assert.Equal(ignoresOwnTree ? 0 : 2, PhysicsFixture.Log(spot).Count);
        Assert.Equal(Vector3.Zero, player.Transform.Position);
        if (!ignoresOwnTree) return;

        // The rival belongs to another tree and lies 1.4 from the bubble's centre, within 1.2 +
        // 0.3 = 1.5, so both report. It is too far from the player's sphere and the spot to touch
        // them.
        var rival = _f.Sphere("RivalSpot", new Vector3(0, 0, -1.4f), 0.3f, trigger: true);
        _f.Step();
        Assert.Equal(new[] { "RivalSpot" }, PhysicsFixture.Log(bubble).Entered);
        Assert.Equal(new[] { "Bubble" }, PhysicsFixture.Log(rival).Entered);
    }

    [Fact]
    public void DestroyedColliderLeavesNoContactAndAStepLaterNothingBreaks()
    {
        var volume = _f.Sphere("Volume", Vector3.Zero, 1f, trigger: true);
        var ball = _f.Sphere("Ball", Vector3.Zero);
        _f.Step();
        // Confirms that there is a contact to lose before the ball is destroyed.
        Assert.Equal(1, _f.Physics.ContactCount);
        _f.World.Destroy(ball.GameObject);
        _f.Step(2);
        Assert.Equal(0, _f.Physics.ContactCount);
        // Destroying the ball adds no further entry, and the one already logged stays.
        Assert.Equal(1, PhysicsFixture.Log(volume).Count);
    }
}

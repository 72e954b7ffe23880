/*
 * Checks that physics frames allocate no managed memory once a scene has warmed up, even while
 * contacts begin and end. A crowd of swinging bodies with trigger volumes runs long enough for
 * buffers to grow, then the thread's allocated bytes are compared across further frames.
 * CountEntries shows that those frames really did trigger work.
 */
using System.Numerics;
using Thudsphere.Engine;
using Thudsphere.Engine.Physics;

namespace Thudsphere.Tests.Engine.Physics;

public sealed class PhysicsAllocationTests : IDisposable
{
    private readonly PhysicsFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>Swings its object back and forth along X, so contacts keep beginning and ending.</summary>
    private sealed class Swing : Component
    {
        public float Phase;

        protected internal override void OnUpdate()
        {
            Phase += 0.05f;
            var p = Transform.Position;
            Transform.Position = new Vector3(p.X + MathF.Sin(Phase) * 0.3f, p.Y, p.Z);
        }
    }

    [Fact]
    public void SteadyFramesWithPushesAndEntriesAllocateNothing()
    {
        _f.Physics.Walls = (new Vector2(-30, -30), new Vector2(30, 30));
        for (int i = 0; i < 40; i++)
        {
            // Eight columns and five rows, 1.5 apart: the bodies, 1 wide, start clear of each
            // other, while neighbouring bubbles of radius 1 overlap.
            var player = _f.World.CreateObject("P" + i, new Vector3(i % 8 * 1.5f - 6, 0, i / 8 * 1.5f - 4));
            player.AddComponent(new RigidBody());
            player.AddComponent(new SphereCollider { Radius = 0.5f });
            // A different phase per player makes neighbours move relative to each other; equal
            // phases would keep their spacing along X.
            player.AddComponent(new Swing { Phase = i });
            var bubble = player.AddChild("Bubble");
            bubble.AddComponent(new SphereCollider { Radius = 1f, IsTrigger = true });
            // With recording on, the growing name list would itself show up as allocation.
            bubble.AddComponent(new EntryLog { Record = false });
        }
        for (int i = 0; i < 6; i++) _f.Box("Prop" + i, new Vector3(i * 3 - 8, 0, 6), new Vector3(1, 1, 1), i * 15);

        _f.Step(200);
        // Counted outside the two byte readings, so its own allocations are not measured.
        int entriesBefore = CountEntries();
        long before = GC.GetAllocatedBytesForCurrentThread();
        _f.Step(100);
        long after = GC.GetAllocatedBytesForCurrentThread();

        Assert.True(CountEntries() > entriesBefore, "the measured frames should see new entries");
        Assert.Equal(0, after - before);
    }

    private int CountEntries()
    {
        int n = 0;
        foreach (var c in _f.World.Physics.Colliders)
            if (c.GameObject.GetComponent<EntryLog>() is { } log) n += log.Count;
        return n;
    }
}

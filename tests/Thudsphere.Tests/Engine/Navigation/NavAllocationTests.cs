/*
 * Measures that a world full of chasing agents allocates no managed memory per frame, even while
 * paths are being searched. Five runners circle the corners of the pitch, and ten chasers with
 * bodies renew their destination from a runner's position in each update. The scene runs 300
 * frames to warm up, then 100 more between two readings of the thread's allocation counter. The
 * plan counts taken before and after prove that searches fell inside the measured stretch.
 */
using System.Numerics;
using Thudsphere.Engine;
using Thudsphere.Engine.Hosting;
using Thudsphere.Engine.Navigation;
using Thudsphere.Engine.Physics;

namespace Thudsphere.Tests.Engine.Navigation;

public sealed class NavAllocationTests
{
    /// <summary>Chases a runner that circles the pitch, renewing the destination every frame.</summary>
    private sealed class Chaser : Component
    {
        public Transform? Target;
        private NavAgent? _agent;

        /// <summary>
        /// Looked up once and kept, so OnUpdate needs no component search per frame. The object
        /// must have its NavAgent by the time this runs.
        /// </summary>
        protected internal override void OnStart() => _agent = GameObject.GetComponent<NavAgent>();

        protected internal override void OnUpdate() => _agent!.SetDestination(Target!.Position);
    }

    [Fact]
    public void ChasingAgentsThatReplanAllocateNothingPerFrame()
    {
        using var world = new World(new SeededRandom(5));
        var host = new HeadlessHost(world);
        var props = new List<(Vector3, Vector3, float)>();
        for (int i = 0; i < 8; i++) props.Add((new Vector3(i * 4 - 14, 0, (i % 3 - 1) * 5), new Vector3(2, 1, 3), i * 0.4f));
        world.NavMesh = NavMesh.Build(new Vector2(-20, -15), new Vector2(20, 15), 0.5f, props, 0.5f);
        world.Physics.Walls = (new Vector2(-20, -15), new Vector2(20, 15));

        var runners = new List<NavAgent>();
        for (int i = 0; i < 5; i++)
        {
            var r = world.CreateObject("Runner" + i, new Vector3(-18 + i, 0, 12));
            var a = r.AddComponent(new NavAgent { Speed = 3f });
            runners.Add(a);
        }
        var chasers = new List<NavAgent>();
        for (int i = 0; i < 10; i++)
        {
            var c = world.CreateObject("Chaser" + i, new Vector3(18 - i, 0, -12));
            c.AddComponent(new RigidBody());
            c.AddComponent(new SphereCollider { Radius = 0.5f });
            chasers.Add(c.AddComponent(new NavAgent { Speed = 4f }));
            c.AddComponent(new Chaser { Target = runners[i % 5].Transform });
        }

        var corners = new[] { new Vector3(-18, 0, 12), new Vector3(18, 0, 12), new Vector3(18, 0, -12), new Vector3(-18, 0, -12) };
        int leg = 0;
        void Frames(int n)
        {
            for (int f = 0; f < n; f++)
            {
                // f restarts at 0 on each call, so the 300 warm-up frames redirect the runners
                // four times and the 100 measured frames twice, at f = 0 and f = 90. That keeps
                // routes changing while memory is watched.
                if (f % 90 == 0)
                {
                    leg++;
                    for (int i = 0; i < runners.Count; i++) runners[i].SetDestination(corners[(leg + i) % 4]);
                }
                host.RunFrames(1);
            }
        }

        // Lets lists and buffers grow to their working size and first-use costs fall before the
        // counter is read.
        Frames(300);
        int plans = 0;
        foreach (var c in chasers) plans += c.PlanCount;
        // The counter covers this thread alone, so tests running in parallel on other threads do
        // not disturb it. Nothing but Frames may stand between the two readings, as an allocation
        // by the test itself would count too.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(100);
        long after = GC.GetAllocatedBytesForCurrentThread();
        int plansAfter = 0;
        foreach (var c in chasers) plansAfter += c.PlanCount;

        Assert.True(plansAfter > plans, "the measured frames should include searches");
        Assert.Equal(0, after - before);
    }
}

/*
 * Drives navigation agents through a headless host, frame by frame, and checks where they walk,
 * how they turn and how often they search for a path. A test first installs a mesh with WallMesh
 * or LMesh, or leaves the world without one, then creates an agent, gives it a destination and
 * runs frames. PlanCount on the agent and SearchCount on the mesh show whether a route was
 * searched for or an existing one was kept. The expected numbers rest on 60 frames per second.
 */
using System.Numerics;
using Thudsphere.Engine;
using Thudsphere.Engine.Hosting;
using Thudsphere.Engine.Navigation;
using Thudsphere.Engine.Physics;

namespace Thudsphere.Tests.Engine.Navigation;

public sealed class NavAgentTests : IDisposable
{
    private static readonly Vector3 WallCentre = Vector3.Zero;
    private static readonly Vector3 WallSize = new(1, 2, 10);

    private readonly World _world = new(new SeededRandom(3));
    private readonly HeadlessHost _host;

    public NavAgentTests() => _host = new HeadlessHost(_world);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The last argument widens the wall by 0.5 on each side, so it blocks X from -1 to 1 and Z
    /// from -5.5 to 5.5. The goals and start points in the tests are chosen against that widened
    /// shape.
    /// </summary>
    private void WallMesh() =>
        _world.NavMesh = NavMesh.Build(new Vector2(-15, -15), new Vector2(15, 15), 0.5f, [(WallCentre, WallSize, 0f)], 0.5f);

    // a long wall with a foot along its lower end, so ways round go over the top
    private void LMesh() =>
        _world.NavMesh = NavMesh.Build(new Vector2(-15, -15), new Vector2(15, 15), 0.5f,
            [(WallCentre, WallSize, 0f), (new Vector3(2.5f, 0, -4.5f), new Vector3(4, 1, 1), 0f)], 0.5f);

    private NavAgent Agent(Vector3 at, float speed = 3.5f)
    {
        var o = _world.CreateObject("Runner", at);
        return o.AddComponent(new NavAgent { Speed = speed });
    }

    /// <summary>
    /// Leaves Y out, so a height difference between agent and goal does not count as distance still
    /// to go.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    [Fact]
    public void AgentWalksAroundTheObstacleToItsDestinationWithinItsBudget()
    {
        WallMesh();
        var agent = Agent(new Vector3(-6, 0, 0));
        var goal = new Vector3(6, 0, 0.5f);
        agent.SetDestination(goal);
        // the way round is about 15.6 m: at 3.5 m/s that is 4.5 s, so 6 s is plenty
        _host.RunUntil(() =>
        {
            // These asserts sit inside the condition, so they hold for the walk along the way and
            // not just for its end.
            var p = agent.Transform.Position;
            Assert.True(_world.NavMesh!.IsWalkable(p), $"left the walkable cells at {p}");
            Assert.True(NavMeshTests.DistanceToBox(p, WallCentre, WallSize, 0) >= 0.5f - 1e-3f);
            return Flat(p, goal) <= agent.StoppingDistance + 0.01f;
        }, 360, "agent arrives");
        Assert.Equal(1, agent.PlanCount);
        Assert.Equal(0f, agent.Transform.Position.Y);
        _host.RunFrames(10);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void SearchLongerThanTheFrameBudgetGoesOnOverLaterFramesAndOthersWaitTheirTurn()
    {
        WallMesh();
        var mesh = _world.NavMesh!;
        mesh.FrameBudget = 20;
        // Speed 0 keeps both agents at their starts while the searches are spread over frames, so
        // the first path can be compared point for point with one searched from the same start.
        var first = Agent(new Vector3(-6, 0, 0), speed: 0f);
        var second = Agent(new Vector3(-6, 0, 2), speed: 0f);
        first.SetDestination(new Vector3(6, 0, 0.5f));
        second.SetDestination(new Vector3(6, 0, 2.5f));
        _host.RunFrames(1);
        // Just the first agent's search has begun; the second agent is still waiting and has no
        // path.
        Assert.Equal(1, mesh.SearchCount);
        Assert.Empty(second.Path);

        // Searched on a separate mesh, which leaves the frame budget and SearchCount of the mesh
        // under test untouched.
        var unbounded = new List<Vector3>();
        NavMesh.Build(new Vector2(-15, -15), new Vector2(15, 15), 0.5f, [(WallCentre, WallSize, 0f)], 0.5f)
            .FindPath(new Vector3(-6, 0, 0), new Vector3(6, 0, 0.5f), unbounded);
        _host.RunUntil(() => first.Path.Count > 0 && second.Path.Count > 0, 200, "both agents get their paths");
        // one search each, the same route a search in one go finds
        Assert.Equal(1, first.PlanCount);
        Assert.Equal(1, second.PlanCount);
        Assert.Equal(unbounded, first.Path);
    }

    [Fact]
    public void ChaseInTheOpenRenewingItsDestinationEveryFrameNeverSearches()
    {
        WallMesh();
        var agent = Agent(new Vector3(-10, 0, -10));
        var target = new Vector3(-4, 0, 8);
        // Over 120 frames the target drifts from (-4, 8) to (-1.6, 9.2) in X and Z, so it stays
        // left of the widened wall's edge at X = -1 and the straight line to it remains clear.
        for (int i = 0; i < 120; i++)
        {
            target += new Vector3(0.02f, 0, 0.01f);
            agent.SetDestination(target);
            _host.RunFrames(1);
        }
        Assert.Equal(0, agent.PlanCount);
        // Two seconds at 3.5 m/s cover 7 m at most; 1.9 seconds' worth, 6.65 m, is demanded, so
        // renewing the destination must not hold the agent up.
        Assert.True(Flat(agent.Transform.Position, new Vector3(-10, 0, -10)) > 3.5f * 1.9f);
    }

    [Fact]
    public void DestinationMovingBehindTheObstacleIsSearchedOnlyWhenNoCornerSeesIt()
    {
        LMesh();
        var agent = Agent(new Vector3(-6, 0, 0), speed: 0f);
        // The cell spans X 6 to 6.5 and Z 0 to 0.5. The offsets below reach 0.2 from its centre,
        // so all 60 destinations stay in this one cell.
        var cellCentre = new Vector3(6.25f, 0, 0.25f);
        for (int i = 0; i < 60; i++)
        {
            agent.SetDestination(cellCentre + new Vector3(MathF.Sin(i) * 0.2f, 0, MathF.Cos(i) * 0.2f));
            _host.RunFrames(1);
        }
        Assert.Equal(1, agent.PlanCount);
        // The path must end at the newest destination itself, not at the cell's centre or at the
        // destination first searched for.
        Assert.Equal(agent.Destination, agent.Path[^1]);

        agent.SetDestination(new Vector3(5f, 0, 3f));     // another cell, still in sight of the last corner
        _host.RunFrames(1);
        Assert.Equal(1, agent.PlanCount);
        Assert.Equal(agent.Destination, agent.Path[^1]);

        agent.SetDestination(new Vector3(2.5f, 0, -7f));  // under the foot: no corner of the path sees it
        _host.RunFrames(1);
        Assert.Equal(2, agent.PlanCount);
        Assert.True(agent.Path[^1].Z < -6f);
    }

    [Fact]
    public void AgentMovedOutOfSightOfItsNextWaypointPlansAgainEvenWhileItsChaseRenews()
    {
        LMesh();
        var agent = Agent(new Vector3(6, 0, 0), speed: 1f);
        var goal = new Vector3(-6.25f, 0, 0.25f);
        agent.SetDestination(goal);
        _host.RunFrames(2);
        Assert.Equal(1, agent.PlanCount);
        Assert.True(agent.Path[agent.NextWaypoint].Z > 5f, "the way round goes over the top");

        // pushed under the foot, where neither that corner nor the goal can be seen
        agent.Transform.Position = new Vector3(2.5f, 0, -7f);
        // The goal drifts by 0.03 at most and stays in its cell, so the second search can only
        // come from the agent's own displacement. Three renewals must still cost one search, not
        // three.
        for (int i = 0; i < 3; i++)
        {
            agent.SetDestination(goal + new Vector3(0.01f * (i + 1), 0, 0));
            _host.RunFrames(1);
        }
        Assert.Equal(2, agent.PlanCount);
        Assert.True(_world.NavMesh!.IsLineClear(agent.Transform.Position, agent.Path[agent.NextWaypoint]));
    }

    /// <summary>
    /// The destination is set before the agent is disabled or stopped and is not set again
    /// afterwards. The second half therefore shows that it survives both: 30 frames at 3.5 m/s
    /// carry the agent 1.75 m.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void DisabledOrStoppedAgentsStayPut(bool disabled, bool stopped)
    {
        var agent = Agent(Vector3.Zero);
        agent.SetDestination(new Vector3(10, 0, 0));
        agent.Enabled = !disabled;
        if (stopped) agent.Stop();
        _host.RunFrames(30);
        Assert.Equal(Vector3.Zero, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);

        agent.Enabled = true;
        agent.Resume();
        _host.RunFrames(30);
        Assert.Equal(3.5f * 0.5f, agent.Transform.Position.X, 3);
    }

    [Fact]
    public void WithoutANavMeshTheAgentGoesStraightAtItsSpeed()
    {
        var agent = Agent(new Vector3(0, 0.4f, 0), speed: 3f);
        agent.SetDestination(new Vector3(0, 0, 10));
        _host.RunFrames(60);
        Assert.Equal(new Vector3(0, 0.4f, 3f).Z, agent.Transform.Position.Z, 3);
        // The destination lies at Y = 0, yet the agent keeps its own height of 0.4.
        Assert.Equal(0.4f, agent.Transform.Position.Y);
        Assert.Equal(3f, agent.Velocity.Length(), 3);
    }

    /// <summary>
    /// At 90 degrees per second a frame turns 1.5 degrees, so 120 frames make the half turn. The
    /// final yaw is compared by magnitude because 180 and -180 are the same heading.
    /// </summary>
    [Fact]
    public void AgentTurnsTowardItsMovementAtItsAngularSpeed()
    {
        var agent = Agent(Vector3.Zero);
        agent.AngularSpeedDegrees = 90f;
        agent.SetDestination(new Vector3(0, 0, -20));   // straight behind
        _host.RunFrames(1);
        Assert.Equal(1.5f, YawDegrees(agent.Transform), 2);
        _host.RunFrames(119);
        Assert.Equal(180f, MathF.Abs(YawDegrees(agent.Transform)), 1);
    }

    /// <summary>
    /// Yaw is 0 when facing +Z and grows toward +X, hence X as the first argument of Atan2.
    /// </summary>
    private static float YawDegrees(Transform t) => MathF.Atan2(t.Forward.X, t.Forward.Z) * 180f / MathF.PI;

    [Fact]
    public void APushMovesTheAgentAndItWalksOnFromWhereItWasPushed()
    {
        var agent = Agent(Vector3.Zero);
        agent.GameObject.AddComponent(new RigidBody());
        agent.GameObject.AddComponent(new SphereCollider { Radius = 0.5f });
        agent.SetDestination(Vector3.Zero);
        _host.RunFrames(2);

        // The spheres' radii add up to 1 and their centres are 0.7 apart, so they overlap by 0.3.
        // The pusher is kinematic and does not give way, so the agent takes the whole push.
        var pusher = _world.CreateObject("Pusher", new Vector3(0.7f, 0, 0));
        pusher.AddComponent(new RigidBody { IsKinematic = true });
        pusher.AddComponent(new SphereCollider { Radius = 0.5f });
        _host.RunFrames(1);
        // The full push to -0.3 plus one frame of walking back, 3.5 / 60 = 0.058, gives about
        // -0.242.
        Assert.Equal(-0.3f + 3.5f / 60f, agent.Transform.Position.X, 3);
        Assert.True(agent.Transform.Position.X < -0.2f, $"{agent.Transform.Position}");
        Assert.True(agent.Velocity.X > 0, "it heads back toward its destination");

        // With the pusher gone nothing holds the agent off its destination, so it must get back
        // within a second.
        _world.Destroy(pusher);
        _host.RunUntil(() => agent.Transform.Position.Length() <= agent.StoppingDistance + 0.01f, 60, "back at the destination");
    }
}

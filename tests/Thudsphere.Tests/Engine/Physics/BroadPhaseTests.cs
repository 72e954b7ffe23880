/*
 * Checks that the search for colliding pairs misses no contact, prunes the pairs it tests and
 * gives the same result whichever method finds them. Small layouts and a brute-force count over
 * 301 volumes check which trigger entries are logged. RunCrowd then plays one seeded scene with
 * the flat check, the grid or the sweep, chosen by limits set before the first step. Its shared
 * journal and final positions must match exactly, so the order in which contacts are handled
 * counts as well as the set of them.
 */
using System.Numerics;
using Thudsphere.Engine.Physics;

namespace Thudsphere.Tests.Engine.Physics;

public sealed class BroadPhaseTests : IDisposable
{
    private readonly PhysicsFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Each pair overlaps while its centres lie in different cells of size 1. In the first case
    /// they are 0.57 apart with radii adding up to 0.6, so a search that looked only in a
    /// collider's own cell would miss it.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 0.9f, 1.3f, 1.3f)]      // across a cell corner
    [InlineData(-0.1f, 0.5f, 0.35f, 0.5f)]    // across zero
    [InlineData(-1.2f, -3.05f, -1.2f, -2.6f)] // across a border on negative Z
    [InlineData(5.5f, 0f, 3.6f, 0f)]          // a big volume covering many cells
    public void ContactsAreFoundAcrossCellBorders(float ax, float az, float bx, float bz)
    {
        _f.Physics.CellSize = 1f;
        // Only the last case uses a big volume: 2 + 0.3 = 2.3 reaches the ball 1.9 away.
        float radius = ax == 5.5f ? 2f : 0.3f;
        var volume = _f.Sphere("Volume", new Vector3(ax, 0, az), radius, trigger: true);
        _f.Sphere("Ball", new Vector3(bx, 0, bz), 0.3f);
        _f.Step();
        Assert.Equal(new[] { "Ball" }, PhysicsFixture.Log(volume).Entered);
    }

    [Theory]
    [InlineData(0f)]    // cell size picked from the colliders
    [InlineData(0.5f)]  // many small cells: big volumes go to the "large" list
    [InlineData(4f)]
    public void EntriesMatchEveryOverlappingPairAndTheGridPrunes(float cellSize)
    {
        _f.Physics.CellSize = cellSize;
        var rng = new Random(20240607);
        var volumes = new List<SphereCollider>();
        for (int i = 0; i < 300; i++)
        {
            var at = new Vector3(rng.NextSingle() * 80 - 40, rng.NextSingle() * 2, rng.NextSingle() * 80 - 40);
            volumes.Add(_f.Sphere("V" + i, at, 0.3f + rng.NextSingle() * 1.2f, trigger: true));
        }
        // One sphere 30 across among small ones tests colliders far larger than a cell.
        volumes.Add(_f.Sphere("Huge", new Vector3(10, 0, -5), 15f, trigger: true));
        _f.Step();

        long overlapping = 0;
        for (int i = 0; i < volumes.Count; i++)
        {
            // Counts overlaps by comparing each volume with all the others, which needs no broad
            // phase. Every volume is a trigger, so each side of a pair logs the other, and
            // touching exactly counts as overlap.
            int expected = 0;
            for (int j = 0; j < volumes.Count; j++)
            {
                if (i == j) continue;
                float r = volumes[i].Radius + volumes[j].Radius;
                if (Vector3.DistanceSquared(volumes[i].Transform.Position, volumes[j].Transform.Position) <= r * r) expected++;
            }
            overlapping += expected;
            Assert.Equal(expected, PhysicsFixture.Log(volumes[i]).Count);
        }
        Assert.True(overlapping > 100, "the layout should produce plenty of contacts");
        // 301 volumes make 45,150 pairs, so fewer than 2,257 may be passed on as candidates.
        int allPairs = volumes.Count * (volumes.Count - 1) / 2;
        Assert.True(_f.Physics.CandidatePairs < allPairs / 20, $"{_f.Physics.CandidatePairs} candidate pairs of {allPairs}");
    }

    /// <summary>Appends "trigger>other" to a journal shared by the whole layout, so the order of entries shows.</summary>
    private sealed class SharedJournal : Thudsphere.Engine.Component
    {
        public List<string> Journal = null!;

        protected internal override void OnTrigger(Collider other) => Journal.Add(GameObject.Name + ">" + other.GameObject.Name);
    }

    /// <summary>Walks its object along X and back, so bodies keep pressing into each other and volumes keep meeting.</summary>
    private sealed class Walker : Thudsphere.Engine.Component
    {
        public float Phase;

        /// <summary>
        /// The step depends on Phase alone and not on elapsed time, so equal starting phases give
        /// the same steps in each run.
        /// </summary>
        protected internal override void OnUpdate()
        {
            Phase += 0.07f;
            Transform.LocalPosition += new Vector3(MathF.Sin(Phase) * 0.25f, 0, MathF.Cos(Phase * 0.7f) * 0.1f);
        }
    }

    /// <summary>
    /// Builds the same crowd on each call, because the random seed and the order of creation are
    /// fixed; only the broad phase settings differ. Returns the entries in the order they were
    /// raised and where the bodies ended up after 120 steps.
    /// </summary>
    private static (List<string> Journal, List<Vector3> Positions) RunCrowd(int flatLimit, float cellSize, int sweepFrom = int.MaxValue)
    {
        using var f = new PhysicsFixture();
        f.Physics.FlatBroadPhaseLimit = flatLimit;
        f.Physics.SweepBroadPhaseFrom = sweepFrom;
        f.Physics.CellSize = cellSize;
        f.Physics.Walls = (new Vector2(-12, -12), new Vector2(12, 12));
        var journal = new List<string>();
        var rng = new Random(77);
        var bodies = new List<Thudsphere.Engine.GameObject>();
        for (int i = 0; i < 24; i++)
        {
            var at = new Vector3(rng.NextSingle() * 10 - 5, 0, rng.NextSingle() * 10 - 5);
            var player = f.World.CreateObject("P" + i, at);
            player.AddComponent(new RigidBody { Mass = 0.5f + rng.NextSingle() });
            player.AddComponent(new SphereCollider { Radius = 0.6f });
            // A different starting phase for each player keeps the crowd from moving in step, so
            // players run into each other.
            player.AddComponent(new Walker { Phase = i });
            // The bubble is a child and moves with its player, which raises new entries as players
            // pass one another.
            var bubble = player.AddChild("B" + i);
            bubble.AddComponent(new SphereCollider { Radius = 1.2f, IsTrigger = true });
            bubble.AddComponent(new SharedJournal { Journal = journal });
            bodies.Add(player);
        }
        for (int i = 0; i < 4; i++)
        {
            var spot = f.Box("Spot" + i, new Vector3(i * 4 - 6, 0, 3), new Vector3(2, 1, 2), i * 20, trigger: true);
            spot.GameObject.AddComponent(new SharedJournal { Journal = journal });
            f.Box("Prop" + i, new Vector3(i * 4 - 6, 0, -3), new Vector3(1.5f, 1, 1.5f), i * 35);
        }
        f.Step(120);
        // ToList reads the positions here, before the using declaration disposes the fixture and
        // its world.
        return (journal, bodies.Select(b => b.Transform.Position).ToList());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(3f)]
    public void FlatCheckGridAndSweepGiveTheSameEntriesInTheSameOrderAndTheSamePushes(float cellSize)
    {
        // The crowd has 56 colliders: two per player, four spots and four props. A limit of 1000
        // therefore selects the flat check and a limit of 0 the grid, while sweepFrom: 0 selects
        // the sweep even with the high limit.
        var flat = RunCrowd(flatLimit: 1000, cellSize);
        var grid = RunCrowd(flatLimit: 0, cellSize);
        var sweep = RunCrowd(flatLimit: 1000, cellSize, sweepFrom: 0);
        Assert.True(flat.Journal.Count > 50, $"the crowd should see plenty of entries, saw {flat.Journal.Count}");
        Assert.Equal(flat.Journal, grid.Journal);
        // Compared without tolerance: pushes applied in another order would round differently and
        // drift apart over 120 steps.
        Assert.Equal(flat.Positions, grid.Positions);
        Assert.Equal(flat.Journal, sweep.Journal);
        Assert.Equal(flat.Positions, sweep.Positions);
    }
}

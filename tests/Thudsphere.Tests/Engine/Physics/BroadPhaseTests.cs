using System.Numerics;
using Thudsphere.Engine.Physics;

namespace Thudsphere.Tests.Engine.Physics;

public sealed class BroadPhaseTests : IDisposable
{
    private readonly PhysicsFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(0.9f, 0.9f, 1.3f, 1.3f)]      // across a cell corner
    [InlineData(-0.1f, 0.5f, 0.35f, 0.5f)]    // across zero
    [InlineData(-1.2f, -3.05f, -1.2f, -2.6f)] // across a border on negative Z
    [InlineData(5.5f, 0f, 3.6f, 0f)]          // a big volume covering many cells
    public void ContactsAreFoundAcrossCellBorders(float ax, float az, float bx, float bz)
    {
        _f.Physics.CellSize = 1f;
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
        volumes.Add(_f.Sphere("Huge", new Vector3(10, 0, -5), 15f, trigger: true));
        _f.Step();

        long overlapping = 0;
        for (int i = 0; i < volumes.Count; i++)
        {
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
        int allPairs = volumes.Count * (volumes.Count - 1) / 2;
        Assert.True(_f.Physics.CandidatePairs < allPairs / 20, $"{_f.Physics.CandidatePairs} candidate pairs of {allPairs}");
    }
}

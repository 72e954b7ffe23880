/*
 * Tests the walkable grid built from rotated boxes: its paths, line checks, nearest-cell lookups,
 * copies and row arithmetic. Most tests build a small mesh, ask it for a path and then walk the
 * returned waypoints, checking each leg against the grid or the boxes themselves. DistanceToBox
 * and ShortestAroundEnd work out the geometry apart from the mesh, so its answers are held against
 * an independent measure. FindPath is used in two ways: in one go, or with an owner and a frame
 * number, where it is called again with the next frame until it reports Done.
 */
using System.Numerics;
using Thudsphere.Engine.Navigation;

namespace Thudsphere.Tests.Engine.Navigation;

public sealed class NavMeshTests
{
    /// <summary>
    /// Turns the point by -yaw into the box's own frame, where the box is axis-aligned, and
    /// measures to its edge with Y ignored. A point inside gives 0. For a box of size (1, 2, 10) at
    /// the origin with no yaw, the point (3, 0, 0) gives 3 - 0.5 = 2.5.
    /// </summary>
    internal static float DistanceToBox(Vector3 p, Vector3 centre, Vector3 size, float yaw)
    {
        var local = Vector3.Transform(p - centre, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -yaw));
        float dx = MathF.Max(MathF.Abs(local.X) - size.X / 2, 0), dz = MathF.Max(MathF.Abs(local.Z) - size.Z / 2, 0);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>
    /// Two meshes of the same walls differ only in that one knows the target beforehand. Both must
    /// agree on whether the target is reached, and the one with the field must never count a
    /// search.
    /// </summary>
    [Fact]
    public void PathToAFixedTargetFollowsItsFieldWithoutASearchAndIsAsShortAsTheSearchedOne()
    {
        (Vector3, Vector3, float)[] walls = [(Vector3.Zero, new Vector3(1, 2, 10), 0.4f), (new Vector3(6, 0, 3), new Vector3(6, 2, 1), 0f)];
        var searched = NavMesh.Build(new Vector2(-15, -15), new Vector2(15, 15), 0.5f, walls, 0.6f);
        var fielded = NavMesh.Build(new Vector2(-15, -15), new Vector2(15, 15), 0.5f, walls, 0.6f);
        var target = new Vector3(8, 0, 6);
        fielded.AddFixedTarget(target);
        var a = new List<Vector3>();
        var b = new List<Vector3>();
        foreach (var from in new[] { new Vector3(-6, 0, 0.3f), new Vector3(-10, 0, -12), new Vector3(7, 0, -1), new Vector3(-3, 0, 9) })
        {
            Assert.Equal(searched.FindPath(from, target, a), fielded.FindPath(from, target, b));
            Assert.Equal(target, b[^1]);
            // Paths leave out the start point, so the first leg has to be checked from there by
            // hand.
            var p = from;
            foreach (var w in b)
            {
                Assert.True(fielded.IsLineClear(p, w), $"leg {p} → {w} crosses a blocked cell");
                p = w;
            }
            // Following the field may take a slightly different route, so up to 3% more length is
            // allowed.
            Assert.InRange(Length(from, b), 0, Length(from, a) * 1.03f);
        }
        Assert.Equal(0, fielded.SearchCount);
    }

    /// <summary>
    /// Compares a copy made in a used mesh's storage with a mesh built from nothing. Any state left
    /// behind by the earlier searches would show as a different path, search count or walkable
    /// count.
    /// </summary>
    [Fact]
    public void ACopyFindsTheFreshBuildsPathsEvenInARetiredMeshsStorage()
    {
        (Vector3, Vector3, float)[] walls = [(Vector3.Zero, new Vector3(1, 2, 10), 0.4f), (new Vector3(6, 0, 3), new Vector3(6, 2, 1), 0f)];
        var fixedTarget = new Vector3(8, 0, 6);
        NavMesh Fresh()
        {
            var m = NavMesh.Build(new Vector2(-15, -15), new Vector2(15, 15), 0.5f, walls, 0.6f);
            m.AddFixedTarget(fixedTarget);
            return m;
        }
        var built = Fresh();
        // the original and a copy retired after use each have a search under way: the new copy must see neither
        var retired = built.Copy();
        foreach (var used in new[] { built, retired })
            Assert.Equal(PathSearch.Pending, used.FindPath(this, new Vector3(-12, 0, -12), new Vector3(12, 0, 12), new List<Vector3>(), frame: 1));
        // Takes over the storage of the retired mesh, whose own search is still pending.
        var copy = built.Copy(retired);
        var fresh = Fresh();
        var a = new List<Vector3>();
        var b = new List<Vector3>();
        foreach (var (from, to) in new[] { (new Vector3(-6, 0, 0.3f), fixedTarget), (new Vector3(-10, 0, -12), new Vector3(10, 0, 0.5f)), (new Vector3(7, 0, -1), new Vector3(-7, 0, 1)) })
        {
            var owner = new object();
            PathSearch ra, rb;
            long frame = 5;
            do ra = fresh.FindPath(owner, from, to, a, frame++); while (ra != PathSearch.Done);
            // Both meshes see the same frame numbers, so a difference in the paths cannot come
            // from the calls.
            frame = 5;
            do rb = copy.FindPath(owner, from, to, b, frame++); while (rb != PathSearch.Done);
            Assert.Equal(a, b);
        }
        Assert.Equal(fresh.SearchCount, copy.SearchCount);
        Assert.Equal(fresh.WalkableCount, copy.WalkableCount);
    }

    /// <summary>
    /// Copies made from one build must not share search state. The first takes the build's own
    /// storage and the second has to get new storage; if they shared it, the interleaved searches
    /// would overwrite each other and the paths would differ.
    /// </summary>
    [Fact]
    public void A_build_gives_its_own_storage_to_one_copy_and_the_next_copy_searches_apart()
    {
        (Vector3, Vector3, float)[] walls = [(Vector3.Zero, new Vector3(1, 2, 10), 0.4f)];
        NavMesh Fresh() => NavMesh.Build(new Vector2(-15, -15), new Vector2(15, 15), 0.5f, walls, 0.6f);
        var built = Fresh();
        var first = built.Copy(built);
        // the build has nothing left to give: the second copy must get storage of its own, not share the first's
        var second = built.Copy(built);
        var fresh = Fresh();
        var (from, to) = (new Vector3(-6, 0, 0.3f), new Vector3(8, 0, 0.5f));
        var paths = new[] { new List<Vector3>(), new List<Vector3>(), new List<Vector3>() };
        var results = new[] { PathSearch.Pending, PathSearch.Pending, PathSearch.Pending };
        var owner = new object();
        // both copies' searches run interleaved, frame by frame, as two worlds' would
        for (long frame = 1; results.Any(r => r != PathSearch.Done) && frame < 100; frame++)
        {
            var meshes = new[] { fresh, first, second };
            // A finished search is not asked again, so its path stays as it was. The limit on
            // frames ends the loop if a search never finishes, and the check for Done below then
            // fails.
            for (int i = 0; i < 3; i++)
                if (results[i] != PathSearch.Done) results[i] = meshes[i].FindPath(owner, from, to, paths[i], frame);
        }
        Assert.All(results, r => Assert.Equal(PathSearch.Done, r));
        // Three empty lists would also be equal, so the comparison needs at least one waypoint to
        // mean anything.
        Assert.NotEmpty(paths[0]);
        Assert.Equal(paths[0], paths[1]);
        Assert.Equal(paths[0], paths[2]);
    }

    /// <summary>
    /// Adds up the legs beginning with the one from the start point; the parameter doubles as the
    /// running point, and an empty path gives 0.
    /// </summary>
    private static float Length(Vector3 from, List<Vector3> path)
    {
        float sum = 0;
        foreach (var w in path)
        {
            sum += Vector3.Distance(from, w);
            from = w;
        }
        return sum;
    }

    /// <summary>
    /// Runs one long wall at several angles and cell sizes. The start and goal lie on opposite
    /// sides of it, so the direct line must be blocked and the path has to round an end.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(30f, 0.5f)]
    [InlineData(0f, 0.25f)]
    [InlineData(-60f, 1f)]
    public void PathGoesAroundTheWidenedObstacleAndStaysNearTheShortest(float yawDegrees, float cell)
    {
        float yaw = yawDegrees * MathF.PI / 180f;
        var centre = Vector3.Zero;
        var size = new Vector3(1, 2, 10);
        const float radius = 0.6f;
        var mesh = NavMesh.Build(new Vector2(-15, -15), new Vector2(15, 15), cell, [(centre, size, yaw)], radius);
        var from = new Vector3(-6, 0, 0.3f);
        var to = new Vector3(6, 0, -0.2f);
        Assert.False(mesh.IsLineClear(from, to));

        var path = new List<Vector3>();
        Assert.True(mesh.FindPath(from, to, path));
        Assert.Equal(to, path[^1]);
        float length = 0;
        var a = from;
        foreach (var w in path)
        {
            Assert.True(mesh.IsWalkable(w));
            Assert.True(DistanceToBox(w, centre, size, yaw) >= radius, $"waypoint {w} inside the widened obstacle");
            Assert.True(mesh.IsLineClear(a, w), $"leg {a} to {w} crosses a blocked cell");
            // Waypoints must keep the full radius from the box, but points along a leg only have
            // to stay outside the box itself. 21 samples per leg check that.
            for (int s = 0; s <= 20; s++) Assert.True(DistanceToBox(Vector3.Lerp(a, w, s / 20f), centre, size, yaw) > 0);
            length += Vector3.Distance(a, w);
            a = w;
        }
        // the shortest way around the far end of the widened wall, with a cell of slack per side
        float around = ShortestAroundEnd(from, to, centre, size, yaw, radius);
        // With no yaw and a cell of 0.5 the way around is about 17.01, so lengths from 17.00 to
        // 18.51 pass. The lower bound catches a path that cuts through the widened wall.
        Assert.InRange(length, around - 0.01f, around + 2 * cell + 0.5f);
        Assert.True(path.Count <= 4, $"{path.Count} waypoints: the path was not straightened");
    }

    /// <summary>
    /// Measures the route over the two widened corners at each end of the box and returns the
    /// shorter. With no yaw, the +Z end costs 7.22 + 2.2 + 7.59 = 17.01 and the -Z end 7.67 + 2.2 +
    /// 7.29 = 17.16, so 17.01 wins.
    /// </summary>
    private static float ShortestAroundEnd(Vector3 from, Vector3 to, Vector3 centre, Vector3 size, float yaw, float r)
    {
        float best = float.MaxValue;
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        foreach (float sz in new[] { -1f, 1f })
        {
            var c1 = centre + Vector3.Transform(new Vector3(-(size.X / 2 + r), 0, sz * (size.Z / 2 + r)), rot);
            var c2 = centre + Vector3.Transform(new Vector3(size.X / 2 + r, 0, sz * (size.Z / 2 + r)), rot);
            float viaBoth = Vector3.Distance(from, c1) + Vector3.Distance(c1, c2) + Vector3.Distance(c2, to);
            // Taking the corners in the other order as well means the result does not depend on
            // which side of the box the start is on.
            float viaSwapped = Vector3.Distance(from, c2) + Vector3.Distance(c2, c1) + Vector3.Distance(c1, to);
            best = MathF.Min(best, MathF.Min(viaBoth, viaSwapped));
        }
        return best;
    }

    /// <summary>
    /// The blocks fill cells (1, 1) and (2, 2) exactly and touch at the point (2, 2). The start and
    /// goal are the centres of the other two cells around that point, so a plain diagonal step
    /// would slip through a gap of no width.
    /// </summary>
    [Fact]
    public void DiagonalStepsNeverSqueezeBetweenTwoCornerToCornerBlocks()
    {
        var mesh = NavMesh.Build(Vector2.Zero, new Vector2(4, 4), 1f,
            [(new Vector3(1.5f, 0, 1.5f), Vector3.One, 0f), (new Vector3(2.5f, 0, 2.5f), Vector3.One, 0f)], 0f);
        Assert.False(mesh.IsWalkableCell(1, 1));
        Assert.True(mesh.IsWalkableCell(2, 1));
        var from = new Vector3(1.5f, 0, 2.5f);
        var to = new Vector3(2.5f, 0, 1.5f);
        Assert.False(mesh.IsLineClear(from, to));

        var path = new List<Vector3>();
        Assert.True(mesh.FindPath(from, to, path));
        float length = 0;
        var a = from;
        foreach (var w in path)
        {
            Assert.True(mesh.IsLineClear(a, w));
            length += Vector3.Distance(a, w);
            a = w;
        }
        // Straight through the touching corners is only about 1.41, so a length above 3.5 shows
        // that the path went around a block.
        Assert.True(length > 3.5f, $"length {length}: the path cut between the blocks");
    }

    /// <summary>
    /// RowOf replaces a division by the width with a multiplication by a precomputed number. It has
    /// to match integer division exactly, since a result off by one would place a cell in the wrong
    /// row.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(120)]
    [InlineData(128)]
    [InlineData(1999)]
    [InlineData(65_537)]
    [InlineData(4_000_000)]
    public void ACellsRowByMultiplyIsItsIndexOverTheWidth(int width)
    {
        // every row's first and last cell, and the largest indices, where a reciprocal a little off shows first
        var rng = new Random(width);
        ulong magic = NavMesh.RowMagic(width);
        for (int i = 0; i < 20_000; i++)
        {
            // Staying below int.MaxValue / width keeps the row's last cell, row * width + width -
            // 1, from overflowing.
            int row = rng.Next(int.MaxValue / width);
            // For width 7 and row 3 the first two are cells 21 and 27, and both must give 3; cell
            // 28 would already be row 4.
            foreach (int cell in new[] { row * width, row * width + width - 1, int.MaxValue - rng.Next(width) })
                Assert.Equal(cell / width, NavMesh.RowOf(cell, magic));
        }
    }

    [Theory]
    [InlineData(0.2f, 0.1f)]    // inside the obstacle
    [InlineData(0.9f, -0.3f)]   // in the widened margin
    [InlineData(40f, 3f)]       // off the grid
    public void PointsOffTheWalkableCellsMapToTheNearestWalkableOne(float x, float z)
    {
        var mesh = NavMesh.Build(new Vector2(-10, -10), new Vector2(10, 10), 0.5f, [(Vector3.Zero, new Vector3(1, 1, 1), 0f)], 0.5f);
        var p = new Vector3(x, 1.5f, z);
        Assert.True(mesh.TryFindNearestWalkable(p, out var nearest));
        Assert.True(mesh.IsWalkable(nearest));
        Assert.Equal(1.5f, nearest.Y);
        // The widened box reaches 1.0 from its centre, and a cell of 0.5 plus 0.5 of slack is
        // added. A point off the grid gets 0.5 plus its distance outside: at X = 40 that is 30 +
        // 0.5.
        float boxReach = MathF.Max(MathF.Abs(x), MathF.Abs(z)) <= 10 ? 1.0f + 0.5f + 0.5f : 0.5f;
        float offGrid = MathF.Max(MathF.Abs(x) - 10, 0) + MathF.Max(MathF.Abs(z) - 10, 0);
        Assert.True(Vector2.Distance(new(x, z), new(nearest.X, nearest.Z)) <= boxReach + offGrid, $"{nearest} is not the nearest");
    }

    /// <summary>
    /// FindPath returns false here but still fills the path, so a caller can move as close as
    /// possible.
    /// </summary>
    [Fact]
    public void UnreachableGoalGivesAPathToTheNearestReachableCell()
    {
        // a closed ring of walls around the goal
        var walls = new (Vector3, Vector3, float)[]
        {
            (new Vector3(0, 0, 3), new Vector3(7, 1, 1), 0f), (new Vector3(0, 0, -3), new Vector3(7, 1, 1), 0f),
            (new Vector3(3, 0, 0), new Vector3(1, 1, 7), 0f), (new Vector3(-3, 0, 0), new Vector3(1, 1, 7), 0f),
        };
        var mesh = NavMesh.Build(new Vector2(-10, -10), new Vector2(10, 10), 0.5f, walls, 0.3f);
        var path = new List<Vector3>();
        Assert.False(mesh.FindPath(new Vector3(-8, 0, 5), new Vector3(-1.5f, 0, 0), path));
        Assert.NotEmpty(path);
        // The ring's outer face at X = -3.5 is widened by 0.3 to -3.8, so the nearest free cells
        // outside have their centres at X = -4.25. The goal is closest to this left side, level
        // with Z = 0.
        Assert.InRange(path[^1].X, -4.5f, -3.5f);
        Assert.InRange(path[^1].Z, -0.5f, 0.5f);
        Assert.All(path, w => Assert.True(mesh.IsWalkable(w)));
    }

    /// <summary>
    /// NaN has a case of its own because a check such as cell &lt;= 0 is false for it. ThrowsAny
    /// also accepts exceptions derived from ArgumentException.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void BadCellSizesAreRefused(float cell) =>
        Assert.ThrowsAny<ArgumentException>(() => NavMesh.Build(Vector2.Zero, new Vector2(10, 10), cell, [], 0.5f));
}

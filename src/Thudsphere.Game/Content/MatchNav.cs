using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;
using Thudsphere.Engine;
using Thudsphere.Engine.Navigation;
using Thudsphere.Game.Content.Art;

namespace Thudsphere.Game.Content;

/// <summary>The pitch's navigation mesh: the walkable rectangle less the obstacles, widened by a player's radius.</summary>
public static class MatchNav
{
    public const float CellSize = 0.5f;

    // one mesh per stadium for the process: the layouts never change, so each load takes a copy of the same build
    private static readonly ConcurrentDictionary<MatchLayout, Lazy<NavMesh>> Built = new(ReferenceEqualityComparer.Instance);

    // the mesh each world was last given
    private static readonly ConditionalWeakTable<World, NavMesh> Given = new();

    // the builds whose own search storage a copy has taken: a build is never searched, only copied, so the first
    // copy that finds no retired mesh of its world's uses the storage the build came with instead of new storage
    private static readonly HashSet<NavMesh> Lent = new(ReferenceEqualityComparer.Instance);

    public static Vector2 PitchMin => new(-StadiumArt.HalfWidth, -StadiumArt.HalfDepth);
    public static Vector2 PitchMax => new(StadiumArt.HalfWidth, StadiumArt.HalfDepth);

    /// <summary>The obstacles as the mesh builder takes them: centre, size and turn.</summary>
    public static List<(Vector3 center, Vector3 size, float yawRadians)> Obstacles(MatchLayout layout)
    {
        var list = new List<(Vector3, Vector3, float)>(layout.Obstacles.Count);
        foreach (var o in layout.Obstacles) list.Add((o.Center, o.Size, o.YawRadians));
        return list;
    }

    /// <summary>Gives the scene its mesh, widened by a player's body radius so agents keep clear of the obstacles.</summary>
    public static void Apply(World world, MatchLayout layout)
    {
        // the world's mesh of the scene before is out of use now: its search storage goes to the new one
        Given.TryGetValue(world, out var retired);
        if (retired == world.NavMesh) retired = null;
        var built = Mesh(layout).Value;
        if (retired is null || retired.Width != built.Width || retired.Height != built.Height) retired = Lend(built);
        var mesh = built.Copy(retired);
        Given.AddOrUpdate(world, mesh);
        world.NavMesh = mesh;
    }

    private static NavMesh? Lend(NavMesh built)
    {
        lock (Lent) return Lent.Add(built) ? built : null;
    }

    /// <summary>Builds the stadium's mesh on the thread pool ahead of its first load; a load that comes first waits for it.</summary>
    public static void Prepare(World world, MatchLayout layout)
    {
        var mesh = Mesh(layout);
        if (!mesh.IsValueCreated) world.Work.Run("navigation mesh " + layout.SceneName, () => mesh.Value.WalkableCount);
    }

    private static Lazy<NavMesh> Mesh(MatchLayout layout) =>
        Built.GetOrAdd(layout, static l => new Lazy<NavMesh>(() => Build(l), LazyThreadSafetyMode.ExecutionAndPublication));

    private static NavMesh Build(MatchLayout layout)
    {
        var mesh = NavMesh.Build(PitchMin, PitchMax, CellSize, Obstacles(layout), PlayerTemplates.BodyRadius);
        // the spots and exits never move: runs toward them follow fields built now, never a search in play
        foreach (var spot in MatchScene.OuterSpotPositions) mesh.AddFixedTarget(spot);
        mesh.AddFixedTarget(new Vector3(-MatchScene.ExitX, 0, 0));
        mesh.AddFixedTarget(new Vector3(MatchScene.ExitX, 0, 0));
        return mesh;
    }
}

using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Numerics;
using Thudsphere.Engine;

namespace Thudsphere.Game.Content.Art;

public enum StadiumLook { Playground, PlaygroundEmpty, SkyDiamonds, PurpleHaze, Fourth }

/// <summary>Everything decorative of a stadium: ground, pitch, walls, stands, crowd, sky and light.</summary>
public static class StadiumArt
{
    /// <summary>The pitch is the rectangle ±HalfWidth (X) by ±HalfDepth (Z) around the origin, ground at Y = 0.</summary>
    public const float HalfWidth = 30f;
    public const float HalfDepth = 20f;

    // painted once for the process, on the thread pool ahead of the options screen or on the spot
    private static readonly ConcurrentDictionary<StadiumLook, Lazy<Picture>> Previews = new();

    /// <summary>The name of the catalogue's stadium with that look.</summary>
    public static string DisplayName(StadiumLook look) => Catalogue.Current.StadiumOfLook(look)?.DisplayName ?? "";

    /// <summary>Adds the stadium's dressing and light to the world (no gameplay objects).</summary>
    /// <remarks>
    /// Adds a static root "Stadium" (with the crowd as its child "Crowd" where the stands are full) and a root "Light".
    /// The perimeter leaves an opening of ±3 units in Z at the middle of both short sides for the exits.
    /// </remarks>
    public static void BuildDressing(World world, StadiumLook look)
    {
        // a stadium's dressing never changes: each world builds it once and puts the same roots back at every load
        var kept = Kept.GetOrCreateValue(world);
        if (kept.TryGetValue(look, out var roots))
        {
            foreach (var root in roots) world.AddKept(root);
            return;
        }
        var kit = new StadiumKit(0x5eed0000u + (uint)look);
        switch (look)
        {
            case StadiumLook.SkyDiamonds: StadiumLooks.SkyDiamonds(world, kit, true); break;
            case StadiumLook.PurpleHaze: StadiumLooks.PurpleHaze(world, kit, true); break;
            case StadiumLook.Fourth: StadiumLooks.Canyon(world, kit, true); break;
            case StadiumLook.PlaygroundEmpty: StadiumLooks.Playground(world, kit, false); break;
            default: StadiumLooks.Playground(world, kit, true); break;
        }
        Shapes.MarkStatic(kit.Root);
        world.Add(kit.Root);
        kept[look] = kit.LightRoot is { } light ? [light, kit.Root] : [kit.Root];
    }

    private static readonly ConditionalWeakTable<World, Dictionary<StadiumLook, GameObject[]>> Kept = new();

    /// <summary>The look of an obstacle of the given size (a detached object; the scene adds its collider).</summary>
    /// <remarks>Centred on the origin like its collider; every shape stays inside the size, trims stick out a few centimetres at most.</remarks>
    public static GameObject Obstacle(StadiumLook look, Vector3 size)
    {
        var root = StadiumObstacles.Build(look, Vector3.Max(size, new Vector3(0.05f)));
        Shapes.MarkStatic(root);
        return root;
    }

    /// <summary>A picture of the stadium for the options screen's cards, 256×144.</summary>
    public static Picture Preview(StadiumLook look)
    {
        return Previews.GetOrAdd(look, static l => new Lazy<Picture>(() => StadiumPreviews.Paint(l))).Value;
    }
}

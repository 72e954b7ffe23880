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

    public static string DisplayName(StadiumLook look) => look switch
    {
        StadiumLook.SkyDiamonds => "Sky Diamonds Stadium",
        StadiumLook.PurpleHaze => "Purple Haze Stadium",
        StadiumLook.Fourth => "Stadium 4",
        _ => "The Playground Stadium",
    };

    /// <summary>Adds the stadium's dressing and light to the world (no gameplay objects).</summary>
    public static void BuildDressing(World world, StadiumLook look)
    {
        var ground = world.CreateObject("Pitch");
        var r = ground.AddComponent<ShapeRenderer>();
        r.Kind = ShapeKind.Plane;
        r.Size = new(HalfWidth * 2, 1, HalfDepth * 2);
        r.IsStatic = true;
        r.Material = new Material("grass", Color.Rgb(0x5cb848));
        world.CreateObject("Light").AddComponent<SceneLighting>();
    }

    /// <summary>The look of an obstacle of the given size (a detached object; the scene adds its collider).</summary>
    public static GameObject Obstacle(StadiumLook look, Vector3 size)
    {
        var o = new GameObject("ObstacleVisual");
        var r = o.AddComponent<ShapeRenderer>();
        r.Kind = ShapeKind.Box;
        r.Size = size;
        r.Material = new Material("obstacle", Color.Rgb(0xb07040));
        return o;
    }

    /// <summary>A picture of the stadium for the options screen's cards, 256×144.</summary>
    public static Picture Preview(StadiumLook look) => new("stadium" + look, 256, 144);
}

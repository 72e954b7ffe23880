using Thudsphere.Engine;

namespace Thudsphere.Game.Content.Art;

/// <summary>The looks of the pitch's props and markers. Each returns a detached object, ground at Y = 0.</summary>
public static class PropArt
{
    private static GameObject Shape(string name, ShapeKind kind, System.Numerics.Vector3 size, Color color)
    {
        var o = new GameObject(name);
        var r = o.AddComponent<ShapeRenderer>();
        r.Kind = kind;
        r.Size = size;
        r.Material = new Material(name, color);
        return o;
    }

    public static GameObject SpeedPad() => Shape("SpeedPadVisual", ShapeKind.Cylinder, new(3, 0.1f, 3), Color.Rgb(0x30e0ff));
    public static GameObject StickyPatch() => Shape("StickyVisual", ShapeKind.Cylinder, new(3.5f, 0.08f, 3.5f), Color.Rgb(0x8a5a20));

    /// <summary>The diamond model (a child of the diamond group).</summary>
    public static GameObject Diamond() => Shape("DiamondVisual", ShapeKind.Cone, new(1, 1.4f, 1), Color.Rgb(0x60d0ff));

    /// <summary>The sparkle shown at a pick-up.</summary>
    public static GameObject PickupEffect() => Shape("PickupVisual", ShapeKind.Torus, new(2, 0.3f, 2), Color.Rgb(0xfff080));

    public static GameObject OuterSpotMarker() => Shape("OuterSpotVisual", ShapeKind.Cylinder, new(2.5f, 0.05f, 2.5f), Color.Rgb(0xffffff, 160));
    public static GameObject ExitGate(bool userSide) => Shape("ExitVisual", ShapeKind.Box, new(4, 3, 0.5f), userSide ? Color.Rgb(0x40a0ff) : Color.Rgb(0xff6040));
    public static GameObject PodiumStep(int place) => Shape("PodiumVisual", ShapeKind.Box, new(2.2f, 0.5f + 0.3f * (4 - place), 2.2f), Color.Rgb(0xffd040));

    /// <summary>Confetti and streamers shown with the results.</summary>
    public static GameObject CelebrationEffect() => Shape("CelebrationVisual", ShapeKind.Sphere, new(0.5f, 0.5f, 0.5f), Color.Rgb(0xff60c0));
}

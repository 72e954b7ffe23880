using Thudsphere.Engine;

namespace Thudsphere.Game.Content.Art;

/// <summary>Pictures of the screens: icons, badges and backdrops.</summary>
public static class UiArt
{
    private static Picture Blank(string name, int w = 64, int h = 64) => new(name, w, h);

    public static Picture DiamondIcon { get; } = Blank("diamond");
    public static Picture PauseIcon { get; } = Blank("pause");
    public static Picture ZoomInIcon { get; } = Blank("zoomin");
    public static Picture ZoomOutIcon { get; } = Blank("zoomout");
    public static Picture LockBadge { get; } = Blank("lock");
    public static Picture StickBase { get; } = Blank("stickbase", 128, 128);
    public static Picture StickKnob { get; } = Blank("stickknob");

    /// <summary>The menus' backdrop, 640×360, drawn scaled over the whole screen.</summary>
    public static Picture MenuBackdrop { get; } = Blank("backdrop", 640, 360);
}

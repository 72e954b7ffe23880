using Thudsphere.Engine;

namespace Thudsphere.Game.Content.Art;

/// <summary>Pictures of the screens: icons, badges and backdrops, each painted on first use.</summary>
public static class UiArt
{
    private static readonly Lazy<Picture> Diamond = new(UiIcons.Diamond);
    private static readonly Lazy<Picture> Pause = new(UiIcons.Pause);
    private static readonly Lazy<Picture> ZoomIn = new(() => UiIcons.Magnifier("zoomin", true));
    private static readonly Lazy<Picture> ZoomOut = new(() => UiIcons.Magnifier("zoomout", false));
    private static readonly Lazy<Picture> Lock = new(UiIcons.Lock);
    private static readonly Lazy<Picture> Base = new(UiIcons.StickBase);
    private static readonly Lazy<Picture> Knob = new(UiIcons.StickKnob);
    private static readonly Lazy<Picture> Backdrop = new(UiBackdrop.Paint);
    private static readonly Lazy<Picture> Star = new(UiIcons.Star);
    private static readonly Lazy<Picture> Owned = new(UiIcons.Owned);
    private static readonly Lazy<Picture> Coin = new(UiIcons.Coin);
    private static readonly Lazy<Picture> Play = new(UiIcons.Play);
    private static readonly Lazy<Picture> Back = new(UiIcons.Back);

    public static Picture DiamondIcon => Diamond.Value;
    public static Picture PauseIcon => Pause.Value;
    public static Picture ZoomInIcon => ZoomIn.Value;
    public static Picture ZoomOutIcon => ZoomOut.Value;
    public static Picture LockBadge => Lock.Value;
    public static Picture StickBase => Base.Value;
    public static Picture StickKnob => Knob.Value;

    /// <summary>The menus' backdrop, 640×360, drawn scaled over the whole screen.</summary>
    public static Picture MenuBackdrop => Backdrop.Value;

    /// <summary>A gold star, 64×64.</summary>
    public static Picture StarIcon => Star.Value;

    /// <summary>A green badge with a white tick for content already owned, 64×64.</summary>
    public static Picture OwnedBadge => Owned.Value;

    /// <summary>A gold coin, 64×64.</summary>
    public static Picture CoinIcon => Coin.Value;

    /// <summary>A round green play button with a white triangle, 64×64.</summary>
    public static Picture PlayIcon => Play.Value;

    /// <summary>A round button with a white arrow pointing left, 64×64.</summary>
    public static Picture BackIcon => Back.Value;
}

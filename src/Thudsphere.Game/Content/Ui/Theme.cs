/*
 * Holds the shared palette as read-only fields grouped by the screens that use them. MenuWidgets
 * copies several into fields of its own, so menu code may reach a colour through either class. A
 * change here shows wherever the field is used, sometimes in more than one role.
 */
using Thudsphere.Engine;

namespace Thudsphere.Game.Content.Ui;

/// <summary>Every colour the game's screens, pop-ups, HUD, dialogs and adverts are drawn in, by what it is for.</summary>
public static class Theme
{
    // menus
    public static readonly Color PanelFill = Color.Rgb(0x111a3c);
    public static readonly Color PanelBorder = Color.Rgb(0x4a63b8);
    public static readonly Color CardFill = Color.Rgb(0x1d2a5e);
    /// <summary>
    /// Serves as border, price text and the fill of the selection ribbon, so it has to read well on
    /// dark panels and under Ink.
    /// </summary>
    public static readonly Color Gold = Color.Rgb(0xffc940);
    public static readonly Color Cream = Color.Rgb(0xfff6d0);
    public static readonly Color SoftBlue = Color.Rgb(0xa9c4ff);
    public static readonly Color Ink = Color.Rgb(0x1a1230);
    public static readonly Color BackFill = Color.Rgb(0x3a4a8c);
    public static readonly Color PlayFill = Color.Rgb(0x32c04a);
    /// <summary>
    /// Also the border of the store's shortage cover, next to ShortFill.
    /// </summary>
    public static readonly Color CloseFill = Color.Rgb(0xe0484e);
    public static readonly Color MenuQuitFill = Color.Rgb(0x8c3a4a);
    public static readonly Color GetDiamondsFill = Color.Rgb(0x6a4cd8);
    /// <summary>
    /// SettingsPopup has the same value in its own RowFill, so changing one leaves the other as it
    /// was.
    /// </summary>
    public static readonly Color SettingRowFill = Color.Rgb(0x2a3a72);

    // the store's covers
    public static readonly Color OwnedFill = Color.Rgb(0x1d5a34);
    public static readonly Color OwnedBorder = Color.Rgb(0x7be08f);
    public static readonly Color ShortFill = Color.Rgb(0x3b1426);

    // the match's HUD and pop-ups
    public static readonly Color HudPanel = Color.Rgb(0x1c2748);
    public static readonly Color HudBorder = Color.Rgb(0xfff1c8);
    public static readonly Color HudText = Color.Rgb(0xfff8e8);
    public static readonly Color HudAccent = Color.Rgb(0xffd24a);
    public static readonly Color GoFill = Color.Rgb(0x3cc75a);
    public static readonly Color PlainFill = Color.Rgb(0x3f6fd8);
    public static readonly Color QuitFill = Color.Rgb(0xe0554a);

    // the sign-in dialog
    public static readonly Color DialogPanel = Color.Rgb(0x1d2440);
    public static readonly Color DialogBorder = Color.Rgb(0x7fd1ff);
    public static readonly Color FieldFill = Color.Rgb(0x0e1326);
    public static readonly Color FieldIdle = Color.Rgb(0x5a6486);
    /// <summary>
    /// Equal to DialogBorder but set separately; the two can be changed apart.
    /// </summary>
    public static readonly Color FieldActive = Color.Rgb(0x7fd1ff);
    public static readonly Color ErrorText = Color.Rgb(0xff8a80);
    public static readonly Color SignInFill = Color.Rgb(0x2f7de1);
    public static readonly Color CreateFill = Color.Rgb(0x2e9e62);
    public static readonly Color CancelFill = Color.Rgb(0x555a6e);

    // the house adverts
    public static readonly Color AdvertBackdrop = Color.Rgb(0x0b1020, 242);
    public static readonly Color AdvertTag = Color.Rgb(0xb8c0d8);
    /// <summary>
    /// Built from separate red, green, blue and alpha values, the same colour as Rgb(0x10162c,
    /// 235).
    /// </summary>
    public static readonly Color AdvertCountdown = new(0x10, 0x16, 0x2c, 235);
    public static readonly Color AdvertCloseFill = Color.Rgb(0xf4f4f4);
    public static readonly Color AdvertCloseText = Color.Rgb(0x151a2c);

    // the save notice
    public static readonly Color WarningFill = Color.Rgb(0x5a1020);
    /// <summary>
    /// SaveNoticePanel writes this group's three colours as literals, so a change here does not
    /// reach that panel.
    /// </summary>
    public static readonly Color WarningBorder = Color.Rgb(0xffb0a0);
    public static readonly Color WarningText = Color.Rgb(0xffd8d0);
}

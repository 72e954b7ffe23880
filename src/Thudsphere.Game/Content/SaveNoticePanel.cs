/*
 * Builds the bar that warns of a failed save and hands back the SaveNotice that runs it. That
 * component sits on the root while everything visible hangs from the child panel, so the panel can
 * be hidden or moved without touching the component.
 */
using System.Numerics;
using Thudsphere.Engine;
using Thudsphere.Engine.UI;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Game.Content;

/// <summary>The "Could not save" panel: over every screen, never in the way of a control.</summary>
public static class SaveNoticePanel
{
    /// <summary>Over the menus' dialogs, under an advert.</summary>
    public const int NoticeLayer = 50_000;

    private const float Width = 720, Height = 58;

    public static SaveNotice Build(World world)
    {
        var root = world.CreateObject(SaveNotice.ObjectName);
        var panel = root.AddChild(SaveNotice.ObjectName + "Panel");
        // Leaves 12 units between the bar's lower edge and the bottom of the reference screen:
        // half of the 58 height is added because the rectangle is placed by its centre. SaveNotice
        // also receives this point as DefaultCentre.
        var centre = new Vector2(UIRect.ReferenceWidth * 0.5f, UIRect.ReferenceHeight - 12 - Height * 0.5f);
        var rect = MenuWidgets.Rect(panel, Place.Center(centre.X, centre.Y, Width, Height));
        rect.Layer = NoticeLayer;
        var fill = panel.AddComponent<UIImage>();
        fill.Color = Color.Rgb(0x5a1020);
        fill.Shape = ImageShape.Rounded;
        fill.Radius = 14f;
        fill.Border = Color.Rgb(0xffb0a0);
        fill.BorderWidth = 3f;
        var message = MenuWidgets.Label(panel, "SaveNoticeText", SaveNotice.Prefix, Place.Box(16, 4, Width - 32, 28), 22f, MenuWidgets.Cream);
        MenuWidgets.Label(panel, "SaveNoticeHint", "Your progress is kept and saving is tried again.", Place.Box(16, 32, Width - 32, 22), 16f,
            Color.Rgb(0xffd8d0));
        var notice = root.AddComponent<SaveNotice>();
        notice.Panel = panel;
        notice.Message = message;
        notice.DefaultCentre = centre;
        return notice;
    }
}

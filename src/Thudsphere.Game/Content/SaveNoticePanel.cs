using Thudsphere.Engine;
using Thudsphere.Engine.UI;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Game.Content;

/// <summary>The "Could not save" panel: top centre, over every screen, never in the way of a control.</summary>
public static class SaveNoticePanel
{
    /// <summary>Over the menus' dialogs, under an advert.</summary>
    public const int NoticeLayer = 50_000;

    private const float Width = 760, Height = 92;

    public static SaveNotice Build(World world)
    {
        var root = world.CreateObject(SaveNotice.ObjectName);
        var panel = root.AddChild(SaveNotice.ObjectName + "Panel");
        var rect = MenuWidgets.Rect(panel, Place.Center(UIRect.ReferenceWidth * 0.5f, 16 + Height * 0.5f, Width, Height));
        rect.Layer = NoticeLayer;
        var fill = panel.AddComponent<UIImage>();
        fill.Color = Color.Rgb(0x5a1020, 235);
        fill.Shape = ImageShape.Rounded;
        fill.Radius = 16f;
        fill.Border = Color.Rgb(0xffb0a0);
        fill.BorderWidth = 3f;
        var message = MenuWidgets.Label(panel, "SaveNoticeText", SaveNotice.Prefix, Place.Box(20, 8, Width - 40, 48), 22f, MenuWidgets.Cream);
        message.Wrap = true;
        MenuWidgets.Label(panel, "SaveNoticeHint", "Your progress is kept; saving is tried again.", Place.Box(20, 58, Width - 40, 26), 18f,
            Color.Rgb(0xffd8d0));
        var notice = root.AddComponent<SaveNotice>();
        notice.Panel = panel;
        notice.Message = message;
        return notice;
    }
}

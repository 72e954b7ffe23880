/*
 * Builds UI pieces as game objects carrying engine UI components. Screen makes a root object in
 * the world, and the other builders hang children on a parent or add a component to an object they
 * are given. Panel and Button are composed from Rect, Image and Text, so a change to those three
 * shows in both. Nothing is kept between calls except the fixed colours.
 */
using System.Numerics;
using Thudsphere.Engine;
using Thudsphere.Engine.UI;

namespace Thudsphere.Game.Content;

/// <summary>Small builders for the match screen's rectangles, texts, panels and buttons.</summary>
public static class UiKit
{
    public static readonly Color PanelColor = Color.Rgb(0x1c2748);
    public static readonly Color PanelBorder = Color.Rgb(0xfff1c8);
    public static readonly Color TextColor = Color.Rgb(0xfff8e8);
    public static readonly Color AccentColor = Color.Rgb(0xffd24a);
    public static readonly Color GoColor = Color.Rgb(0x3cc75a);
    public static readonly Color PlainButtonColor = Color.Rgb(0x3f6fd8);
    public static readonly Color QuitButtonColor = Color.Rgb(0xe0554a);

    /// <summary>A root rectangle on a draw layer that fills the window edge to edge: what is anchored to its corners sits in the window's corners.</summary>
    public static GameObject Screen(World world, string name, int layer)
    {
        var o = world.CreateObject(name);
        var r = o.AddComponent<UIRect>();
        // Anchor and pivot are both zero, so the root hangs from its own origin corner with no
        // shift.
        r.Anchor = Vector2.Zero;
        r.Pivot = Vector2.Zero;
        r.Size = new Vector2(UIRect.ReferenceWidth, UIRect.ReferenceHeight);
        r.Layer = layer;
        r.FillsWindow = true;
        return o;
    }

    public static GameObject Rect(GameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Vector2? pivot = null)
    {
        var o = parent.AddChild(name);
        var r = o.AddComponent<UIRect>();
        r.Anchor = anchor;
        r.Offset = offset;
        r.Size = size;
        // With no pivot given, the rectangle is held by the same relative point it is anchored to:
        // anchor (1, 0) gives pivot (1, 0), so a zero offset puts it flush in that corner.
        r.Pivot = pivot ?? anchor;
        return o;
    }

    public static UIImage Image(GameObject o, Color color, ImageShape shape = ImageShape.Rectangle, Picture? picture = null, float radius = 12f)
    {
        var img = o.AddComponent<UIImage>();
        img.Color = color;
        img.Shape = shape;
        img.Picture = picture;
        img.Radius = radius;
        return img;
    }

    public static UIText Text(GameObject parent, string name, string text, float fontSize, Vector2 anchor, Vector2 offset, Vector2 size, Color? color = null)
    {
        var o = Rect(parent, name, anchor, offset, size);
        var t = o.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = fontSize;
        // The parameter defaults to null because a static readonly colour is no compile-time
        // constant and cannot be a default value.
        t.Color = color ?? TextColor;
        return t;
    }

    /// <summary>A rounded, bordered panel centred on its parent.</summary>
    public static GameObject Panel(GameObject parent, string name, Vector2 size)
    {
        var o = Rect(parent, name, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var img = Image(o, PanelColor, ImageShape.Rounded, radius: 28f);
        img.Border = PanelBorder;
        img.BorderWidth = 4f;
        return o;
    }

    /// <summary>A rounded button with a label; bound only when its operation is given.</summary>
    public static UIButton Button(GameObject parent, string name, string label, Vector2 anchor, Vector2 offset, Vector2 size, Color color,
        Component? target = null, string? operation = null)
    {
        var o = Rect(parent, name, anchor, offset, size);
        // The corner radius follows the height: a button 100 high gets 40.
        var img = Image(o, color, ImageShape.Rounded, radius: size.Y * 0.4f);
        img.Border = Color.White.WithAlpha(0.85f);
        var button = o.AddComponent<UIButton>();
        // With only one of the two given, the button stays unbound and no error is raised; the
        // caller can still bind the one returned.
        if (target is not null && operation is not null) button.Bind(target, operation);
        // The label takes half the button's height up to 40: 60 high gives 30, while 100 high
        // would give 50 and is held to 40.
        Text(o, "Label", label, MathF.Min(40f, size.Y * 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        return button;
    }
}

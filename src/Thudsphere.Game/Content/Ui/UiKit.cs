using System.Numerics;
using Thudsphere.Engine;
using Thudsphere.Engine.UI;

namespace Thudsphere.Game.Content.Ui;

/// <summary>Small builders for the match screen's rectangles, texts, panels and buttons.</summary>
public static class UiKit
{
    public static readonly Color PanelColor = Theme.HudPanel;
    public static readonly Color PanelBorder = Theme.HudBorder;
    public static readonly Color TextColor = Theme.HudText;
    public static readonly Color AccentColor = Theme.HudAccent;
    public static readonly Color GoColor = Theme.GoFill;
    public static readonly Color PlainButtonColor = Theme.PlainFill;
    public static readonly Color QuitButtonColor = Theme.QuitFill;

    /// <summary>A root rectangle on a draw layer that fills the window edge to edge: what is anchored to its corners sits in the window's corners.</summary>
    public static GameObject Screen(World world, string name, int layer)
    {
        var o = world.CreateObject(name);
        var r = o.AddComponent<UIRect>();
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
        Place(o.AddComponent<UIRect>(), anchor, offset, size, pivot);
        return o;
    }

    /// <summary>Places a rectangle as <see cref="Rect"/> does (a kept one taken back, say).</summary>
    public static UIRect Place(UIRect r, Vector2 anchor, Vector2 offset, Vector2 size, Vector2? pivot = null)
    {
        r.Anchor = anchor;
        r.Offset = offset;
        r.Size = size;
        r.Pivot = pivot ?? anchor;
        return r;
    }

    public static UIImage Image(GameObject o, Color color, ImageShape shape = ImageShape.Rectangle, Picture? picture = null, float radius = 12f) =>
        Paint(o.AddComponent<UIImage>(), color, shape, picture, radius);

    /// <summary>Paints an image as <see cref="Image"/> does.</summary>
    public static UIImage Paint(UIImage img, Color color, ImageShape shape = ImageShape.Rectangle, Picture? picture = null, float radius = 12f)
    {
        img.Color = color;
        img.Shape = shape;
        img.Picture = picture;
        img.Radius = radius;
        return img;
    }

    public static UIText Text(GameObject parent, string name, string text, float fontSize, Vector2 anchor, Vector2 offset, Vector2 size, Color? color = null,
        TextAlign align = TextAlign.Center, Vector2? pivot = null) =>
        Write(Rect(parent, name, anchor, offset, size, pivot).AddComponent<UIText>(), text, fontSize, color, align);

    /// <summary>Sets a text as <see cref="Text"/> does.</summary>
    public static UIText Write(UIText t, string text, float fontSize, Color? color = null, TextAlign align = TextAlign.Center)
    {
        t.Text = text;
        t.FontSize = fontSize;
        t.Color = color ?? TextColor;
        t.Align = align;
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
        var img = Image(o, color, ImageShape.Rounded, radius: size.Y * 0.4f);
        img.Border = Color.White.WithAlpha(0.85f);
        var button = o.AddComponent<UIButton>();
        if (target is not null && operation is not null) button.Bind(target, operation);
        Text(o, "Label", label, MathF.Min(40f, size.Y * 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        return button;
    }
}

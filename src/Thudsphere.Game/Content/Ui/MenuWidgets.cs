using System.Numerics;
using Thudsphere.Engine;
using Thudsphere.Engine.UI;
using Thudsphere.Game.Scripts;
using Thudsphere.Game.Content.Art;

namespace Thudsphere.Game.Content.Ui;

/// <summary>Where a widget sits inside its parent, in reference pixels from the parent's top-left corner.</summary>
public readonly record struct Place(Vector2 Anchor, Vector2 Offset, Vector2 Size, Vector2 Pivot)
{
    /// <summary>Top-left corner at (x, y).</summary>
    public static Place Box(float x, float y, float w, float h) => new(Vector2.Zero, new(x, y), new(w, h), Vector2.Zero);

    /// <summary>Centre at (x, y).</summary>
    public static Place Center(float x, float y, float w, float h) => new(Vector2.Zero, new(x, y), new(w, h), new(0.5f, 0.5f));
}

/// <summary>The widgets every menu screen is built from, placed from the parent's top-left corner, in the theme's colours.</summary>
public static class MenuWidgets
{
    public static readonly Color PanelFill = Theme.PanelFill;
    public static readonly Color PanelBorder = Theme.PanelBorder;
    public static readonly Color CardFill = Theme.CardFill;
    public static readonly Color Gold = Theme.Gold;
    public static readonly Color Cream = Theme.Cream;
    public static readonly Color SoftBlue = Theme.SoftBlue;
    public static readonly Color Ink = Theme.Ink;
    public static readonly Color BackFill = Theme.BackFill;
    public static readonly Color PlayFill = Theme.PlayFill;
    public static readonly Color CloseFill = Theme.CloseFill;

    /// <summary>A full-screen root with the menus' backdrop.</summary>
    public static GameObject Screen(World world, string name)
    {
        var root = world.CreateObject(name);
        Rect(root, Place.Box(0, 0, UIRect.ReferenceWidth, UIRect.ReferenceHeight));
        // the backdrop fills the whole window; the screen's own layout stays on the reference screen in the middle
        var backdrop = Group(root, Names.Join(name, "Backdrop"), Place.Box(0, 0, UIRect.ReferenceWidth, UIRect.ReferenceHeight));
        backdrop.GetComponent<UIRect>()!.FillsWindow = true;
        backdrop.AddComponent<UIImage>().Picture = UiArt.MenuBackdrop;
        return root;
    }

    /// <summary>The screen's notice line: a panel of its own (centred at height y), over the pop-ups, that takes no clicks.</summary>
    public static ScreenNotice NoticeBar(World world, int layer = 40, float y = 640)
    {
        var root = world.CreateObject(ScreenNotice.ObjectName);
        Rect(root, Place.Box(0, 0, UIRect.ReferenceWidth, UIRect.ReferenceHeight)).Layer = layer;
        var panel = Panel(root, "NoticePanel", Place.Center(640, y, 900, 70), Color.Rgb(0x0b1230), Gold, radius: 24f, borderWidth: 3f).GameObject;
        var text = Label(panel, "NoticeText", "", Place.Box(16, 0, 868, 70), 26f, Cream);
        return root.AddComponent(new ScreenNotice { Panel = panel, Text = text });
    }

    /// <summary>A full-screen root over everything else: it dims the screen and keeps pointer and focus inside.</summary>
    public static GameObject ModalLayer(World world, string name, int layer)
    {
        var root = world.CreateObject(name);
        var rect = Rect(root, Place.Box(0, 0, UIRect.ReferenceWidth, UIRect.ReferenceHeight));
        rect.Layer = layer;
        rect.Modal = true;
        rect.BlocksPointer = true;
        var dim = Group(root, Names.Join(name, "Dim"), Place.Box(0, 0, UIRect.ReferenceWidth, UIRect.ReferenceHeight));
        dim.GetComponent<UIRect>()!.FillsWindow = true;
        dim.AddComponent<UIImage>().Color = Color.Rgb(0x000000, 170);
        return root;
    }

    public static UIRect Rect(GameObject o, Place place)
    {
        var rect = o.AddComponent<UIRect>();
        rect.Anchor = place.Anchor;
        rect.Offset = place.Offset;
        rect.Size = place.Size;
        rect.Pivot = place.Pivot;
        return rect;
    }

    /// <summary>An empty positioned group (tab panels, containers).</summary>
    public static GameObject Group(GameObject parent, string name, Place place)
    {
        var o = parent.AddChild(name);
        Rect(o, place);
        return o;
    }

    public static UIImage Panel(GameObject parent, string name, Place place, Color fill, Color? border = null, float radius = 18f, float borderWidth = 3f)
    {
        var o = Group(parent, name, place);
        var image = o.AddComponent<UIImage>();
        image.Color = fill;
        image.Shape = ImageShape.Rounded;
        image.Radius = radius;
        image.Border = border;
        image.BorderWidth = borderWidth;
        return image;
    }

    public static UIImage Image(GameObject parent, string name, Picture picture, Place place)
    {
        var o = Group(parent, name, place);
        var image = o.AddComponent<UIImage>();
        image.Picture = picture;
        return image;
    }

    public static UIText Label(GameObject parent, string name, string text, Place place, float fontSize, Color color, TextAlign align = TextAlign.Center)
    {
        var o = Group(parent, name, place);
        var label = o.AddComponent<UIText>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Align = align;
        return label;
    }

    /// <summary>A rounded button with a centred caption, bound to one operation of the target.</summary>
    public static UIButton Button(GameObject parent, string name, string caption, Component target, string operation, Place place,
        Color fill, float fontSize = 32f, Color? textColor = null)
    {
        var image = Panel(parent, name, place, fill, Color.Rgb(0xffffff, 200), radius: place.Size.Y * 0.3f);
        var o = image.GameObject;
        Label(o, Names.Join(name, "Text"), caption, Place.Box(0, 0, place.Size.X, place.Size.Y), fontSize, textColor ?? Color.White);
        return o.AddComponent<UIButton>().Bind(target, operation);
    }

    /// <summary>The back button of a menu screen, top left.</summary>
    public static UIButton BackButton(GameObject screen, Component target, string operation)
    {
        var back = Button(screen, "BackBtn", "Back", target, operation, Place.Box(36, 26, 170, 64), BackFill, 32f);
        back.IsBack = true;
        return back;
    }

    /// <summary>A pill with the diamond icon and a balance text; returns the text.</summary>
    public static UIText Balance(GameObject parent, string name, Place place)
    {
        var pill = Panel(parent, name, place, Color.Rgb(0x0b1230, 230), Gold, radius: place.Size.Y * 0.5f).GameObject;
        float icon = place.Size.Y - 14;
        Image(pill, Names.Join(name, "Icon"), UiArt.DiamondIcon, Place.Center(12 + icon * 0.5f, place.Size.Y * 0.5f, icon, icon));
        return Label(pill, Names.Join(name, "Count"), "0", Place.Box(icon + 20, 0, place.Size.X - icon - 36, place.Size.Y), place.Size.Y * 0.6f, Cream, TextAlign.Right);
    }

    /// <summary>The gold outline and ribbon that mark the chosen card.</summary>
    public static GameObject SelectionMarker(GameObject card, string name, Vector2 cardSize)
    {
        var ring = Panel(card, name, Place.Center(cardSize.X * 0.5f, cardSize.Y * 0.5f, cardSize.X + 12, cardSize.Y + 12),
            Color.Clear, Gold, radius: 22f, borderWidth: 6f).GameObject;
        var ribbon = Panel(ring, Names.Join(name, "Ribbon"), Place.Center(cardSize.X * 0.5f + 6, 6, 150, 34), Gold, Color.White, radius: 17f, borderWidth: 2f).GameObject;
        Label(ribbon, Names.Join(name, "Text"), "SELECTED", Place.Box(0, 0, 150, 34), 20f, Ink).Outline = null;
        return ring;
    }

    /// <summary>A lock on a card: a dark veil over it and the lock badge; hidden once the item is owned.</summary>
    public static GameObject LockBadge(GameObject card, string name, Vector2 cardSize, Vector2 badgeCentre)
    {
        var veil = Panel(card, name, Place.Box(0, 0, cardSize.X, cardSize.Y), Color.Rgb(0x000000, 120), radius: 18f).GameObject;
        Image(veil, Names.Join(name, "Icon"), UiArt.LockBadge, Place.Center(badgeCentre.X, badgeCentre.Y, 60, 60));
        return veil;
    }
}

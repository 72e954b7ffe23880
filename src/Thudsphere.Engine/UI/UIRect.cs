using System.Numerics;

namespace Thudsphere.Engine.UI;

/// <summary>A rectangle on the 1280×720 reference screen, placed against its parent's rectangle (or the screen).</summary>
public sealed class UIRect : Component
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    /// <summary>Point of the parent rectangle (0..1 each way, 0,0 = top left) that <see cref="Offset"/> starts from.</summary>
    public Vector2 Anchor;
    public Vector2 Offset;
    public Vector2 Size;

    /// <summary>Point of this rectangle (0..1) that sits on the anchor.</summary>
    public Vector2 Pivot;

    /// <summary>Draw layer of a root rectangle: higher draws over lower (pop-ups over the HUD).</summary>
    public int Layer;

    /// <summary>While shown, only the controls inside it take the pointer and the keyboard focus.</summary>
    public bool Modal;

    /// <summary>Swallows pointer presses over it, so controls under it cannot be pressed.</summary>
    public bool BlocksPointer;

    /// <summary>
    /// Covers the whole window, whatever its shape, rather than the reference screen fitted inside it: backgrounds,
    /// dims and the match's corner-anchored HUD. The screen sets its place each frame.
    /// </summary>
    public bool FillsWindow;

    // where the screen's last rebuild of its draw list put this rectangle
    internal int ListedAt;
    internal int ListedIn;

    public UIRect() => ResetToFresh();

    /// <summary>Every field as a new one has it: a kept part taken back for another scene starts from here.</summary>
    public void ResetToFresh()
    {
        Anchor = new Vector2(0.5f, 0.5f);
        Offset = Vector2.Zero;
        Size = new Vector2(100, 40);
        Pivot = new Vector2(0.5f, 0.5f);
        Layer = 0;
        Modal = false;
        BlocksPointer = false;
        FillsWindow = false;
        ListedAt = 0;
        ListedIn = 0;
        Enabled = true;
    }

    public UIRect? ParentRect
    {
        get
        {
            for (var o = GameObject.Parent; o is not null; o = o.Parent)
                if (o.GetComponent<UIRect>() is { } r) return r;
            return null;
        }
    }

    /// <summary>Top-left corner and size on the reference screen.</summary>
    public (Vector2 Min, Vector2 Size) ScreenRect
    {
        get
        {
            Vector2 parentMin, parentSize;
            var p = ParentRect;
            if (p is null) { parentMin = Vector2.Zero; parentSize = new(ReferenceWidth, ReferenceHeight); }
            else (parentMin, parentSize) = p.ScreenRect;
            var min = parentMin + Anchor * parentSize + Offset - Pivot * Size;
            return (min, Size);
        }
    }

    public bool Contains(Vector2 point)
    {
        var (min, size) = ScreenRect;
        return point.X >= min.X && point.Y >= min.Y && point.X <= min.X + size.X && point.Y <= min.Y + size.Y;
    }

    public int RootLayer
    {
        get
        {
            var r = this;
            while (r.ParentRect is { } p) r = p;
            return r.Layer;
        }
    }
}

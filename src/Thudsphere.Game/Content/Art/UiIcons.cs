/*
 * Paints the game's small icons in code, from flat shapes, lines and gradients laid over one
 * another. Each public method creates a new picture on every call, paints from back to front so
 * that later shapes cover earlier ones, and returns it through Done. The round buttons start from
 * the shared face that Button paints and add only their white symbol. Coordinates count from the
 * top left with y growing downwards, on a 64×64 canvas except for the 128×128 stick base.
 */
using System.Numerics;
using Thudsphere.Engine;

namespace Thudsphere.Game.Content.Art;

/// <summary>Paints the small screen icons; each is lit from the upper left with a dark rim, to match the badges.</summary>
internal static class UiIcons
{
    /// <summary>
    /// Shared rim colour: a shape is painted in it slightly larger first, and the coloured shape on
    /// top leaves the difference showing as an outline.
    /// </summary>
    private static readonly Color Ink = Color.Rgb(0x1a2040);

    public static Picture Diamond()
    {
        var p = new Picture("diamond", 64, 64);
        p.FillPolygon(Ink, 10, 23, 20, 9, 44, 9, 54, 23, 32, 57);
        // The base blue stays visible in the two outer corners above y 23, which no facet below
        // covers. The facets share their corner points, so moving one point means moving it in
        // each polygon that uses it.
        p.FillPolygon(Color.Rgb(0x3a9aff), 13, 23, 21, 12, 43, 12, 51, 23, 32, 53);
        p.FillPolygon(Color.Rgb(0x8fd8ff), 21, 12, 32, 12, 26, 23);
        p.FillPolygon(Color.Rgb(0x5ab8ff), 32, 12, 43, 12, 38, 23);
        p.FillPolygon(Color.Rgb(0xc8f0ff), 26, 23, 32, 12, 38, 23);
        p.FillPolygon(Color.Rgb(0x6ac4ff), 13, 23, 26, 23, 32, 53);
        p.FillPolygon(Color.Rgb(0x2f7ae0), 38, 23, 51, 23, 32, 53);
        p.FillPolygon(Color.Rgb(0x4aa8ff), 26, 23, 38, 23, 32, 53);
        Sparkle(p, 49, 12, 7);
        return Done(p);
    }

    public static Picture Pause()
    {
        var p = Button("pause", Color.Rgb(0x4aa8ff), Color.Rgb(0x2f6fd8));
        // The bars span x 22 to 29 and 35 to 42, which leaves a gap of 6 centred on the button's
        // middle at 32.
        p.FillRoundRect(22, 19, 7, 26, 3, Color.White);
        p.FillRoundRect(35, 19, 7, 26, 3, Color.White);
        return Done(p);
    }

    public static Picture Play()
    {
        var p = Button("play", Color.Rgb(0x7ae05a), Color.Rgb(0x34a834));
        // The corners average to (32, 32), since (25 + 46 + 25) / 3 = 32, so the triangle's centre
        // of mass sits on the button's centre.
        p.FillPolygon(Color.White, 25, 18, 46, 32, 25, 46);
        return Done(p);
    }

    public static Picture Back()
    {
        var p = Button("back", Color.Rgb(0xffb84a), Color.Rgb(0xe07a1a));
        // The shaft and both barbs meet at (22, 32), the arrow's tip; move all three together.
        p.Line(42, 32, 22, 32, 6, Color.White);
        p.Line(22, 32, 32, 22, 6, Color.White);
        p.Line(22, 32, 32, 42, 6, Color.White);
        return Done(p);
    }

    public static Picture Magnifier(string name, bool plus)
    {
        var p = new Picture(name, 64, 64);
        // The handle goes first so that the lens covers its inner end. Widths 11 and 7 leave a rim
        // of 2 on either side.
        p.Line(38, 38, 55, 55, 11, Ink);
        p.Line(38, 38, 54, 54, 7, Brush.Linear(38, 38, 54, 54, Color.Rgb(0xc07a3a), Color.Rgb(0x8a4a1a)));
        p.FillCircle(26, 26, 21, Ink);
        p.FillCircle(26, 26, 18, Color.Rgb(0xf4f8ff));
        p.FillCircle(26, 26, 14, Brush.Radial(20, 20, 22, Color.Rgb(0xe8f8ff), Color.Rgb(0x9fd8ff)));
        p.FillEllipse(20, 18, 5, 3, Color.White.WithAlpha(0.8f), -0.6f);
        p.Line(19, 26, 33, 26, 4.5f, Ink);
        // The horizontal bar above is already a minus; this upright of equal length turns it into
        // a plus.
        if (plus) p.Line(26, 19, 26, 33, 4.5f, Ink);
        return Done(p);
    }

    public static Picture Lock()
    {
        var p = new Picture("lock", 64, 64);
        // With y pointing down, the angles from π to 2π trace the upper half of the circle, which
        // forms the shackle's bow. The rectangles continue it downwards as legs, and the body
        // painted later hides their lower ends.
        p.Arc(32, 27, 12, MathF.PI, MathF.Tau, 11, Ink);
        p.FillRect(19.5f - 5.5f, 26, 11, 6, Ink);
        p.FillRect(44.5f - 5.5f, 26, 11, 6, Ink);
        p.Arc(32, 27, 12, MathF.PI, MathF.Tau, 6, Brush.Vertical(12, 30, Color.Rgb(0xe8eef4), Color.Rgb(0x9aa6b4)));
        p.FillRect(17, 26, 6, 6, Color.Rgb(0x9aa6b4));
        p.FillRect(41, 26, 6, 6, Color.Rgb(0x9aa6b4));
        p.FillRoundRect(10, 28, 44, 30, 7, Ink);
        p.FillRoundRect(13, 31, 38, 24, 5, Brush.Vertical(31, 55, Color.Rgb(0xffe070), Color.Rgb(0xe8a020)));
        p.FillRoundRect(15, 33, 34, 5, 2.5f, Color.White.WithAlpha(0.35f));
        p.FillCircle(32, 41, 4.5f, Ink);
        p.FillPolygon(Ink, 29.5f, 42, 34.5f, 42, 35.5f, 50, 28.5f, 50);
        return Done(p);
    }

    public static Picture StickBase()
    {
        var p = new Picture("stickbase", 128, 128);
        p.FillCircle(64, 64, 62, Color.Rgb(0x10182a).WithAlpha(0.35f));
        p.Ring(64, 64, 59, 4, Color.White.WithAlpha(0.6f));
        p.Ring(64, 64, 40, 1.5f, Color.White.WithAlpha(0.25f));
        var arrow = Color.White.WithAlpha(0.65f);
        // The four arrowheads mirror one another about (64, 64), each tip 54 from the centre.
        p.FillPolygon(arrow, 64, 10, 72, 20, 56, 20);
        p.FillPolygon(arrow, 64, 118, 72, 108, 56, 108);
        p.FillPolygon(arrow, 10, 64, 20, 56, 20, 72);
        p.FillPolygon(arrow, 118, 64, 108, 56, 108, 72);
        return Done(p);
    }

    public static Picture StickKnob()
    {
        var p = new Picture("stickknob", 64, 64);
        // The shadow's top edge, 34 - 30 = 4, meets the knob's, 32 - 28 = 4, so it shows at the
        // sides and below but not above.
        p.FillCircle(32, 34, 30, Color.Black.WithAlpha(0.3f));
        p.FillCircle(32, 32, 28, Color.Rgb(0xc8d2e0));
        p.FillCircle(32, 32, 26, Brush.Radial(24, 22, 40, Color.White, Color.Rgb(0xb8c4d4)));
        p.Ring(32, 32, 17, 2, Color.Rgb(0x9aa8bc).WithAlpha(0.6f));
        p.FillEllipse(24, 19, 9, 5, Color.White.WithAlpha(0.7f), -0.5f);
        return Done(p);
    }

    public static Picture Star()
    {
        var p = new Picture("star", 64, 64);
        p.FillStar(32, 34, 30, 13, Color.Rgb(0xb86a00));
        p.FillStar(32, 34, 26, 11, Brush.Vertical(8, 58, Color.Rgb(0xfff07a), Color.Rgb(0xffb020)));
        p.FillEllipse(25, 24, 6, 3, Color.White.WithAlpha(0.6f), -0.5f);
        return Done(p);
    }

    public static Picture Owned()
    {
        var p = Button("owned", Color.Rgb(0x7ae05a), Color.Rgb(0x2f9a34));
        // Both strokes share the point (28, 42), the corner of the tick.
        p.Line(19, 33, 28, 42, 7, Color.White);
        p.Line(28, 42, 45, 22, 7, Color.White);
        return Done(p);
    }

    public static Picture Coin()
    {
        var p = new Picture("coin", 64, 64);
        p.FillCircle(32, 32, 29, Color.Rgb(0xa85a00));
        p.FillCircle(32, 32, 26, Brush.Radial(24, 22, 40, Color.Rgb(0xfff2a0), Color.Rgb(0xf0a818)));
        p.Ring(32, 32, 20, 2.5f, Color.Rgb(0xd08a10));
        p.FillStar(32, 33, 12, 5.5f, Color.Rgb(0xd89010));
        p.FillEllipse(23, 19, 7, 3.5f, Color.White.WithAlpha(0.6f), -0.6f);
        return Done(p);
    }

    /// <summary>A round glossy button face in two shades, 64×64.</summary>
    private static Picture Button(string name, Color light, Color dark)
    {
        // Returned without passing through Done, because the caller still has to paint its symbol
        // and finish the picture itself. The gradient runs from 5 to 59, exactly the height of the
        // radius 27 face.
        var p = new Picture(name, 64, 64);
        p.FillCircle(32, 33, 30, Color.Black.WithAlpha(0.25f));
        p.FillCircle(32, 32, 29, dark.Scale(0.6f));
        p.FillCircle(32, 32, 27, Brush.Vertical(5, 59, light, dark));
        p.FillEllipse(32, 16, 18, 8, Color.White.WithAlpha(0.3f));
        return p;
    }

    private static void Sparkle(Picture p, float x, float y, float r)
    {
        // The inner radius is a quarter of the outer, so a radius of 7 gives 1.75 and thin, sharp
        // rays.
        p.FillStar(x, y, r, r * 0.25f, Color.White, 4);
    }


    private static Picture Done(Picture p)
    {
        // Has to follow the last paint call, so the mark covers the finished drawing.
        p.MarkChanged();
        return p;
    }
}

/*
 * Paints the head and shoulders of the team members, and of the neutral figure, onto the 128×128
 * layer that Paint supplies. Later shapes cover earlier ones, so the order of calls is the depth
 * order: shoulders, then what stands behind the head, the head itself, and the face last.
 * Coordinates are pixels with y growing downwards, x is given from the centre line C, and angles
 * are radians, unlike the degrees of the 3D recipes. The methods return nothing; Paint afterwards
 * cuts the layer to a circle, so whatever lies beyond it is lost. Body colours arrive ready made
 * as arguments.
 */
using Thudsphere.Engine;

namespace Thudsphere.Game.Content.Art;

internal static partial class TeamPortraits
{
    internal static void Aliens1(Picture p, Color skin, Color accent)
    {
        Shoulders(p, skin, accent);
        var tip = Color.Rgb(0xf0ff6a);
        for (int s = -1; s <= 1; s += 2)
        {
            // A dark line of width 5 under a skin line of width 3 leaves an outline of 1 pixel on
            // either side. The lower end at y 42 lies inside the head painted later, which hides
            // it.
            p.Line(C + s * 12, 42, C + s * 21, 22, 5, skin.Scale(0.45f));
            p.Line(C + s * 12, 42, C + s * 21, 22, 3, skin);
            p.FillCircle(C + s * 21, 21, 9, tip.WithAlpha(0.35f));
            p.FillCircle(C + s * 21, 21, 6, Brush.Radial(C + s * 21 - 2, 19, 7, Color.Rgb(0xffffe0), tip));
        }
        Blob(p, C, 68, 36, 31, skin);
        Gloss(p, C, 68, 36, 31);
        for (int s = -1; s <= 1; s += 2)
        {
            p.FillEllipse(C + s * 15, 70, 9, 13, Color.Rgb(0x101418), s * 0.45f);
            // The highlight is shifted left on both eyes, not mirrored, because the light comes
            // from the upper left.
            p.FillEllipse(C + s * 15 - 2, 65, 3, 4, White.WithAlpha(0.85f), s * 0.45f);
        }
        Smile(p, C, 78, 8);
    }

    internal static void Eskimos(Picture p, Color parka, Color accent)
    {
        Shoulders(p, parka, accent);
        Blob(p, C, 66, 38, 36, parka);
        Gloss(p, C, 62, 38, 32);
        var fur = Color.Rgb(0xf6f1e6);
        p.FillCircle(C, 72, 29, fur.Scale(0.7f));
        // Eighteen tufts on a circle of radius 24 stand about 8.3 pixels apart, less than their
        // width of 13, so they merge into a closed ring. The face disc, painted next, covers their
        // inner ends.
        for (int i = 0; i < 18; i++)
        {
            float a = i * MathF.Tau / 18;
            p.FillCircle(C + MathF.Cos(a) * 24, 72 + MathF.Sin(a) * 24, 6.5f, fur);
        }
        p.FillCircle(C, 73, 20, Brush.Radial(C - 6, 66, 30, Color.Rgb(0xffd8b4), Color.Rgb(0xe8b088)));
        Cheeks(p, 79, 11, Color.Rgb(0xff6a6a));
        Bead(p, C - 8, 70, 3, 4);
        Bead(p, C + 8, 70, 3, 4);
        Smile(p, C, 76, 5, 2);
    }

    internal static void Pinguins(Picture p, Color black, Color accent)
    {
        Shoulders(p, black, accent);
        Blob(p, C, 70, 35, 33, black);
        Gloss(p, C, 70, 35, 33);
        var white = Color.Rgb(0xf7f7f2);
        // The two circles are 22 pixels apart with a radius of 15, so they overlap and form, with
        // the ellipse below, one white mask with a notch at the top.
        p.FillCircle(C - 11, 72, 15, white);
        p.FillCircle(C + 11, 72, 15, white);
        p.FillEllipse(C, 84, 20, 13, white);
        Bead(p, C - 10, 70, 3.5f, 4.5f);
        Bead(p, C + 10, 70, 3.5f, 4.5f);
        p.FillPolygon(Brush.Vertical(76, 92, Color.Rgb(0xffc040), Color.Rgb(0xff8a10)), C - 9, 79, C + 9, 79, C, 92);
        Cheeks(p, 82, 17, Color.Rgb(0xff8aa0));
    }

    internal static void Dragons(Picture p, Color skin, Color accent)
    {
        Shoulders(p, skin, Color.Lerp(Color.Rgb(0xffd24a), accent, 0.35f));
        var wing = Color.Rgb(0xffa02a);
        p.FillPolygon(wing, 24, 98, 8, 56, 20, 64, 26, 58, 36, 78);
        // The right wing mirrors the left by hand: each x is 128 minus its partner, such as 104
        // for 24. Edit both lines together.
        p.FillPolygon(wing, 104, 98, 120, 56, 108, 64, 102, 58, 92, 78);
        var horn = Brush.Vertical(20, 50, Color.Rgb(0xfffaf0), Color.Rgb(0xe8d4a8));
        p.FillPolygon(horn, C - 24, 48, C - 32, 20, C - 14, 42);
        p.FillPolygon(horn, C + 24, 48, C + 32, 20, C + 14, 42);
        var spike = Color.Lerp(Color.Rgb(0xffd24a), skin, 0.3f);
        p.FillPolygon(spike, C - 6, 40, C, 28, C + 6, 40);
        // The head is painted after wings, horns and spike, so that it covers their bases.
        Blob(p, C, 68, 35, 30, skin);
        Gloss(p, C, 68, 35, 30);
        Blob(p, C, 85, 23, 10, Color.Lerp(skin, Color.Rgb(0xffd24a), 0.35f));
        p.FillCircle(C - 7, 82, 1.8f, skin.Scale(0.4f));
        p.FillCircle(C + 7, 82, 1.8f, skin.Scale(0.4f));
        Smile(p, C, 83, 9, 2);
        p.FillPolygon(White, C + 5, 91, C + 9, 90, C + 7, 95);
        for (int s = -1; s <= 1; s += 2)
        {
            float x = C + s * 14;
            // The ink ellipse is 1.5 pixels larger than the iris all round and so serves as its
            // outline.
            p.FillEllipse(x, 64, 7.5f, 8, Ink);
            p.FillEllipse(x, 64, 6, 6.5f, Brush.Radial(x - 2, 62, 8, Color.Rgb(0xfff27a), Color.Rgb(0xffb020)));
            p.FillEllipse(x, 64.5f, 1.8f, 5.5f, Ink);
            p.FillCircle(x - 2.5f, 61.5f, 1.6f, White);
        }
    }

    internal static void Rabbits(Picture p, Color pink)
    {
        // Rabbits have no accent band, so the slot can show only through the pink that is passed
        // in.
        Shoulders(p, pink, null);
        var fur = Color.Rgb(0xfbfbf8);
        for (int s = -1; s <= 1; s += 2)
        {
            // The ears reach almost to y 0 and are cut by the badge's circle, which begins near y
            // 13 at their tips. Their lower ends vanish behind the head, whose top is at y 47.
            Blob(p, C + s * 15, 30, 10, 30, fur, s * 0.16f);
            p.FillEllipse(C + s * 15, 32, 5, 22, Color.Rgb(0xffa6cc), s * 0.16f);
        }
        Blob(p, C, 76, 32, 29, fur);
        Bead(p, C - 12, 72, 3.5f, 5);
        Bead(p, C + 12, 72, 3.5f, 5);
        Cheeks(p, 84, 17, pink);
        p.FillEllipse(C, 82, 4.5f, 3.2f, Color.Rgb(0xff5a9a));
        p.FillRoundRect(C - 4, 88, 8, 7, 1.5f, Ink);
        // The white starts at the same y as the ink but is 2 narrower and 1.5 shorter, so the
        // teeth have an outline at the sides and below, not at the top.
        p.FillRoundRect(C - 3, 88, 6, 5.5f, 1, White);
        for (int s = -1; s <= 1; s += 2)
        {
            p.Line(C + s * 9, 84, C + s * 26, 80, 1.2f, Color.Rgb(0xb0a8b0));
            p.Line(C + s * 9, 87, C + s * 26, 89, 1.2f, Color.Rgb(0xb0a8b0));
        }
    }

    internal static void Doggies(Picture p, Color fur, Color accent)
    {
        Shoulders(p, fur, accent);
        // The ears get no shade of their own, so it is derived from the fur's red: 168 keeps the
        // brown as it is, 126 darkens it to 0.75.
        var ear = Color.Rgb(0x5e3518).Scale(fur.R / 168f);
        Blob(p, C, 70, 33, 31, fur);
        Gloss(p, C, 70, 33, 31);
        // Unlike the rabbit's, these ears come after the head and hang in front of it.
        for (int s = -1; s <= 1; s += 2) Blob(p, C + s * 31, 74, 10, 24, ear, -s * 0.3f);
        Blob(p, C, 88, 18, 12, Color.Rgb(0xecc48e));
        p.FillEllipse(C, 81, 7, 5, Ink);
        p.FillEllipse(C - 2, 79.5f, 2.5f, 1.5f, White.WithAlpha(0.7f));
        p.Line(C, 86, C, 90, 2, Ink);
        Smile(p, C, 85, 7, 2.2f);
        p.FillEllipse(C + 3, 96, 4, 5, Color.Rgb(0xff6a8a));
        Bead(p, C - 12, 66, 4, 5);
        Bead(p, C + 12, 66, 4, 5);
    }

    internal static void Skeletons(Picture p, Color bone, Color glow, Color accent)
    {
        Shoulders(p, bone, accent);
        var socket = Color.Rgb(0x231c2a);
        // The jaw goes first, so the skull overlaps its upper part.
        Blob(p, C, 88, 20, 12, bone.Scale(0.9f));
        Blob(p, C, 64, 32, 30, bone);
        Gloss(p, C, 64, 32, 30);
        for (int s = -1; s <= 1; s += 2)
        {
            p.FillEllipse(C + s * 13, 68, 9, 10, socket);
            p.FillCircle(C + s * 13, 69, 6, glow.WithAlpha(0.35f));
            p.FillCircle(C + s * 13, 69, 3, Brush.Radial(C + s * 13, 69, 3, White, glow));
        }
        p.FillPolygon(socket, C - 4, 80, C + 4, 80, C, 86);
        p.FillRoundRect(C - 14, 89, 28, 8, 3, socket);
        // Five bone lines at -10, -5, 0, 5 and 10 split the dark mouth, 28 wide, into six gaps
        // that read as teeth.
        for (int i = -2; i <= 2; i++) p.Line(C + i * 5, 89, C + i * 5, 97, 1.5f, bone);
    }

    internal static void Ninjas(Picture p, Color suit, Color band, Color accent)
    {
        Shoulders(p, suit, accent);
        // The knot's two ends stick out on one side only; the head covers where they begin.
        p.FillPolygon(band, C + 26, 50, C + 50, 62, C + 46, 70, C + 24, 58);
        p.FillPolygon(band.Scale(0.8f), C + 24, 54, C + 44, 78, C + 36, 82, C + 20, 60);
        Blob(p, C, 68, 34, 33, suit);
        Gloss(p, C, 68, 34, 33);
        p.FillRoundRect(C - 31, 46, 62, 11, 5, Brush.Vertical(46, 57, Color.Lerp(band, White, 0.25f), band.Scale(0.8f)));
        p.FillRoundRect(C - 26, 62, 52, 17, 8, Brush.Vertical(62, 79, Color.Rgb(0xf8d0a0), Color.Rgb(0xe0a878)));
        for (int s = -1; s <= 1; s += 2)
        {
            Bead(p, C + s * 11, 71, 3.5f, 4.5f);
            // The brow's inner end is 3 pixels lower than the outer one, which gives the frown.
            p.Line(C + s * 5, 65, C + s * 18, 62, 2.5f, Ink);
        }
    }

    internal static void Aliens2(Picture p, Color skin, Color accent)
    {
        Shoulders(p, skin, accent);
        Blob(p, C, 68, 35, 33, skin);
        Gloss(p, C, 68, 35, 33);
        Eye(p, C - 15, 74, 8);
        Eye(p, C + 15, 74, 8);
        Eye(p, C, 54, 9.5f);
        Smile(p, C, 84, 7);
    }

    /// <summary>
    /// Uses the same two greys as the neutral 3D figure, so that badge and character match; change
    /// them in both places.
    /// </summary>
    private static void Neutral(Picture p)
    {
        Shoulders(p, Color.Rgb(0x9aa0a8), null);
        Blob(p, C, 68, 32, 30, Color.Rgb(0xc4c8ce));
        Eye(p, C - 12, 68, 7);
        Eye(p, C + 12, 68, 7);
        Smile(p, C, 78, 7);
    }
}

/*
 * Paints the menu backdrop from back to front: sky, sun and clouds, far hills, stadium, near
 * hills, then bubbles and confetti over everything. Paint creates the picture and passes it
 * through the helpers, which only draw on it. UiArt keeps the first result, so team colours are
 * those of the catalogue at that moment. The catalogue needs at least five teams, because the
 * stadium's flags take the first five ids directly.
 */
using Thudsphere.Engine;

namespace Thudsphere.Game.Content.Art;

/// <summary>Paints the menus' 640×360 backdrop: a sunny sky, hills, a toy stadium on the horizon and floating bubbles.</summary>
internal static class UiBackdrop
{
    private const int W = 640, H = 360;

    public static Picture Paint()
    {
        var p = new Picture("backdrop", W, H);
        // One generator with a fixed seed serves crowd, bubbles and confetti in turn. Adding or
        // removing a draw in an earlier step shifts all the later ones.
        var rnd = new ArtRandom(0xbacd0901u);
        p.Fill(Brush.Vertical(0, 300, Color.Rgb(0x3f9cff), Color.Rgb(0xd8f4ff)));
        Sun(p, 540, 72);
        Cloud(p, 90, 70, 1.6f);
        Cloud(p, 300, 40, 1.1f);
        Cloud(p, 420, 120, 0.9f);
        Cloud(p, 600, 170, 1.2f);
        p.FillEllipse(120, 318, 260, 70, Color.Rgb(0x7acb62));
        p.FillEllipse(560, 322, 240, 64, Color.Rgb(0x6cbc56));
        Stadium(p, rnd);
        // Painted after the stadium, this hill starts at y 300 in the middle and hides the
        // stadium's foot.
        p.FillEllipse(320, 390, 420, 90, Color.Rgb(0x5cb848));
        p.FillEllipse(60, 372, 200, 50, Color.Rgb(0x4f9d3a));
        p.FillEllipse(600, 376, 180, 48, Color.Rgb(0x4f9d3a));
        for (int i = 0; i < 14; i++)
        {
            float x = rnd.Next() * W, y = 20 + rnd.Next() * 300, r = 12 + rnd.Next() * 30;
            // Ids are reused from the start when there are fewer teams than the 14 bubbles.
            Bubble(p, x, y, r, TeamArt.TeamColor(TeamArt.TeamIds[i % TeamArt.TeamIds.Length]));
        }
        var confetti = new[] { 0xff4f9au, 0xffd23au, 0x35c8ffu, 0x8cff4au, 0xff8c2au, 0xb46affu };
        for (int i = 0; i < 40; i++)
            p.FillRoundRect(rnd.Next() * W, rnd.Next() * 240, 5, 2.5f, 1, Color.Rgb(confetti[i % confetti.Length]).WithAlpha(0.85f));
        p.MarkChanged();
        return p;
    }

    private static void Sun(Picture p, float x, float y)
    {
        var glow = Color.Rgb(0xfff8d0);
        for (int i = 0; i < 12; i++)
        {
            // A ray is 0.12 radians wide out of a step of about 0.52, so sky shows between the
            // rays.
            float a = i * MathF.Tau / 12, b = a + 0.12f;
            p.FillPolygon(glow.WithAlpha(0.14f), x, y, x + MathF.Cos(a) * 260, y + MathF.Sin(a) * 260, x + MathF.Cos(b) * 260, y + MathF.Sin(b) * 260);
        }
        p.FillCircle(x, y, 90, glow.WithAlpha(0.2f));
        p.FillCircle(x, y, 58, glow.WithAlpha(0.35f));
        p.FillCircle(x, y, 38, Brush.Radial(x - 10, y - 10, 50, Color.Rgb(0xfffbe8), Color.Rgb(0xffe27a)));
    }

    /// <summary>
    /// x and y give the centre of the flat base; the two puffs above it are offset in units of s,
    /// so the cloud keeps its form at any scale.
    /// </summary>
    private static void Cloud(Picture p, float x, float y, float s)
    {
        var c = Color.White.WithAlpha(0.92f);
        p.FillEllipse(x, y, 44 * s, 15 * s, c);
        p.FillCircle(x - 16 * s, y - 8 * s, 18 * s, c);
        p.FillCircle(x + 12 * s, y - 13 * s, 24 * s, c);
    }

    private static void Stadium(Picture p, ArtRandom rnd)
    {
        var light = Color.Rgb(0xf4f4f4);
        for (int i = 0; i < 4; i++)
        {
            // The masts stand at x 150, 263, 376 and 489; the left two lean 8 pixels to the left
            // and the right two to the right, and lamp and glow repeat that shift.
            float x = 150 + i * 113;
            p.Line(x, 232, x + (i < 2 ? -8 : 8), 150, 5, Color.Rgb(0x9aa6b4));
            p.FillRoundRect(x + (i < 2 ? -8 : 8) - 13, 138, 26, 14, 4, light);
            p.FillCircle(x + (i < 2 ? -8 : 8), 145, 22, Color.Rgb(0xfffbe0).WithAlpha(0.3f));
        }
        p.FillRoundRect(118, 222, 404, 84, 34, Brush.Vertical(222, 306, Color.Rgb(0x4a8ae0), Color.Rgb(0x2a55a0)));
        var colours = StadiumKit.CrowdColours();
        // Each row starts 6 pixels further in at both sides and 14 lower, following the stand's
        // narrowing. The first holds 49 dots, from x 150 to 486, and every dot takes two draws,
        // one for its height and one for its colour.
        for (int row = 0; row < 3; row++)
            for (float x = 150 + row * 6; x < 490 - row * 6; x += 7)
                p.FillCircle(x, 252 + row * 14 - rnd.Next() * 2, 2.6f, rnd.Pick(colours));
        p.FillEllipse(320, 224, 204, 26, Color.Rgb(0x6aa8ff));
        p.FillEllipse(320, 227, 168, 17, Color.Rgb(0x62c04a));
        p.StrokeEllipse(320, 227, 140, 12, 1.6f, Color.White.WithAlpha(0.9f));
        // The halfway line spans 227 ± 12, the height of the ellipse above, so it meets the
        // outline at both ends.
        p.Line(320, 215, 320, 239, 1.6f, Color.White.WithAlpha(0.9f));
        p.FillRect(130, 300, 380, 8, Color.Rgb(0xd0935a));
        for (int i = 0; i < 5; i++)
        {
            float x = 180 + i * 70;
            p.Line(x, 206, x, 184, 2, light);
            p.FillRect(x + 1, 184, 16, 10, TeamArt.TeamColor(TeamArt.TeamIds[i]));
        }
    }

    private static void Bubble(Picture p, float x, float y, float r, Color tint)
    {
        p.FillCircle(x, y, r, Color.Lerp(Color.Rgb(0xdcf4ff), tint, 0.3f).WithAlpha(0.22f));
        p.Ring(x, y, r - 1, 2.2f, Color.White.WithAlpha(0.75f));
        // The arc lies at the upper left. Its width has a floor of 2, since a radius of 12 would
        // give only 1.44, while 42 gives about 5.
        p.Arc(x, y, r * 0.72f, 3.5f, 4.4f, MathF.Max(2f, r * 0.12f), Color.White.WithAlpha(0.85f));
        p.FillCircle(x + r * 0.45f, y + r * 0.42f, MathF.Max(1.5f, r * 0.08f), Color.White.WithAlpha(0.6f));
    }
}

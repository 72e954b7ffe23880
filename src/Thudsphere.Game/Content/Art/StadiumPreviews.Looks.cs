/*
 * Holds the scene painter for each stadium card, plus the tiles, gems, glows and cacti they draw
 * with. Each scene paints back to front, from sky and scenery through the stand to the pitch and
 * bubbles, so later shapes cover earlier ones and the order of calls is part of the picture. A
 * scene's Palette carries its colours into the shared Stand and Pitch, and its PitchFrame places
 * everything that lies on the pitch. The one random stream is read in sequence, so adding or
 * removing a draw changes all random details after it.
 */
using System.Numerics;
using Thudsphere.Engine;

namespace Thudsphere.Game.Content.Art;

internal static partial class StadiumPreviews
{
    /// <summary>
    /// The far edge spans x 36 to 220 at y 74. The near edge, at the picture's bottom, spans -42 to
    /// 298, so the near corners fall outside the card.
    /// </summary>
    private static readonly PitchFrame Standard = new(74, 144, 92, 170);

    private static void Playground(Picture p, ArtRandom rnd, bool crowd)
    {
        p.Fill(Brush.Vertical(0, 74, Color.Rgb(0x4aa8ff), Color.Rgb(0xcdeeff)));
        Cloud(p, 40, 16, 1f, Color.White.WithAlpha(0.9f));
        Cloud(p, 150, 10, 0.8f, Color.White.WithAlpha(0.85f));
        Cloud(p, 226, 22, 0.7f, Color.White.WithAlpha(0.8f));
        p.FillEllipse(40, 66, 80, 22, Color.Rgb(0x6cbc56));
        p.FillEllipse(214, 68, 90, 24, Color.Rgb(0x5aa848));
        // The step of 17 is odd, so x flips between even and odd (4, 21, 38) and the crowns
        // alternate between the two greens.
        for (float x = 4; x < W; x += 17)
        {
            float h = 8 + rnd.Next() * 6;
            p.FillRect(x - 1.5f, 38 - h * 0.2f, 3, 14, Color.Rgb(0x8a5a30));
            p.FillCircle(x, 36 - h * 0.6f, h, (int)x % 2 == 0 ? Color.Rgb(0x3f9a38) : Color.Rgb(0x5cb848));
        }
        var pal = new Palette(Color.Rgb(0x62c04a), Color.Rgb(0x56b040), Color.White, Color.Rgb(0x4a8ae0), Color.Rgb(0xeef3f8),
            Color.Rgb(0x2f5fb0), null, Color.Rgb(0xd0935a));
        p.FillRect(0, 66, W, H - 66, Color.Rgb(0x4f9d3a));
        Stand(p, 46, 68, pal, crowd, rnd);
        // Posts start at y 38, just under the roof's lower edge at 39, so the roof painted next
        // hides their tops.
        for (int i = 0; i <= 4; i++) p.FillRect(20 + i * 54, 38, 2.5f, 10, Color.Rgb(0xf4f4f4));
        p.FillPolygon(Brush.Vertical(30, 40, Color.Rgb(0xff6a5a), Color.Rgb(0xd83a2a)), 8, 30, 248, 30, 244, 39, 12, 39);
        // Takes team ids 0, 2 and 4, so TeamIds must hold at least five entries.
        for (int i = 0; i < 3; i++)
        {
            float x = 70 + i * 58;
            p.FillRect(x, 18, 1.5f, 13, Color.Rgb(0xf4f4f4));
            p.FillRect(x + 1.5f, 18, 11, 7, TeamArt.TeamColor(TeamArt.TeamIds[i * 2]));
        }
        // The fence ends at y 74, exactly where the Standard pitch begins.
        p.FillRect(0, 68, W, 6, Color.Rgb(0xd0935a));
        p.FillRect(0, 68, W, 1.5f, Color.Rgb(0xe8b07a));
        for (float x = 2; x < W; x += 16) p.FillRect(x, 66, 3, 8, Color.Rgb(0x9a6030));
        Pitch(p, Standard, pal);
        Bubbles(p, Standard, rnd);
    }

    private static void SkyDiamonds(Picture p, ArtRandom rnd)
    {
        var sky = Brush.Vertical(0, H, Color.Rgb(0x2f7fff), Color.Rgb(0xe8f6ff));
        p.Fill(sky);
        // These clouds are low in the picture and painted before the platform, which makes the
        // stadium seem to float above them.
        for (int i = 0; i < 7; i++)
            Cloud(p, 10 + i * 40 + rnd.Next() * 10, 112 + rnd.Next() * 26, 1.2f + rnd.Next() * 0.5f, Color.White.WithAlpha(0.85f));
        Gem(p, 30, 20, 8);
        Gem(p, 226, 14, 10);
        Gem(p, 190, 34, 5);
        Gem(p, 64, 38, 5);
        var pal = new Palette(Color.Rgb(0x5ab4ff), Color.Rgb(0x3f8fe8), Color.Rgb(0xf0fbff), Color.Rgb(0xe8f4ff), Color.Rgb(0x7fc4ff),
            Color.Rgb(0x4a86e0), Color.Rgb(0x9fe8ff), Color.Rgb(0x9fe8ff));
        p.FillPolygon(Color.Rgb(0x3a6fd0), 24, 66, 232, 66, 128, 92);
        Stand(p, 46, 66, pal, true, rnd);
        // This pitch ends at y 124, not 144, leaving 20 rows for the platform's underside.
        var f = new PitchFrame(76, 124, 84, 136);
        p.FillPolygon(Brush.Vertical(124, 144, Color.Rgb(0x3a6fd0), Color.Rgb(0x28509a)),
            f.At(-1, 1).X, 124, f.At(1, 1).X, 124, 200, 138, 128, 160, 56, 138);
        p.FillRect(f.At(-1, 1).X, 124, f.At(1, 1).X - f.At(-1, 1).X, 4, Color.Rgb(0x2f64c0));
        // Tiles must come before Pitch, whose own fills are made clear here so that only its
        // markings land on top of the tiles.
        Tiles(p, f, pal);
        Pitch(p, f, pal with { PitchA = Color.Clear, PitchB = Color.Clear }, Color.Rgb(0xfff6a0));
        var a = f.At(-1, 0);
        var b = f.At(1, 0);
        p.Line(a.X, a.Y - 2, b.X, b.Y - 2, 1.5f, pal.Wall);
        Bubbles(p, f, rnd);
    }

    private static void PurpleHaze(Picture p, ArtRandom rnd)
    {
        var sky = Brush.Vertical(0, 74, Color.Rgb(0x1b0f45), Color.Rgb(0xff7aa8));
        p.Fill(sky);
        for (int i = 0; i < 24; i++) p.FillCircle(rnd.Next() * W, rnd.Next() * 30, 0.6f + rnd.Next() * 0.5f, Color.White.WithAlpha(0.8f));
        p.FillCircle(128, 46, 32, Brush.Vertical(14, 78, Color.Rgb(0xffd070), Color.Rgb(0xff5a8a)));
        // The bars reuse the sky brush, whose gradient is fixed to picture heights, so they match
        // the sky beside them and look like slits cut through the sun. They thicken downwards from
        // 1.2 to 3.6.
        for (int i = 0; i < 4; i++) p.FillRect(94, 48 + i * 6, 68, 1.2f + i * 0.8f, sky);
        var neon = new[] { Color.Rgb(0xff4fd8), Color.Rgb(0x40f0ff), Color.Rgb(0xffd06a) };
        for (float x = 0; x < W; x += 12 + rnd.Next() * 8)
        {
            float h = 14 + rnd.Next() * 26, w = 10 + rnd.Next() * 8;
            p.FillRect(x, 74 - h - 20, w, h + 20, Color.Rgb(rnd.Next() < 0.5f ? 0x1e1640u : 0x2a1f55u));
            // The w - 5 keeps a window 2 wide inside its building: at most it ends at x + w - 1.
            // Each building gets one window in each neon colour.
            for (int k = 0; k < 3; k++)
                p.FillRect(x + 2 + rnd.Next() * (w - 5), 74 - h - 16 + rnd.Next() * h, 2, 1.5f, neon[k]);
        }
        var pal = new Palette(Color.Rgb(0x3a2a6a), Color.Rgb(0x33245e), neon[1], Color.Rgb(0x2a2050), Color.Rgb(0x342868),
            Color.Rgb(0x1e1640), neon[0], Color.Rgb(0x241a40));
        p.FillRect(0, 72, W, H - 72, Color.Rgb(0x1a1530));
        Stand(p, 50, 70, pal, true, rnd);
        p.FillRect(12, 45, W - 24, 1.5f, neon[1]);
        p.FillRect(0, 70, W, 5, pal.Wall);
        Glow(p, 0, 70, W, 70, neon[0]);
        Pitch(p, Standard, pal, neon[0]);
        for (int s = -1; s <= 1; s += 2)
        {
            // A u of 1.04 lies just outside the pitch, putting the lamp posts at about x 32 and
            // 224, beside the far corners at 36 and 220.
            float x = Standard.At(s * 1.04f, 0).X;
            Glow(p, x, 40, x, 74, s < 0 ? neon[0] : neon[1]);
            p.FillCircle(x, 39, 3, Color.Rgb(0xfff0ff));
        }
        Bubbles(p, Standard, rnd);
    }

    private static void Canyon(Picture p, ArtRandom rnd)
    {
        p.Fill(Brush.Vertical(0, 74, Color.Rgb(0x3c7ad8), Color.Rgb(0xffc88a)));
        p.FillCircle(150, 16, 22, Color.Rgb(0xffe8b0).WithAlpha(0.35f));
        p.FillCircle(150, 16, 11, Color.Rgb(0xfff0c8));
        var rock = Brush.Vertical(10, 74, Color.Rgb(0xd06a3a), Color.Rgb(0xa8482a));
        p.FillPolygon(rock, 0, 74, 4, 16, 52, 14, 62, 74);
        p.FillPolygon(rock, 84, 74, 92, 24, 118, 22, 126, 74);
        p.FillPolygon(rock, 176, 74, 186, 12, 240, 10, 254, 74);
        // The rock tops slope by 2 pixels, and these 3-pixel strips cover the slope and give each
        // a flat, lit rim.
        p.FillRect(4, 14, 48, 3, Color.Rgb(0xe88a5a));
        p.FillRect(92, 22, 26, 3, Color.Rgb(0xe88a5a));
        p.FillRect(186, 10, 54, 3, Color.Rgb(0xe88a5a));
        p.FillRect(0, 66, W, H - 66, Color.Rgb(0xe2b878));
        var pal = new Palette(Color.Rgb(0xeccb8a), Color.Rgb(0xe4be7c), Color.Rgb(0xfffaf0), Color.Rgb(0xe0a070), Color.Rgb(0xc8784a),
            Color.Rgb(0xb0603a), null, Color.Rgb(0xd07a4a));
        Stand(p, 48, 68, pal, true, rnd);
        var awning = new[] { Color.Rgb(0x2ab0a0), Color.Rgb(0xfff0d8), Color.Rgb(0xff8c2a) };
        for (int i = 0; i < 4; i++)
        {
            float x0 = 12 + i * 58;
            p.FillPolygon(awning[i % 3], x0, 34, x0 + 58, 34, x0 + 56, 42, x0 + 2, 42);
            // Circles of radius 3.5 spaced 7 apart just touch, and their lower halves form the
            // awning's scalloped hem.
            for (float x = x0 + 5; x < x0 + 56; x += 7) p.FillCircle(x, 42, 3.5f, awning[i % 3]);
            p.FillRect(x0 + 1, 42, 2, 6, Color.Rgb(0x7a4a2a));
        }
        Cactus(p, 6, 60);
        Cactus(p, 248, 58);
        p.FillRect(0, 68, W, 6, pal.Wall);
        p.FillRect(0, 67, W, 2, Color.Rgb(0xeaa070));
        Pitch(p, Standard, pal, Color.Rgb(0xd0603a));
        Bubbles(p, Standard, rnd);
    }

    private static void Tiles(Picture p, PitchFrame f, Palette pal)
    {
        Span<Vector2> quad = stackalloc Vector2[4];
        for (int x = 0; x < 6; x++)
            for (int z = 0; z < 4; z++)
            {
                // Each tile is inset by 0.01 on every side, leaving gaps of 0.02. The first spans
                // u -0.99 to about -0.677 and v 0.01 to 0.24.
                float u0 = -1 + x / 3f + 0.01f, u1 = -1 + (x + 1) / 3f - 0.01f, v0 = z / 4f + 0.01f, v1 = (z + 1) / 4f - 0.01f;
                quad[0] = f.At(u0, v0); quad[1] = f.At(u1, v0); quad[2] = f.At(u1, v1); quad[3] = f.At(u0, v1);
                p.FillPolygon(quad, ((x + z) & 1) == 0 ? pal.PitchA : pal.PitchB);
            }
    }

    private static void Gem(Picture p, float x, float y, float s)
    {
        // The outline is widest at y and reaches twice as far below it as above: size 10 gives a
        // gem 20 wide and 21 high.
        p.FillPolygon(Color.Rgb(0x7fd8ff), x - s, y, x, y - s * 0.7f, x + s, y, x, y + s * 1.4f);
        p.FillPolygon(Color.Rgb(0xc8f4ff), x - s * 0.4f, y, x, y - s * 0.7f, x + s * 0.4f, y, x, y + s * 1.4f);
        p.FillCircle(x - s * 0.3f, y - s * 0.2f, s * 0.15f, Color.White);
    }

    private static void Glow(Picture p, float x0, float y0, float x1, float y1, Color c)
    {
        // The wide, faint halo goes first so that the thin, whitened core stays bright on top.
        p.Line(x0, y0, x1, y1, 5, c.WithAlpha(0.3f));
        p.Line(x0, y0, x1, y1, 1.6f, Color.Lerp(c, Color.White, 0.4f));
    }

    private static void Cactus(Picture p, float x, float y)
    {
        var g = Color.Rgb(0x3f9a48);
        // The trunk is centred on x, but its foot is at y + 6, not y. Both arms overlap it by 1
        // pixel so that no gap shows.
        p.FillRoundRect(x - 3, y - 18, 6, 24, 3, g);
        p.FillRoundRect(x + 2, y - 12, 6, 3, 1.5f, g);
        p.FillRoundRect(x + 5, y - 18, 3, 9, 1.5f, g);
        p.FillRoundRect(x - 8, y - 9, 6, 3, 1.5f, g);
        p.FillRoundRect(x - 8, y - 14, 3, 8, 1.5f, g);
    }

}

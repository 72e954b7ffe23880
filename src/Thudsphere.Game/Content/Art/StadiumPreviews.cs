/*
 * Paints a small preview card for a stadium look. Paint creates the picture and a random source
 * seeded from the look, then runs one scene painter, which calls the shared helpers here for
 * stand, pitch, bubbles and clouds. Pitch markings and bubbles are given in pitch coordinates and
 * pass through PitchFrame.At to become pixels, while the stand and clouds take pixels directly.
 * Picture and random source are handed down through every step, so the order of calls decides both
 * what covers what and which random values each detail gets.
 */
using System.Numerics;
using Thudsphere.Engine;

namespace Thudsphere.Game.Content.Art;

/// <summary>Paints the 256×144 stadium cards: sky and surroundings, the far stand with its crowd, the pitch in perspective.</summary>
internal static partial class StadiumPreviews
{
    private const int W = 256, H = 144;

    /// <summary>The pitch as seen from behind one end: u across (-1..1), v from the far edge (0) to the near edge (1).</summary>
    private readonly record struct PitchFrame(float Top, float Bottom, float HalfTop, float HalfBottom)
    {
        /// <summary>
        /// Width and height both change linearly with v, and nothing is clamped, so values outside
        /// the range extrapolate. With Top 74, Bottom 144 and halves 92 and 170, At(1, 0.5) gives x
        /// 128 + 131 = 259 and y 109.
        /// </summary>
        public Vector2 At(float u, float v) =>
            new(W / 2f + u * (HalfTop + (HalfBottom - HalfTop) * v), Top + (Bottom - Top) * v);
    }

    /// <summary>
    /// PitchA is the pitch's base and PitchB its stripes. A null Edge leaves the tiers without a
    /// bright front line.
    /// </summary>
    private sealed record Palette(Color PitchA, Color PitchB, Color Line, Color TierA, Color TierB, Color Back, Color? Edge, Color Wall);

    public static Picture Paint(StadiumLook look)
    {
        var p = new Picture("stadium-" + look, W, H);
        var rnd = new ArtRandom(0xc0ffee00u + (uint)look);
        switch (look)
        {
            case StadiumLook.SkyDiamonds: SkyDiamonds(p, rnd); break;
            case StadiumLook.PurpleHaze: PurpleHaze(p, rnd); break;
            case StadiumLook.Fourth: Canyon(p, rnd); break;
            // Looks without a scene of their own share the playground, but only Playground itself
            // gets a crowd; the others show empty seats.
            default: Playground(p, rnd, look == StadiumLook.Playground); break;
        }
        p.MarkChanged();
        return p;
    }

    /// <summary>Three stepped tiers between y0 and y1 with fans on them (or empty seat rows).</summary>
    private static void Stand(Picture p, float y0, float y1, Palette pal, bool crowd, ArtRandom rnd)
    {
        p.FillRect(14, y0 - 4, W - 28, y1 - y0 + 4, pal.Back);
        float step = (y1 - y0) / 3;
        var colours = StadiumKit.CrowdColours();
        for (int i = 0; i < 3; i++)
        {
            float y = y0 + i * step;
            // Each tier is 2 pixels wider per side than the one above, which makes the stand seem
            // to come forward. Painting from the top down lets heads overlap the tier behind.
            p.FillRect(18 - i * 2, y, W - 36 + i * 4, step, i % 2 == 0 ? pal.TierA : pal.TierB);
            if (pal.Edge is { } edge) p.FillRect(18 - i * 2, y, W - 36 + i * 4, 1.2f, edge);
            for (float x = 22 - i * 2; x < W - 22 + i * 2; x += 4.2f)
            {
                if (crowd)
                {
                    // Skipping here leaves a gap in the crowd and also skips the colour and bob
                    // draws, so changing the threshold reshuffles everything painted later.
                    if (rnd.Next() < 0.1f) continue;
                    var c = rnd.Pick(colours);
                    float bob = rnd.Next() * 1.2f;
                    p.FillRoundRect(x - 1.5f, y + step * 0.35f - bob, 3f, step * 0.6f, 1.2f, c.Scale(0.85f));
                    p.FillCircle(x, y + step * 0.3f - bob, 1.4f, Color.Lerp(c, Color.White, 0.35f));
                }
                else
                {
                    p.FillRect(x - 1.4f, y + step * 0.55f, 2.8f, 1.4f, (i % 2 == 0 ? pal.TierA : pal.TierB).Scale(0.75f));
                }
            }
        }
    }

    /// <summary>The pitch with stripes, the boundary, halfway line, centre circle and end boxes.</summary>
    private static void Pitch(Picture p, PitchFrame f, Palette pal, Color? ring = null)
    {
        Span<Vector2> quad = stackalloc Vector2[4];
        quad[0] = f.At(-1, 0); quad[1] = f.At(1, 0); quad[2] = f.At(1, 1); quad[3] = f.At(-1, 1);
        p.FillPolygon(quad, pal.PitchA);
        const int stripes = 10;
        // The base colour already fills the pitch, so only odd stripes are painted: i = 1 covers u
        // -0.8 to -0.6.
        for (int i = 1; i < stripes; i += 2)
        {
            float u0 = -1 + 2f * i / stripes, u1 = -1 + 2f * (i + 1) / stripes;
            quad[0] = f.At(u0, 0); quad[1] = f.At(u1, 0); quad[2] = f.At(u1, 1); quad[3] = f.At(u0, 1);
            p.FillPolygon(quad, pal.PitchB);
        }
        const float e = 0.94f, v0 = 0.04f, v1 = 0.97f;
        Seg(p, f, -e, v0, e, v0, pal.Line, 1.2f);
        Seg(p, f, -e, v1, e, v1, pal.Line, 2f);
        Seg(p, f, -e, v0, -e, v1, pal.Line, 1.5f);
        Seg(p, f, e, v0, e, v1, pal.Line, 1.5f);
        Seg(p, f, 0, v0, 0, v1, pal.Line, 1.5f);
        for (int s = -1; s <= 1; s += 2)
        {
            Seg(p, f, s * e, 0.3f, s * 0.72f, 0.3f, pal.Line, 1.3f);
            Seg(p, f, s * e, 0.72f, s * 0.72f, 0.72f, pal.Line, 1.6f);
            Seg(p, f, s * 0.72f, 0.3f, s * 0.72f, 0.72f, pal.Line, 1.4f);
        }
        var c = f.At(0, 0.5f);
        // Half the pitch's width at v 0.5, the same sum as in At, so the circle scales with the
        // frame: 131 here gives a horizontal radius of about 30.
        float half = f.HalfTop + (f.HalfBottom - f.HalfTop) * 0.5f;
        p.StrokeEllipse(c.X, c.Y, half * 0.23f, (f.Bottom - f.Top) * 0.17f, 1.6f, ring ?? pal.Line);
        p.FillEllipse(c.X, c.Y, 2.2f, 1.2f, ring ?? pal.Line);
    }

    private static void Seg(Picture p, PitchFrame f, float u0, float v0, float u1, float v1, Color c, float width)
    {
        // Only the ends are mapped, which is exact for lines of constant u or constant v, as in
        // Pitch. A diagonal would really curve, because At multiplies u by v.
        var a = f.At(u0, v0);
        var b = f.At(u1, v1);
        p.Line(a.X, a.Y, b.X, b.Y, width, c);
    }

    /// <summary>A few players' bubbles on the pitch in team colours.</summary>
    private static void Bubbles(Picture p, PitchFrame f, ArtRandom rnd)
    {
        for (int i = 0; i < 4; i++)
        {
            var id = rnd.Pick(TeamArt.TeamIds);
            // The base positions are 0.45 apart and the jitter is scaled by only 0.15, which keeps
            // the four spread across the pitch.
            float u = -0.7f + i * 0.45f + (rnd.Next() - 0.5f) * 0.15f, v = 0.35f + rnd.Next() * 0.45f;
            var at = f.At(u, v);
            // Nearer bubbles are larger: v 0.4 gives radius 7.8, v 0.8 gives 10.6.
            float r = 5f + v * 7f;
            var team = TeamArt.TeamColor(id);
            p.FillEllipse(at.X, at.Y + r * 0.9f, r * 0.9f, r * 0.25f, Color.Black.WithAlpha(0.25f));
            p.FillCircle(at.X, at.Y + r * 0.35f, r * 0.45f, team);
            // The translucent shell goes over the player so that the team colour shows through;
            // the rim and highlight follow to stay crisp.
            p.FillCircle(at.X, at.Y, r, Color.Lerp(Color.Rgb(0xdcf4ff), team, 0.25f).WithAlpha(0.3f));
            p.Ring(at.X, at.Y, r - 0.5f, 1.2f, Color.White.WithAlpha(0.8f));
            p.FillEllipse(at.X - r * 0.4f, at.Y - r * 0.45f, r * 0.3f, r * 0.16f, Color.White.WithAlpha(0.8f), -0.6f);
        }
    }

    private static void Cloud(Picture p, float x, float y, float s, Color c)
    {
        p.FillEllipse(x, y, 14 * s, 5 * s, c);
        p.FillCircle(x - 5 * s, y - 3 * s, 6 * s, c);
        p.FillCircle(x + 4 * s, y - 4 * s, 7.5f * s, c);
    }
}

/*
 * Composes a team member's round badge and supplies the brushes that the heads are painted with.
 * Paint lays a tinted disc, has the catalogue's look draw the character on a separate layer, clips
 * that layer, copies it over the disc and finishes with the rings. TeamArt keeps the result per
 * team and slot and may call Paint on pool threads, so it works on pictures of its own and shares
 * only constants.
 */
using System.Numerics;
using Thudsphere.Engine;

namespace Thudsphere.Game.Content.Art;

/// <summary>Paints the round head badges: a tinted disc, the character's head and shoulders, the team colour ring.</summary>
internal static partial class TeamPortraits
{
    private const int Size = 128;
    private const float C = 64f;
    /// <summary>
    /// Radius of the picture area. The ring, 9 wide around radius 59.5, fills 55 to 64 and so ends
    /// exactly at the picture's edge; a larger value would push it out.
    /// </summary>
    private const float Inner = 55f;

    private static readonly Color Ink = Color.Rgb(0x1a1822);
    private static readonly Color White = Color.Rgb(0xffffff);

    public static Picture Paint(string teamId, int slot)
    {
        var team = TeamArt.TeamColor(teamId);
        var pic = new Picture("portrait-" + (TeamArt.IsKnown(teamId) ? teamId : "none") + "-" + slot, Size, Size);
        // One pixel larger than the clipped character, so the disc runs on under the ring and
        // leaves no gap.
        pic.FillCircle(C, C, Inner + 1, Brush.Radial(C - 14, C - 18, 80, Color.Lerp(team, White, 0.82f), Color.Lerp(team, White, 0.45f)));

        // A separate layer lets the clip cut the character without touching the disc.
        var layer = new Picture("layer", Size, Size);
        float shade = CharacterRig.ShadeOf(slot);
        var accent = CharacterRig.SlotAccent(slot);
        if (Catalogue.Current.Team(teamId)?.Look is { } look) look.Portrait(layer, team, shade, accent);
        else Neutral(layer);
        layer.ClipToCircle(C, C, Inner);
        pic.DrawPicture(layer);

        // The rings come after the layer and so cover its clipped edge.
        pic.Ring(C, C, Inner + 4.5f, 9, Brush.Vertical(8, 120, Color.Lerp(team, White, 0.25f), team.Scale(0.8f)));
        pic.Ring(C, C, Inner + 9f, 1.6f, team.Scale(0.5f));
        pic.Ring(C, C, Inner, 1.4f, team.Scale(0.6f));
        pic.Arc(C, C, Inner + 4.5f, -2.7f, -1.7f, 3f, White.WithAlpha(0.55f));
        pic.MarkChanged();
        return pic;
    }

    /// <summary>A shaded round shape with a dark edge, lit from the upper left.</summary>
    private static void Blob(Picture p, float cx, float cy, float rx, float ry, Color c, float angle = 0)
    {
        p.FillEllipse(cx, cy, rx + 2, ry + 2, c.Scale(0.45f), angle);
        float r = MathF.Max(rx, ry);
        p.FillEllipse(cx, cy, rx, ry, Brush.Radial(cx - rx * 0.35f, cy - ry * 0.45f, r * 1.6f, Color.Lerp(c, White, 0.3f), c.Scale(0.78f)), angle);
    }

    private static void Gloss(Picture p, float cx, float cy, float rx, float ry) =>
        p.FillEllipse(cx - rx * 0.38f, cy - ry * 0.5f, rx * 0.34f, ry * 0.2f, White.WithAlpha(0.35f), -0.5f);

    private static void Eye(Picture p, float x, float y, float r)
    {
        p.FillEllipse(x, y, r + 1.5f, r * 1.15f + 1.5f, Ink);
        p.FillEllipse(x, y, r, r * 1.15f, White);
        p.FillEllipse(x + r * 0.1f, y + r * 0.12f, r * 0.55f, r * 0.68f, Ink);
        p.FillCircle(x - r * 0.1f, y - r * 0.2f, r * 0.22f, White);
    }

    /// <summary>
    /// The glint has a minimum radius of 1.2, which small eyes need: rx 3 would give only 1.05.
    /// </summary>
    private static void Bead(Picture p, float x, float y, float rx, float ry)
    {
        p.FillEllipse(x, y, rx, ry, Ink);
        p.FillCircle(x - rx * 0.3f, y - ry * 0.35f, MathF.Max(rx * 0.35f, 1.2f), White.WithAlpha(0.9f));
    }

    /// <summary>
    /// With y downwards, angles between 0 and pi are the lower half; leaving out 0.5 at both ends
    /// shortens the curve to a smile.
    /// </summary>
    private static void Smile(Picture p, float x, float y, float r, float width = 2.4f) =>
        p.Arc(x, y, r, 0.5f, MathF.PI - 0.5f, width, Ink);

    private static void Cheeks(Picture p, float y, float spread, Color c)
    {
        p.FillEllipse(C - spread, y, 6, 4, c.WithAlpha(0.45f));
        p.FillEllipse(C + spread, y, 6, 4, c.WithAlpha(0.45f));
    }

    /// <summary>Shoulders at the badge's foot, with the member's accent band.</summary>
    private static void Shoulders(Picture p, Color body, Color? band)
    {
        // Centred on the bottom edge, so only the upper half, from y 98, falls inside the picture.
        Blob(p, C, 128, 46, 30, body);
        if (band is { } b) p.FillRoundRect(C - 44, 112, 88, 7, 3.5f, b);
    }

}

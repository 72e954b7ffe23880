/*
 * Dresses a stadium as a sunny playground or as crystal tiles floating in the sky, with helpers
 * for flags, a scoreboard and clouds. StadiumArt.BuildDressing calls one builder with a new
 * StadiumKit, then marks the kit's Root static and adds it to the world; only the light is created
 * in the world directly. Crowd, trees, gems and clouds share the kit's seeded random sequence, so
 * the order of those steps decides where things land, while flags and scoreboard draw nothing and
 * can move freely.
 */
using System.Numerics;
using Thudsphere.Engine;

namespace Thudsphere.Game.Content.Art;

/// <summary>The dressing of each stadium look: surfaces, walls, stands, surroundings and light.</summary>
internal static partial class StadiumLooks
{
    /// <summary>Daylight on a mown lawn, wooden fences, blue-and-white stands under red roofs, trees and hills.</summary>
    public static void Playground(World world, StadiumKit k, bool crowd)
    {
        // Fog and lower sky use the same colour, so whatever the fog swallows blends into the
        // horizon.
        k.Light(world, new Vector3(-0.45f, -1f, -0.35f), 0xfff1d6, 0x8a9ab8, 0x4aa8ff, 0xcdeeff, 0xcdeeff, 260f);
        k.Ground(Shapes.Mat("lawn", 0x4f9d3a, 0f, 0.1f));
        k.Pitch(Shapes.Mat("grass", 0x62c04a, 0f, 0.1f), Shapes.Mat("grass-stripe", 0x56b040, 0f, 0.1f));
        k.Markings(Shapes.Mat("chalk", 0xffffff, 0.15f, 0.1f));

        var board = Shapes.Mat("fence", 0xd0935a, 0f, 0.2f);
        var post = Shapes.Mat("fence-post", 0x9a6030, 0f, 0.2f);
        StadiumKit.Perimeter(0.8f, (c, len, alongX, _) =>
        {
            // Length goes on the axis the run follows: (61.6, 0.35, 0.12) on a long side, (0.12,
            // 0.35, 17.8) beside an exit. The rail reuses this with another height.
            var size = alongX ? new Vector3(len, 0.35f, 0.12f) : new Vector3(0.12f, 0.35f, len);
            k.Box("FenceBoard", size, c + new Vector3(0, 0.3f, 0), board);
            k.Box("FenceRail", size with { Y = 0.16f }, c + new Vector3(0, 0.85f, 0), board);
            // Whole gaps only: a 61.6 run gets six gaps and seven posts, a 17.8 run two gaps and
            // three posts. Posts are twice as thick as the boards, so they show on both faces.
            StadiumKit.Posts(c, len, alongX, 10f, p => k.Box("FencePost", new Vector3(0.24f, 1.15f, 0.24f), p + new Vector3(0, 0.575f, 0), post));
        });

        // The roof is needed by Flags, which plants its poles at canopy height. Without a crowd no
        // random numbers are used here, so the trees and clouds start from an earlier point in the
        // sequence.
        k.Stands(new StandStyle(Shapes.Mat("seats-blue", 0x4a8ae0), Shapes.Mat("seats-white", 0xeef3f8), Shapes.Mat("stand-back", 0x2f5fb0),
            Roof: Shapes.Mat("roof", 0xe84a3a, 0f, 0.3f), Posts: Shapes.Mat("roof-post", 0xf4f4f4)),
            crowd ? StadiumKit.CrowdColours(0x4a8ae0, 0xe84a3a) : null);
        Flags(k);
        Scoreboard(k, Shapes.Mat("board", 0x2f5fb0), Shapes.Mat("screen", 0x9fe0ff, 0.8f));

        var trunk = Shapes.Mat("trunk", 0x8a5a30);
        var leaves = new[] { Shapes.Mat("leaves", 0x3f9a38, 0f, 0.2f), Shapes.Mat("leaves-light", 0x5cb848, 0f, 0.2f) };
        for (int i = 0; i < 16; i++)
        {
            // Each tree has a 22.5° slot and strays over at most 60% of it, so neighbours keep at
            // least 9° between them.
            float a = (i + k.Next() * 0.6f) * MathF.Tau / 16;
            float r = k.Range(StadiumKit.SceneryRadius, StadiumKit.SceneryRadius + 20f);
            // Stretching X only pushes trees outward, so none comes nearer than SceneryRadius,
            // beyond the cameras' reach.
            var p = new Vector3(MathF.Cos(a) * r * 1.15f, 0, MathF.Sin(a) * r);
            float h = k.Range(2.5f, 4f);
            k.Add("Trunk", ShapeKind.Cylinder, new Vector3(0.7f, h, 0.7f), p + new Vector3(0, h / 2, 0), trunk, 6);
            float crown = k.Range(4f, 6f);
            // The crown's underside lies 0.15 of its width below the trunk's top, so no gap shows
            // between them.
            k.Add("Treetop", ShapeKind.Sphere, new Vector3(crown, crown * 1.1f, crown), p + new Vector3(0, h + crown * 0.4f, 0), leaves[i & 1], 8);
        }
        var hill = Shapes.Mat("hill", 0x5aa848, 0f, 0.1f);
        for (int i = 0; i < 4; i++)
        {
            float a = 0.4f + i * 1.6f;
            // Sunk 6 below the ground, so a ball 30 high shows as a hill of 9. Its 45 half-width
            // still leaves it 80 from the centre.
            k.Add("Hill", ShapeKind.Sphere, new Vector3(90, 30, 60), new Vector3(MathF.Cos(a) * 125, -6, MathF.Sin(a) * 125), hill, 10);
        }
        Clouds(k, 6, 45f, 60f, 110f, 160f, Shapes.Mat("cloud", 0xffffff, 0.4f, 0.2f));
    }

    /// <summary>A pitch of blue crystal tiles floating in the sky, glass rails, floating stands, clouds far below.</summary>
    public static void SkyDiamonds(World world, StadiumKit k, bool crowd)
    {
        k.Light(world, new Vector3(-0.3f, -1f, -0.5f), 0xf4f8ff, 0x90a8d0, 0x2f7fff, 0xe8f6ff, 0xdff0ff, 300f);
        var tiles = new[] { Shapes.Mat("crystal-tile", 0x4aa0f0, 0.1f, 0.5f), Shapes.Mat("crystal-tile-deep", 0x2f74d8, 0.1f, 0.5f) };
        // Six by four tiles of 10 cover the 60 by 40 pitch exactly; another size needs other loop
        // counts.
        const float tile = 10f;
        for (int x = 0; x < 6; x++)
            for (int z = 0; z < 4; z++)
                k.Box("Tile", new Vector3(tile - 0.12f, 1f, tile - 0.12f),
                    new Vector3(-StadiumKit.HW + tile * (x + 0.5f), -0.5f, -StadiumKit.HD + tile * (z + 0.5f)), tiles[(x + z) & 1]);
        // Takes the place of the kit's striped pitch. Lying 0.015 below the tile tops, it is
        // visible only through the 0.12 gaps, as glowing joints; level with the tops it would
        // flicker against them.
        k.Add("Pitch", ShapeKind.Plane, new Vector3(StadiumKit.HW * 2, 1, StadiumKit.HD * 2), new Vector3(0, -0.015f, 0), Shapes.Mat("tile-grout", 0xbfe6ff, 0.5f));
        k.Markings(Shapes.Mat("light-line", 0xf0fbff, 0.7f, 0.2f), Shapes.Mat("light-ring", 0xfff6a0, 0.8f));
        var rock = Shapes.Mat("crystal-rock", 0x3a6fd0, 0.2f, 0.6f);
        // Turned over so the point hangs down. Centred at -9 and 16 high, its broad end meets the
        // tiles' underside at -1, and so do the four smaller cones.
        k.Add("Underside", ShapeKind.Cone, new Vector3(64, 16, 44), new Vector3(0, -9f, 0), rock, 6).Turn(180);
        for (int s = -1; s <= 1; s += 2)
            for (int t = -1; t <= 1; t += 2)
                k.Add("Underside", ShapeKind.Cone, new Vector3(12, 14, 12), new Vector3(s * 22, -8f, t * 13), rock, 5).Turn(180);

        var glass = Shapes.Mat("rail-glass", Color.Rgb(0xbfe6ff, 90), 0.2f, 0.9f);
        var trim = Shapes.Mat("rail-trim", 0x9fe8ff, 0.9f);
        StadiumKit.Perimeter(0.6f, (c, len, alongX, _) =>
        {
            k.Box("Rail", alongX ? new Vector3(len, 1.1f, 0.12f) : new Vector3(0.12f, 1.1f, len), c + new Vector3(0, 0.55f, 0), glass);
            k.Box("RailTrim", alongX ? new Vector3(len, 0.1f, 0.18f) : new Vector3(0.18f, 0.1f, len), c + new Vector3(0, 1.12f, 0), trim);
        });
        // With Edge set and no EdgeB, all tiers get the same glowing trim.
        k.Stands(new StandStyle(Shapes.Mat("crystal-seat", 0xe8f4ff, 0.1f), Shapes.Mat("crystal-seat-blue", 0x7fc4ff, 0.15f),
            Shapes.Mat("crystal-back", 0x4a86e0, 0.15f, 0.5f), Edge: trim), crowd ? StadiumKit.CrowdColours(0x7fc4ff, 0xffffff) : null);
        // Hangs under the middle of the four tiers, from Y 0 down to -14, so the stands seem to
        // float on their own rock.
        for (int s = -1; s <= 1; s += 2)
            k.Add("StandRoot", ShapeKind.Cone, new Vector3(50, 14, 9), new Vector3(0, -7f, s * (StadiumKit.StandFront + 4f)), rock, 6).Turn(180);

        var gem = Shapes.Mat("floating-gem", 0x7fd8ff, 0.5f, 0.8f);
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6 + 0.3f;
            // The height is drawn here, before the gem's size below; swapping the two would
            // reshape all gems.
            var p = new Vector3(MathF.Cos(a) * (StadiumKit.SceneryRadius + 10f), k.Range(6f, 18f), MathF.Sin(a) * StadiumKit.SceneryRadius);
            float g = k.Range(2.5f, 4.5f);
            // Two cones meet base to base at p: this one rises 0.7g and the flipped one drops
            // 1.3g. The largest gem at the lowest height, 4.5 at Y 6, still ends just above 0.
            k.Add("FloatingGem", ShapeKind.Cone, new Vector3(g, g * 0.7f, g), p + new Vector3(0, g * 0.35f, 0), gem, 5);
            k.Add("FloatingGem", ShapeKind.Cone, new Vector3(g, g * 1.3f, g), p - new Vector3(0, g * 0.65f, 0), gem, 5).Turn(180);
        }
        var cloud = Shapes.Mat("cloud", 0xffffff, 0.45f, 0.2f);
        // The first ring lies below the floating pitch and starts close in, at 40; the second is
        // high up and keeps at least 120 away.
        Clouds(k, 14, -34f, -22f, 40f, 170f, cloud);
        Clouds(k, 4, 30f, 45f, 120f, 170f, cloud);
    }

    /// <summary>
    /// Plants three team flags on each stand's roof, at X -20, 0 and 20.
    /// </summary>
    private static void Flags(StadiumKit k)
    {
        for (int s = -1; s <= 1; s += 2)
            for (int i = 0; i < 3; i++)
            {
                // One side takes teams 0 to 2, the other 3 to 5. The remainder wraps round when
                // there are fewer: with four teams the second side shows 3, 0, 1. The list must
                // not be empty, or the remainder throws.
                var id = TeamArt.TeamIds[(i + (s > 0 ? 3 : 0)) % TeamArt.TeamIds.Length];
                // On top of the canopy, where they never come between a camera and the pitch.
                float x = (i - 1) * 20f;
                float z = s * (StadiumKit.StandFront + StadiumKit.TierDepth * StadiumKit.Tiers - 1f);
                k.Add("FlagPole", ShapeKind.Cylinder, new Vector3(0.12f, 2.6f, 0.12f), new Vector3(x, StadiumKit.CanopyY + 1.6f, z), Shapes.Mat("pole", 0xf4f4f4), 5);
                // Shifted by half its width so that one edge is on the pole, with its top level
                // with the pole's at Y 15.4.
                k.Box("Flag", new Vector3(1.6f, 1f, 0.06f), new Vector3(x + 0.8f, StadiumKit.CanopyY + 2.4f, z), Shapes.Mat("flag", TeamArt.TeamColor(id), 0.1f));
            }
    }

    /// <summary>A big screen on stilts beyond one end, its face above the cameras' height.</summary>
    private static void Scoreboard(StadiumKit k, Material frame, Material screen)
    {
        // Puts the board at X 72, past the positive short side.
        float x = StadiumKit.HW + 42f;
        for (int s = -1; s <= 1; s += 2)
            k.Box("ScoreboardLeg", new Vector3(0.8f, 12f, 0.8f), new Vector3(x, 6f, s * 8f), frame);
        // Spans Y 11 to 19, so the 12-high legs reach 1 into it and leave no gap.
        k.Box("Scoreboard", new Vector3(1.2f, 8f, 22f), new Vector3(x, 15f, 0), frame);
        // Sticks out 0.07 from the frame's pitch-side face and leaves a 0.7 border all round.
        k.Box("ScoreboardScreen", new Vector3(0.1f, 6.6f, 20.6f), new Vector3(x - 0.62f, 15f, 0), screen);
    }

    /// <summary>Puffy clouds of two or three flattened balls each, in a ring between two radii.</summary>
    private static void Clouds(StadiumKit k, int count, float yMin, float yMax, float rMin, float rMax, Material m)
    {
        for (int i = 0; i < count; i++)
        {
            // Strays over its whole slot, unlike the trees, so neighbouring clouds may drift
            // together. A count of zero skips the loop and never divides.
            float a = (i + k.Next()) * MathF.Tau / count;
            float r = k.Range(rMin, rMax);
            var p = new Vector3(MathF.Cos(a) * r, k.Range(yMin, yMax), MathF.Sin(a) * r);
            float w = k.Range(14f, 24f);
            k.Add("Cloud", ShapeKind.Sphere, new Vector3(w, w * 0.3f, w * 0.6f), p, m, 8);
            // The second ball is smaller and off-centre but overlaps the first, giving a lopsided
            // outline. All offsets scale with w, so big and small clouds keep one shape.
            k.Add("Cloud", ShapeKind.Sphere, new Vector3(w * 0.6f, w * 0.3f, w * 0.45f), p + new Vector3(w * 0.3f, w * 0.1f, w * 0.05f), m, 8);
        }
    }
}

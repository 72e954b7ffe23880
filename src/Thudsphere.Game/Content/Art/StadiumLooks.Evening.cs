/*
 * Dresses a stadium in two of its looks, a neon dusk and a desert canyon. StadiumArt.BuildDressing
 * hands each builder a new StadiumKit; the builder makes the light as a separate root in the world
 * and hangs all other shapes under the kit's Root, which the caller then marks static and adds.
 * Crowd and scenery draw from the kit's one seeded random sequence, so adding, removing or
 * reordering a draw moves everything placed after it.
 */
using System.Numerics;
using Thudsphere.Engine;

namespace Thudsphere.Game.Content.Art;

internal static partial class StadiumLooks
{
    /// <summary>Dusk: a violet pitch with neon lines, neon-trimmed walls and stands, a dark skyline under a striped sunset.</summary>
    public static void PurpleHaze(World world, StadiumKit k, bool crowd)
    {
        k.Light(world, new Vector3(0.8f, -0.45f, 0.4f), 0xff9ad0, 0x5a4a8a, 0x1b0f45, 0xff7aa8, 0x6a3a8a, 240f);
        k.Ground(Shapes.Mat("asphalt", 0x1a1530, 0f, 0.1f));
        k.Pitch(Shapes.Mat("violet", 0x3a2a6a, 0.05f, 0.2f), Shapes.Mat("violet-stripe", 0x33245e, 0.05f, 0.2f));
        var cyan = Shapes.Mat("neon-cyan", 0x40f0ff, 1f);
        var pink = Shapes.Mat("neon-pink", 0xff4fd8, 1f);
        k.Markings(cyan, pink);

        var panel = Shapes.Mat("wall-panel", 0x241a40, 0.05f, 0.4f);
        // Runs six times: once per long side and twice per short side, around the exit gap. With
        // inset 0.7 the long runs measure 61.4 and the short ones 17.7.
        StadiumKit.Perimeter(0.7f, (c, len, alongX, _) =>
        {
            // Puts the run's length on the axis it follows and the thickness on the other: a wall
            // is (61.4, 1, 0.25) on a long side and (0.25, 1, 17.7) beside an exit.
            Vector3 Run(float h, float t) => alongX ? new Vector3(len, h, t) : new Vector3(t, h, len);
            k.Box("Wall", Run(1f, 0.25f), c + new Vector3(0, 0.5f, 0), panel);
            // Both neon strips are 0.05 thicker than the panel, so they stand 0.025 proud of each
            // face instead of being buried in it.
            k.Box("NeonTop", Run(0.1f, 0.3f), c + new Vector3(0, 1.02f, 0), pink);
            k.Box("NeonBase", Run(0.08f, 0.3f), c + new Vector3(0, 0.12f, 0), cyan);
        });
        // Passing null for the crowd also skips its random draws, which would move the towers
        // below.
        k.Stands(new StandStyle(Shapes.Mat("dark-seat", 0x2a2050, 0.05f), Shapes.Mat("dark-seat-b", 0x342868, 0.05f),
            Shapes.Mat("dark-back", 0x1e1640, 0.05f), Edge: pink, EdgeB: cyan),
            crowd ? StadiumKit.CrowdColours(0xff4fd8, 0x40f0ff, 0xb46aff) : null);
        // Rests on the parapet, from Y 3.2 to 3.4, and is 0.1 deeper than the wall under it so
        // that it shows from both sides.
        for (int s = -1; s <= 1; s += 2)
            k.Box("BackNeon", new Vector3(StadiumKit.StandLength + 1, 0.2f, 0.9f),
                new Vector3(0, StadiumKit.ParapetY + 0.1f, s * (StadiumKit.StandFront + StadiumKit.TierDepth * StadiumKit.Tiers + 0.4f)), s < 0 ? cyan : pink);

        for (int s = -1; s <= 1; s += 2)
            for (int t = -1; t <= 1; t += 2)
            {
                // Lands in the corner at (±32.5, ±22.5), outside the wall and just short of the
                // stands, which start at Z 23. The sign of s * t gives diagonally opposite corners
                // the same colour.
                var p = new Vector3(s * (StadiumKit.HW + 2.5f), 0, t * (StadiumKit.HD + 2.5f));
                k.Add("NeonPillar", ShapeKind.Cylinder, new Vector3(0.5f, 7f, 0.5f), p + new Vector3(0, 3.5f, 0), (s * t) > 0 ? pink : cyan, 6);
                k.Add("NeonPillarCap", ShapeKind.Sphere, new Vector3(1f), p + new Vector3(0, 7.2f, 0), Shapes.Mat("neon-white", 0xfff0ff, 1f), 6);
            }

        var towers = new[] { Shapes.Mat("tower", 0x1e1640, 0f, 0.3f), Shapes.Mat("tower-b", 0x2a1f55, 0f, 0.3f) };
        var windows = new[] { pink, cyan, Shapes.Mat("neon-gold", 0xffd06a, 1f) };
        for (int i = 0; i < 20; i++)
        {
            // Each tower owns an 18° slot and strays over at most half of it, so neighbouring
            // centres stay at least 9° apart in this angle.
            float a = (i + k.Next() * 0.5f) * MathF.Tau / 20;
            // The nearest centre is 85 out and the widest tower reaches about 8.5 from its centre,
            // which keeps them all beyond SceneryRadius.
            float r = k.Range(85f, 115f);
            var p = new Vector3(MathF.Cos(a) * r * 1.2f, 0, MathF.Sin(a) * r);
            float h = k.Range(10f, 30f), w = k.Range(7f, 12f);
            k.Box("Tower", new Vector3(w, h, w), p + new Vector3(0, h / 2, 0), towers[i & 1]);
            // Even towers alone get a sign, and i / 2 % 3 walks through the three colours: towers
            // 0, 2, 4 take pink, cyan, gold. The sign is 0.15 proud of each wall and stays below
            // the roof, as even a 10-high tower has it centred at 9 or lower.
            if (i % 2 == 0)
                k.Box("TowerSign", new Vector3(w + 0.3f, 0.6f, w + 0.3f), p + new Vector3(0, h * k.Range(0.55f, 0.9f), 0), windows[i / 2 % 3]);
        }
        var sun = Shapes.Mat("sunset", 0xff8a5a, 1f);
        var sunCore = Shapes.Mat("sunset-core", 0xffd070, 1f);
        // The disc has radius 36, so its lower edge is at Y -6 and the ground cuts it off like a
        // setting sun.
        var sunPos = new Vector3(0, 30f, 150f);
        k.Add("Sun", ShapeKind.Cylinder, new Vector3(72, 0.5f, 72), sunPos, sun, 16).Turn(90);
        // Subtracting -8 raises the core to Y 38, still inside the big disc. The 0.5 in Z brings
        // it towards the pitch, so the disc does not cover it.
        k.Add("SunCore", ShapeKind.Cylinder, new Vector3(48, 0.5f, 48), sunPos - new Vector3(0, -8f, 0.5f), sunCore, 16).Turn(90);
        var band = Shapes.Mat("sunset-band", 0x3a1a5a, 0.6f);
        for (int i = 0; i < 4; i++)
        {
            // Each band is the sun's chord at its height, so the stripes stay inside the disc.
            float dy = 5f + i * 7f;
            // Offsets run 5, 12, 19, 26, giving widths from about 71.3 down to 49.8. The 36 is
            // half the Sun's 72 and must change with it; an offset above 36 would make the root
            // NaN. At -1.2 in Z the bands lie in front of the core too.
            k.Box("SunBand", new Vector3(2 * MathF.Sqrt(36 * 36 - dy * dy), 1.4f + i * 0.6f, 0.3f), sunPos + new Vector3(0, -dy, -1.2f), band);
        }
    }

    /// <summary>Late afternoon in a canyon: a sand pitch, adobe walls and stands under striped awnings, mesas, cacti and dunes.</summary>
    public static void Canyon(World world, StadiumKit k, bool crowd)
    {
        k.Light(world, new Vector3(-0.75f, -0.6f, -0.2f), 0xffe2bc, 0xa08a84, 0x3c7ad8, 0xffc88a, 0xf8c898, 240f);
        k.Ground(Shapes.Mat("sand", 0xe2b878, 0f, 0.1f));
        k.Pitch(Shapes.Mat("packed-sand", 0xeccb8a, 0f, 0.1f), Shapes.Mat("packed-sand-stripe", 0xe4be7c, 0f, 0.1f));
        k.Markings(Shapes.Mat("lime-line", 0xfffaf0, 0.2f, 0.1f), Shapes.Mat("terracotta-ring", 0xd0603a, 0.1f));

        var adobe = Shapes.Mat("adobe", 0xd07a4a, 0f, 0.2f);
        var cap = Shapes.Mat("adobe-cap", 0xeaa070, 0f, 0.2f);
        var wood = Shapes.Mat("beam", 0x7a4a2a);
        // Inset 0.8 puts the inner wall face 0.6 beyond the pitch edge. The cap overhangs the wall
        // by 0.06 on each side.
        StadiumKit.Perimeter(0.8f, (c, len, alongX, _) =>
        {
            k.Box("AdobeWall", alongX ? new Vector3(len, 1f, 0.4f) : new Vector3(0.4f, 1f, len), c + new Vector3(0, 0.5f, 0), adobe);
            k.Box("AdobeCap", alongX ? new Vector3(len, 0.14f, 0.52f) : new Vector3(0.52f, 0.14f, len), c + new Vector3(0, 1.05f, 0), cap);
            // Spacing is rounded to whole gaps: a 61.6 run gets five gaps and six posts, a 17.8
            // run one gap and two posts, one of which frames the exit.
            StadiumKit.Posts(c, len, alongX, 12f, p => k.Add("WallPost", ShapeKind.Cylinder, new Vector3(0.3f, 1.6f, 0.3f), p + new Vector3(0, 0.8f, 0), wood, 6));
        });
        // Has no Roof, because the awnings below cover these stands instead.
        k.Stands(new StandStyle(Shapes.Mat("adobe-seat", 0xe0a070), Shapes.Mat("adobe-seat-b", 0xc8784a), Shapes.Mat("adobe-back", 0xb0603a)),
            crowd ? StadiumKit.CrowdColours(0x2ab0a0, 0xff8c2a) : null);
        var awnings = new[] { Shapes.Mat("awning-teal", 0x2ab0a0, 0.05f), Shapes.Mat("awning-cream", 0xfff0d8, 0.05f), Shapes.Mat("awning-orange", 0xff8c2a, 0.05f) };
        for (int s = -1; s <= 1; s += 2)
        {
            float z = s * (StadiumKit.StandFront + StadiumKit.TierDepth * StadiumKit.Tiers / 2);
            for (int i = 0; i < 4; i++)
            {
                // Centres fall at -21, -7, 7 and 21, leaving 0.4 between awnings and no post on
                // the centre line, where a camera often looks through.
                float x = -21f + i * 14f;
                const float y = StadiumKit.CanopyY;
                // The colour index starts one later on the positive side, so awnings facing each
                // other across the pitch differ. The tilt changes sign with the side, making the
                // two rows mirror images.
                k.Box("Awning", new Vector3(13.6f, 0.2f, 9f), new Vector3(x, y, z), awnings[(i + (s > 0 ? 1 : 0)) % 3]).Turn(-s * 8f);
                k.Add("AwningPost", ShapeKind.Cylinder, new Vector3(0.25f, y - 0.4f, 0.25f), new Vector3(x, (y - 0.4f) / 2, s * (StadiumKit.StandFront + 0.3f)), wood, 5);
            }
        }

        var rock = Shapes.Mat("mesa", 0xb8552e, 0f, 0.2f);
        var rockTop = Shapes.Mat("mesa-top", 0xd8744a, 0f, 0.2f);
        for (int i = 0; i < 7; i++)
        {
            // A wide scree foot under a steep, flat-topped cliff, so it reads as a mesa and not a tower.
            float a = (i + k.Next() * 0.4f) * MathF.Tau / 7;
            // Drawn after the angle and before the size; keep that order or every later mesa and
            // cactus changes.
            float r = k.Range(105f, 140f);
            var p = new Vector3(MathF.Cos(a) * r * 1.2f, 0, MathF.Sin(a) * r);
            float w = k.Range(32f, 52f), h = k.Range(12f, 22f);
            k.Add("MesaFoot", ShapeKind.Cone, new Vector3(w * 1.7f, h * 0.9f, w * 1.2f), p + new Vector3(0, h * 0.45f, 0), rock, 6);
            k.Add("Mesa", ShapeKind.Cylinder, new Vector3(w, h, w * 0.7f), p + new Vector3(0, h / 2, 0), rock, 6);
            // Spans h - 1.2 to h + 0.4 and is slightly wider than the cliff, so it covers the rim
            // as a ledge rather than sharing the cliff's top face.
            k.Add("MesaTop", ShapeKind.Cylinder, new Vector3(w * 1.03f, 1.6f, w * 0.72f), p + new Vector3(0, h - 0.4f, 0), rockTop, 6);
        }
        var cactus = Shapes.Mat("cactus", 0x3f9a48, 0f, 0.3f);
        for (int i = 0; i < 8; i++)
        {
            // The extra 0.5 keeps each cactus in the second half of its 45° slot, at least 22.5°
            // from the next.
            float a = (i + 0.5f + k.Next() * 0.5f) * MathF.Tau / 8;
            float r = k.Range(StadiumKit.SceneryRadius, StadiumKit.SceneryRadius + 15f);
            var p = new Vector3(MathF.Cos(a) * r * 1.15f, 0, MathF.Sin(a) * r);
            float h = k.Range(3.5f, 5.5f);
            k.Add("Cactus", ShapeKind.Capsule, new Vector3(0.9f, h, 0.9f), p + new Vector3(0, h / 2, 0), cactus, 6);
            // The arms sit on opposite sides at 55% and 45% of the height, close enough to touch
            // or enter the trunk.
            k.Add("CactusArm", ShapeKind.Capsule, new Vector3(0.6f, 1.8f, 0.6f), p + new Vector3(0.75f, h * 0.55f, 0), cactus, 6);
            k.Add("CactusArm", ShapeKind.Capsule, new Vector3(0.6f, 1.4f, 0.6f), p + new Vector3(-0.7f, h * 0.45f, 0), cactus, 6);
        }
        var dune = Shapes.Mat("dune", 0xeec48a, 0f, 0.1f);
        for (int i = 0; i < 5; i++)
        {
            // Uses fixed angles and no random draw. Five steps of 1.3 radians go once round the
            // stadium without two dunes meeting.
            float a = 0.9f + i * 1.3f;
            // Sunk so that only the top 2.5 of its 8 units rises above Y 0, which makes a low
            // mound of the ball.
            k.Add("Dune", ShapeKind.Sphere, new Vector3(40, 8, 22), new Vector3(MathF.Cos(a) * 105, -1.5f, MathF.Sin(a) * 95), dune, 8);
        }
    }
}

/*
 * Builds the visible models of pads, pick-ups, markers, gates and podium steps out of primitive
 * shapes. A builder creates an unparented root object, hangs shapes on it through Shapes.Add with
 * positions local to that root, and returns the root for the caller to place. Materials are made
 * anew on each call by Shapes.Mat, so two models never share one and a builder keeps no state
 * between calls. PodiumStep takes its size from PodiumHeight and its number from SevenSegment,
 * while the confetti layout comes from a generator with a fixed seed.
 */
using System.Numerics;
using Thudsphere.Engine;

namespace Thudsphere.Game.Content.Art;

/// <summary>The looks of the pitch's props and markers. Each returns a detached object, ground at Y = 0.</summary>
public static class PropArt
{
    /// <summary>
    /// The layers are stacked by height so that each shows above the one below: the base ends at
    /// 0.1, the glow disc at 0.13 and the arrows at 0.175.
    /// </summary>
    public static GameObject SpeedPad()
    {
        var root = new GameObject("SpeedPadVisual");
        var glow = Shapes.Mat("speed-glow", 0x30e0ff, 0.85f, 0.4f);
        Shapes.Add(root, "Base", ShapeKind.Cylinder, new Vector3(3f, 0.1f, 3f), new Vector3(0, 0.05f, 0), Shapes.Mat("speed-base", 0x27324a), 12);
        // A torus takes its tube thickness from Size.Y, so the flattening is done by scale: 0.2
        // halved gives a rim from 0.05 to 0.15.
        Shapes.Add(root, "Rim", ShapeKind.Torus, new Vector3(3f, 0.2f, 3f), new Vector3(0, 0.1f, 0), glow, 12).Scaled(new Vector3(1, 0.5f, 1));
        Shapes.Add(root, "Glow", ShapeKind.Cylinder, new Vector3(2.5f, 0.04f, 2.5f), new Vector3(0, 0.11f, 0),
            Shapes.Mat("speed-disc", Color.Rgb(0x1a90c8), 0.55f), 12);
        var arrow = Shapes.Mat("speed-arrow", 0xfff27a, 0.95f);
        for (int i = -1; i <= 1; i++)
        {
            // Tips land at Z -0.37, 0.25 and 0.87. Each arrow reaches about 0.49 back from its
            // tip, so the 0.25 shift centres the row of three on the pad.
            float tip = i * 0.62f + 0.25f;
            // Two bars form one arrowhead pointing to +Z. A bar is 0.7 long, and half of that at
            // 45 degrees covers 0.35 * 0.707 = 0.247 along both X and Z, so this offset makes the
            // front ends meet at X = 0, Z = tip. Change the length or the angle and 0.247 must
            // follow.
            for (int s = -1; s <= 1; s += 2)
                Shapes.Add(root, "Arrow", ShapeKind.Box, new Vector3(0.22f, 0.05f, 0.7f), new Vector3(s * 0.247f, 0.15f, tip - 0.247f), arrow)
                    .Turn(0, -s * 45f);
        }
        return root;
    }

    public static GameObject StickyPatch()
    {
        var root = new GameObject("StickyVisual");
        var goo = Shapes.Mat("goo", 0x6e4a1c, 0.02f, 0.7f);
        var slime = Shapes.Mat("goo-green", 0x7ba428, 0.05f, 0.8f);
        // Flattened blobs sunk a centimetre into the ground read as a puddle rather than a pile.
        Shapes.Add(root, "Goo", ShapeKind.Sphere, new Vector3(3.3f, 0.12f, 2.9f), new Vector3(0, 0.05f, 0), goo, 12);
        // The lobes reuse the main blob's material and overlap its edge, which breaks up the plain
        // oval outline.
        Shapes.Add(root, "Lobe", ShapeKind.Sphere, new Vector3(1.5f, 0.1f, 1.3f), new Vector3(1.1f, 0.04f, 0.9f), goo, 10);
        Shapes.Add(root, "Lobe", ShapeKind.Sphere, new Vector3(1.3f, 0.1f, 1.4f), new Vector3(-1.2f, 0.04f, -0.8f), goo, 10);
        // Slime tops out at 0.15 and 0.13, above the 0.11 of the goo, otherwise the green would be
        // buried inside the brown.
        Shapes.Add(root, "Slime", ShapeKind.Sphere, new Vector3(1.8f, 0.16f, 1.4f), new Vector3(-0.3f, 0.07f, 0.3f), slime, 10);
        Shapes.Add(root, "Slime", ShapeKind.Sphere, new Vector3(1.0f, 0.14f, 0.9f), new Vector3(0.8f, 0.06f, -0.7f), slime, 8);
        var bubble = Shapes.Mat("goo-bubble", 0xb8d860, 0.15f, 0.9f);
        Shapes.Add(root, "Bubble", ShapeKind.Sphere, new Vector3(0.3f), new Vector3(-0.5f, 0.15f, 0.5f), bubble, 8);
        Shapes.Add(root, "Bubble", ShapeKind.Sphere, new Vector3(0.2f), new Vector3(0.9f, 0.12f, -0.5f), bubble, 6);
        Shapes.Add(root, "Bubble", ShapeKind.Sphere, new Vector3(0.16f), new Vector3(0.2f, 0.1f, -0.2f), bubble, 6);
        return root;
    }

    /// <summary>The diamond model (a child of the diamond group): a low-faceted gem floating over a glow.</summary>
    public static GameObject Diamond()
    {
        var root = new GameObject("DiamondVisual");
        var gem = Shapes.Mat("gem", 0x5fd8ff, 0.6f, 0.8f);
        // A cone is centred on its object, so half its height is added to put its base exactly on
        // GemY; the crown runs from 1.3 up to 1.75.
        Shapes.Add(root, "Crown", ShapeKind.Cone, new Vector3(0.95f, 0.45f, 0.95f), new Vector3(0, GemY + 0.225f, 0), gem, 6);
        // Turned over about X, this cone has its base on GemY and its tip at 1.3 - 0.95 = 0.35,
        // leaving the gem clear of the ground.
        Shapes.Add(root, "Pavilion", ShapeKind.Cone, new Vector3(0.95f, 0.95f, 0.95f), new Vector3(0, GemY - 0.475f, 0), gem, 6).Turn(180);
        // Slightly wider than the two cones (0.99 against 0.95), so the band covers the seam where
        // their bases meet.
        Shapes.Add(root, "Girdle", ShapeKind.Cylinder, new Vector3(0.99f, 0.07f, 0.99f), new Vector3(0, GemY, 0),
            Shapes.Mat("gem-girdle", 0xc8f4ff, 0.8f, 0.6f), 6);
        // Reaches from 0.3 to 2.2 and so encloses the whole gem, whose tips are at 0.35 and 1.75.
        Shapes.Add(root, "Halo", ShapeKind.Sphere, new Vector3(1.9f), new Vector3(0, GemY - 0.05f, 0),
            Shapes.Mat("gem-halo", Color.Rgb(0x9fe8ff, 55), 1f, 1f), 10);
        Shapes.Add(root, "GroundGlow", ShapeKind.Cylinder, new Vector3(2.4f, 0.02f, 2.4f), new Vector3(0, 0.02f, 0),
            Shapes.Mat("gem-ground", Color.Rgb(0x7fe0ff, 110), 1f), 12);
        var spark = Shapes.Mat("gem-spark", 0xffffff, 1f);
        Shapes.Add(root, "Sparkle", ShapeKind.Sphere, new Vector3(0.12f), new Vector3(0.55f, GemY + 0.45f, 0.1f), spark, 6);
        Shapes.Add(root, "Sparkle", ShapeKind.Sphere, new Vector3(0.09f), new Vector3(-0.5f, GemY - 0.2f, -0.2f), spark, 6);
        return root;
    }

    /// <summary>Height of the gem's widest ring above the ground.</summary>
    public const float GemY = 1.3f;

    /// <summary>The sparkle shown at a pick-up: a glowing ring with sparks around it.</summary>
    public static GameObject PickupEffect()
    {
        var root = new GameObject("PickupVisual");
        Shapes.Add(root, "Ring", ShapeKind.Torus, new Vector3(2f, 0.16f, 2f), new Vector3(0, 0.8f, 0), Shapes.Mat("pickup-ring", 0xfff080, 1f), 12);
        var gold = Shapes.Mat("pickup-spark", 0xffe040, 1f);
        var white = Shapes.Mat("pickup-white", 0xffffff, 1f);
        // Eight sparks stand 45 degrees apart, alternating between large gold ones at radius 1.35
        // and small white ones at 1.1, just outside the ring's radius of 1.
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8;
            float r = (i & 1) == 0 ? 1.35f : 1.1f;
            // The height term (i * 3) % 4 runs 0, 3, 2, 1 and repeats, giving heights 0.53, 1.07,
            // 0.89 and 0.71, so neighbours never sit level.
            Shapes.Add(root, "Spark", ShapeKind.Sphere, new Vector3((i & 1) == 0 ? 0.22f : 0.15f),
                new Vector3(MathF.Cos(a) * r, 0.8f + ((i * 3) % 4 - 1.5f) * 0.18f, MathF.Sin(a) * r), (i & 1) == 0 ? gold : white, 6);
        }
        return root;
    }

    public static GameObject OuterSpotMarker()
    {
        var root = new GameObject("OuterSpotVisual");
        var ring = Shapes.Mat("spot-ring", Color.Rgb(0xffffff, 120), 0.3f, 0.1f);
        // Scaling Y by a quarter turns the 0.16 tube into a band 0.04 thick; centred at 0.02, it
        // rests exactly on the ground.
        Shapes.Add(root, "Ring", ShapeKind.Torus, new Vector3(2.5f, 0.16f, 2.5f), new Vector3(0, 0.02f, 0), ring, 16).Scaled(new Vector3(1, 0.25f, 1));
        Shapes.Add(root, "Dot", ShapeKind.Cylinder, new Vector3(0.35f, 0.02f, 0.35f), new Vector3(0, 0.015f, 0),
            Shapes.Mat("spot-dot", Color.Rgb(0xffffff, 90), 0.3f), 8);
        return root;
    }

    /// <summary>The exit arch: blue on the user's side, red on the opponents'. The opening spans X; players pass along Z.</summary>
    public static GameObject ExitGate(bool userSide)
    {
        var root = new GameObject("ExitVisual");
        uint main = userSide ? 0x2f7dffu : 0xff3b3bu;
        var paint = Shapes.Mat(userSide ? "exit-blue" : "exit-red", main, 0.1f, 0.35f);
        var light = Shapes.Mat("exit-light", Color.Lerp(Color.Rgb(main), Color.White, 0.5f), 0.95f);
        var dark = Shapes.Mat("exit-base", Color.Rgb(main).Scale(0.55f));
        // Pillars of radius 0.25 at X = -1.8 and 1.8 leave 3.1 clear between them, narrowing to
        // 2.85 at the wider bases.
        for (int s = -1; s <= 1; s += 2)
        {
            Shapes.Add(root, "PillarBase", ShapeKind.Cylinder, new Vector3(0.75f, 0.3f, 0.75f), new Vector3(s * 1.8f, 0.15f, 0), dark, 10);
            Shapes.Add(root, "Pillar", ShapeKind.Cylinder, new Vector3(0.5f, 3f, 0.5f), new Vector3(s * 1.8f, 1.5f, 0), paint, 10);
            Shapes.Add(root, "PillarCap", ShapeKind.Sphere, new Vector3(0.64f), new Vector3(s * 1.8f, 3.2f, 0), light, 10);
        }
        // The width of 4.1 ends flush with the pillars' outer sides, since 1.8 + 0.25 = 2.05 on
        // each side.
        Shapes.Add(root, "Beam", ShapeKind.Box, new Vector3(4.1f, 0.5f, 0.5f), new Vector3(0, 2.95f, 0), paint);
        // Deeper than the beam by 0.02 at front and back, so the light strip's faces don't
        // coincide with the beam's where the two overlap.
        Shapes.Add(root, "Strip", ShapeKind.Box, new Vector3(3.2f, 0.12f, 0.54f), new Vector3(0, 2.65f, 0), light);
        Shapes.Add(root, "FloorGlow", ShapeKind.Box, new Vector3(3.2f, 0.03f, 1.6f), new Vector3(0, 0.02f, 0),
            Shapes.Mat("exit-floor", Color.Rgb(main, 120), 0.9f));
        return root;
    }

    /// <summary>Height of a podium step's top: first place stands highest.</summary>
    public static float PodiumHeight(int place) => 0.5f + 0.3f * (4 - Math.Clamp(place, 1, 5));

    /// <summary>A podium step standing on the ground, its place number on the +Z face.</summary>
    public static GameObject PodiumStep(int place)
    {
        // PodiumHeight clamps for itself; this clamp keeps the colour and the digit in step with
        // it, so place 0 is drawn as 1 and place 9 as 5.
        place = Math.Clamp(place, 1, 5);
        var root = new GameObject("PodiumVisual");
        float h = PodiumHeight(place);
        uint colour = place switch { 1 => 0xffcc33u, 2 => 0xd8dde6u, 3 => 0xd98a4au, 4 => 0x6aa8ffu, _ => 0x8ad46au };
        Shapes.Add(root, "Step", ShapeKind.Box, new Vector3(2.2f, h, 2.2f), new Vector3(0, h / 2, 0), Shapes.Mat("podium", colour, 0.1f, 0.4f));
        // The trim's top is exactly h, so it adds nothing to PodiumHeight, and it sticks out 0.05
        // on each side.
        Shapes.Add(root, "Trim", ShapeKind.Box, new Vector3(2.3f, 0.08f, 2.3f), new Vector3(0, h - 0.04f, 0), Shapes.Mat("podium-trim", 0xffffff, 0.2f));
        // The step's face is at Z = 1.1 and the segments are 0.03 deep, so a centre of 1.11 sinks
        // them slightly while they still stand out. The digit shrinks with low steps: place 1 (h =
        // 1.4) gets the 0.55 cap, place 4 (h = 0.5) gets 0.3.
        SevenSegment.Add(root, place, new Vector3(0, h * 0.45f, 1.11f), MathF.Min(0.55f, h * 0.6f), Shapes.Mat("podium-digit", 0xffffff, 0.7f));
        return root;
    }

    /// <summary>Confetti and streamers shown with the results.</summary>
    public static GameObject CelebrationEffect()
    {
        var root = new GameObject("CelebrationVisual");
        uint[] palette = [0xff4f9a, 0xffd23a, 0x35c8ff, 0x8cff4a, 0xff8c2a, 0xb46aff, 0xffffff];
        var mats = new Material[palette.Length];
        for (int i = 0; i < palette.Length; i++) mats[i] = Shapes.Mat("confetti", palette[i], 0.35f);
        // The fixed seed gives the same scatter on each call.
        var rnd = new ArtRandom(0x9e3779b9);
        for (int i = 0; i < 32; i++)
        {
            // Six draws are taken per piece, whatever its kind: angle, radius, height and three
            // turns. Adding, dropping or reordering a draw moves the pieces that follow. A draw of
            // 0.5 gives radius 2.25 and height 3.2.
            float a = rnd.Next() * MathF.Tau, r = 0.5f + rnd.Next() * 3.5f;
            var pos = new Vector3(MathF.Cos(a) * r, 1.2f + rnd.Next() * 4f, MathF.Sin(a) * r);
            var m = mats[i % mats.Length];
            // Of the 32 pieces, 4 become streamers (7, 15, 23, 31), 6 become dots (4, 9, 14 and so
            // on to 29) and 22 stay flat confetti. The streamer test comes first and would win for
            // an index that matches both, such as 39.
            var piece = i % 8 == 7
                ? Shapes.Add(root, "Streamer", ShapeKind.Box, new Vector3(0.06f, 0.9f, 0.02f), pos, m)
                : i % 5 == 4
                    ? Shapes.Add(root, "Dot", ShapeKind.Sphere, new Vector3(0.14f), pos, m, 6)
                    : Shapes.Add(root, "Confetti", ShapeKind.Box, new Vector3(0.2f, 0.02f, 0.12f), pos, m);
            piece.Turn(rnd.Next() * 360f, rnd.Next() * 360f, rnd.Next() * 360f);
        }
        return root;
    }
}

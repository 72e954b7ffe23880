/*
 * Builds the drawing test world in code, with one private Build behind both the wide and the
 * close-up scene. It sets the light, lays out the stadium and the crowd standing on it, and then
 * creates ten players and hands them to a RenderTestDriver, which animates them from then on. The
 * HUD comes last because its buttons bind to that driver. Shape and Child are the helpers that the
 * stadium and players are made with. Several positions depend on numbers repeated elsewhere, such
 * as the stand steps used again for the crowd and the player indexes used by the driver.
 */
using System.Numerics;
using Thudsphere.Engine;
using Thudsphere.Engine.UI;

namespace Thudsphere.Desktop.Scenes;

/// <summary>
/// A busy stadium for checking the drawing and measuring it: ten animated many-part characters with bubbles and
/// hit spots, merged static stands, a crowd of about a thousand and a small HUD with buttons.
/// </summary>
public static class RenderTestScene
{
    public const string Name = "RenderTest";

    /// <summary>The same pitch seen from close by the three characters that show the end poses.</summary>
    public const string CloseUpName = "RenderTestCloseUp";

    /// <summary>
    /// One colour for each player index; BuildPlayer indexes it directly, so more than ten players
    /// would need more entries.
    /// </summary>
    private static readonly uint[] TeamColours = [0x66cc44, 0xff6a3d, 0x3db8ff, 0xffc93d, 0xc86bff, 0xff5fa2, 0x47e0c0, 0xf4f4f4, 0x8a6cff, 0xff8f2e];

    public static void Build(World world) => Build(world, closeUp: false);

    public static void BuildCloseUp(World world) => Build(world, closeUp: true);

    private static void Build(World world, bool closeUp)
    {
        var light = world.CreateObject("Light").AddComponent<SceneLighting>();
        light.SkyTop = Color.Rgb(0x4aa8ff);
        light.SkyBottom = Color.Rgb(0xcdeeff);
        light.Fog = Color.Rgb(0xcdeeff);

        BuildStadium(world);
        BuildCrowd(world);
        // The driver reads Players once, in OnStart, so the list is filled here during the build.
        // It also addresses indexes 7, 8 and 9 by number, which makes ten the least it can work
        // with.
        var driver = world.CreateObject("RenderTestDriver").AddComponent<RenderTestDriver>();
        for (int i = 0; i < 10; i++) driver.Players.Add(BuildPlayer(world, i));

        var cam = world.CreateObject("Camera", new Vector3(0, 21, -36));
        // Tilted down by 0.5 radians from a height of 21, the view meets the ground about 38 units
        // ahead, near z = 2, so the pitch is centred.
        cam.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        cam.AddComponent<Camera>().FieldOfView = 52;
        if (closeUp)
        {
            // Stands 7.5 units in front of the three end-pose players at z = -12 and inside the
            // low wall, whose inner face is at z = -20.4. With the slight tilt the view passes
            // them at a height of about 2.1, level with their heads. The wide camera remains in
            // the world as well.
            var near = world.CreateObject("CloseCamera", new Vector3(0, 3f, -19.5f));
            near.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.12f);
            var c = near.AddComponent<Camera>();
            c.FieldOfView = 55;
            c.Priority = 1;
        }
        BuildHud(world, driver);
    }

    /// <summary>
    /// Size is the full extent, so a box of height h rests on the ground with its centre at h / 2.
    /// The defaults suit loose, moving shapes: PartRole.Static only names the part, while isStatic
    /// is what marks the shape as static.
    /// </summary>
    private static ShapeRenderer Shape(GameObject o, ShapeKind kind, Vector3 size, uint colour, PartRole part = PartRole.Static, bool isStatic = false)
    {
        var r = o.AddComponent<ShapeRenderer>();
        r.Kind = kind;
        r.Size = size;
        r.Part = part;
        r.IsStatic = isStatic;
        // A new material for each shape, so a caller can set Emission on the result without
        // lighting up other shapes of the same colour.
        r.Material = new Material(o.Name, Color.Rgb(colour));
        return r;
    }

    /// <summary>
    /// The position is relative to the parent: an eye at y = 0.1 under a head at 2.05 ends up at
    /// 2.15 above the player's root.
    /// </summary>
    private static GameObject Child(GameObject parent, string name, Vector3 at, ShapeKind kind, Vector3 size, uint colour, PartRole part)
    {
        var o = parent.AddChild(name);
        o.Transform.LocalPosition = at;
        Shape(o, kind, size, colour, part);
        return o;
    }

    private static void BuildStadium(World world)
    {
        // The flat layers are spaced by height: outfield at -0.02, pitch at 0, stripes at 0.01 and
        // ring at 0.02. At equal heights they would fight over the same depth and flicker.
        Shape(world.CreateObject("Pitch"), ShapeKind.Plane, new Vector3(60, 1, 40), 0x5cb848, isStatic: true);
        Shape(world.CreateObject("Outfield"), ShapeKind.Plane, new Vector3(140, 1, 110), 0x3f8f3a, isStatic: true).GameObject.Transform.LocalPosition = new Vector3(0, -0.02f, 0);
        for (int i = 0; i < 6; i++)
        {
            // Centres run from -25 to 25 in steps of 10 with stripes 5 wide, which leaves gaps of
            // 5 where the pitch colour shows as the alternate stripe.
            var stripe = world.CreateObject("Stripe" + i, new Vector3(-25 + i * 10, 0.01f, 0));
            Shape(stripe, ShapeKind.Plane, new Vector3(5, 1, 40), 0x6ac455, isStatic: true);
        }
        var centre = world.CreateObject("CentreRing", new Vector3(0, 0.02f, 0));
        Shape(centre, ShapeKind.Torus, new Vector3(8, 0.05f, 8), 0xffffff, isStatic: true).Detail = 24;
        // low walls around the pitch, then stepped stands with a roof edge
        for (int side = 0; side < 4; side++)
        {
            // Sides 0 and 1 run along X at positive and negative Z; sides 2 and 3 run along Z at
            // positive and negative X.
            bool longSide = side < 2;
            float sign = side % 2 == 0 ? 1 : -1;
            float length = longSide ? 62 : 42;
            for (int tier = 0; tier < 4; tier++)
            {
                // Each tier is 2.2 deep and 2.2 further out, so neighbours touch without a gap.
                // BuildCrowd repeats this distance and the height formula below; change them
                // together or the figures float or sink.
                float d = (longSide ? 21.5f : 31.5f) + tier * 2.2f;
                // A tier grows by 4.4, one depth at either end, so the corners stay closed: at
                // tier 0 the long side reaches x = 31 and the short side begins at 30.4. Heights
                // go 0.8, 2, 3.2 and 4.4.
                var size = longSide ? new Vector3(length + tier * 4.4f, 0.8f + tier * 1.2f, 2.2f) : new Vector3(2.2f, 0.8f + tier * 1.2f, length + tier * 4.4f);
                var pos = longSide ? new Vector3(0, size.Y * 0.5f, sign * d) : new Vector3(sign * d, size.Y * 0.5f, 0);
                uint colour = tier == 0 ? 0xffffffu : (tier % 2 == 0 ? 0x3d7dd8u : 0x5a9af0u);
                Shape(world.CreateObject($"Stand{side}_{tier}", pos), ShapeKind.Box, size, colour, isStatic: true);
            }
        }
        for (int i = 0; i < 4; i++)
        {
            // The two tests give the four sign pairs, so one tower stands at each corner.
            float x = i % 2 == 0 ? 36 : -36, z = i < 2 ? 26 : -26;
            var tower = world.CreateObject("Tower" + i, new Vector3(x, 5, z));
            Shape(tower, ShapeKind.Cylinder, new Vector3(3, 10, 3), 0xf0f0f0, isStatic: true);
            var cap = world.CreateObject("TowerCap" + i, new Vector3(x, 11.5f, z));
            Shape(cap, ShapeKind.Cone, new Vector3(4, 3, 4), 0xff4d6d, isStatic: true);
            // The parts stack by their half heights: the tower ends at 10, the cap covers 10 to
            // 13, and the lamp starts at 12.8 so that the cone's tip sinks into it.
            var lamp = world.CreateObject("Lamp" + i, new Vector3(x, 13.4f, z));
            Shape(lamp, ShapeKind.Sphere, new Vector3(1.2f, 1.2f, 1.2f), 0xfff6a0, isStatic: true).Material.Emission = 1f;
        }
        for (int i = 0; i < 6; i++)
        {
            var prop = world.CreateObject("Prop" + i, new Vector3(-18 + i * 7.2f, 0.6f, (i % 2 == 0 ? 9 : -9)));
            var r = Shape(prop, i % 3 == 0 ? ShapeKind.Cylinder : ShapeKind.Box, new Vector3(2, 1.2f, 2), 0xb07040, isStatic: true);
            r.CastsShadow = true;
        }
    }

    private static void BuildCrowd(World world)
    {
        var crowd = world.CreateObject("Crowd").AddComponent<CrowdRenderer>();
        uint[] shirts = [0xff4040, 0x40a0ff, 0xffd040, 0x60d060, 0xff80c0, 0xffffff, 0x9060ff];
        int n = 0;
        for (int side = 0; side < 4; side++)
        {
            bool longSide = side < 2;
            float sign = side % 2 == 0 ? 1 : -1;
            // Starts at 1 because tier 0 is the low wall, which carries no figures.
            for (int tier = 1; tier < 4; tier++)
            {
                float d = (longSide ? 21.5f : 31.5f) + tier * 2.2f;
                float top = 0.8f + tier * 1.2f;
                float length = (longSide ? 60 : 40) + tier * 4f;
                // Figures stand 1.1 apart from one end of the row to the other, roughly 640 over
                // the twelve rows. The rows are a little shorter than the tiers beneath, 64
                // against 66.4 on the first long one, so nobody stands past the edge.
                for (float u = -length * 0.5f; u <= length * 0.5f; u += 1.1f)
                {
                    var p = longSide ? new Vector3(u, top, sign * d) : new Vector3(sign * d, top, u);
                    // The counter runs on through the rows, so the shirt colours do not restart at
                    // each one.
                    crowd.Figures.Add((p, Color.Rgb(shirts[n++ % shirts.Length])));
                }
            }
        }
        // Raised after the last figure is added, so the new version number stands for the complete
        // list.
        crowd.Version++;
    }

    /// <summary>
    /// The root sits at the feet, since the legs are 0.64 high and centred at 0.32, and the front
    /// is towards positive Z, where the nose points. The driver moves the root, which carries the
    /// body parts under Visual as well as the bubble and hit spot beside it.
    /// </summary>
    private static GameObject BuildPlayer(World world, int i)
    {
        uint colour = TeamColours[i];
        var root = world.CreateObject("Player" + (i + 1));
        var visual = root.AddChild("Visual");
        var body = Child(visual, "Body", new Vector3(0, 1.05f, 0), ShapeKind.Capsule, new Vector3(1.1f, 1.4f, 1f), colour, PartRole.Body);
        body.GetComponent<ShapeRenderer>()!.CastsShadow = true;
        Child(visual, "Belly", new Vector3(0, 0.95f, 0.28f), ShapeKind.Sphere, new Vector3(0.8f, 0.9f, 0.5f), 0xfff3d8, PartRole.Body);
        var head = Child(visual, "Head", new Vector3(0, 2.05f, 0.05f), ShapeKind.Sphere, new Vector3(1.05f, 0.95f, 1f), colour, PartRole.Head);
        Child(head, "EyeL", new Vector3(-0.2f, 0.1f, 0.42f), ShapeKind.Sphere, new Vector3(0.18f, 0.24f, 0.12f), 0x202030, PartRole.Head).GetComponent<ShapeRenderer>()!.Detail = 6;
        Child(head, "EyeR", new Vector3(0.2f, 0.1f, 0.42f), ShapeKind.Sphere, new Vector3(0.18f, 0.24f, 0.12f), 0x202030, PartRole.Head).GetComponent<ShapeRenderer>()!.Detail = 6;
        var nose = Child(head, "Nose", new Vector3(0, -0.08f, 0.5f), ShapeKind.Cone, new Vector3(0.2f, 0.3f, 0.2f), 0xff9a3d, PartRole.Head);
        // A quarter turn about X swings the cone's tip from up to forwards.
        nose.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        nose.GetComponent<ShapeRenderer>()!.Detail = 6;
        Child(visual, "ArmL", new Vector3(-0.68f, 1.3f, 0), ShapeKind.Capsule, new Vector3(0.28f, 0.8f, 0.28f), colour, PartRole.ArmLeft).GetComponent<ShapeRenderer>()!.Detail = 8;
        Child(visual, "ArmR", new Vector3(0.68f, 1.3f, 0), ShapeKind.Capsule, new Vector3(0.28f, 0.8f, 0.28f), colour, PartRole.ArmRight).GetComponent<ShapeRenderer>()!.Detail = 8;
        Child(visual, "LegL", new Vector3(-0.28f, 0.32f, 0), ShapeKind.Capsule, new Vector3(0.34f, 0.64f, 0.4f), 0x333a55, PartRole.LegLeft).GetComponent<ShapeRenderer>()!.Detail = 8;
        Child(visual, "LegR", new Vector3(0.28f, 0.32f, 0), ShapeKind.Capsule, new Vector3(0.34f, 0.64f, 0.4f), 0x333a55, PartRole.LegRight).GetComponent<ShapeRenderer>()!.Detail = 8;
        // The remainder gives three outlines to draw: ears for 0, 3, 6 and 9, wings for 1, 4 and
        // 7, and neither for 2, 5 and 8.
        if (i % 3 == 0)
        {
            Child(visual, "EarL", new Vector3(-0.32f, 2.62f, 0), ShapeKind.Cone, new Vector3(0.28f, 0.5f, 0.2f), colour, PartRole.EarLeft).GetComponent<ShapeRenderer>()!.Detail = 6;
            Child(visual, "EarR", new Vector3(0.32f, 2.62f, 0), ShapeKind.Cone, new Vector3(0.28f, 0.5f, 0.2f), colour, PartRole.EarRight).GetComponent<ShapeRenderer>()!.Detail = 6;
        }
        if (i % 3 == 1)
        {
            Child(visual, "WingL", new Vector3(-0.62f, 1.5f, -0.4f), ShapeKind.Box, new Vector3(0.9f, 0.55f, 0.08f), 0xfff0a0, PartRole.WingLeft);
            Child(visual, "WingR", new Vector3(0.62f, 1.5f, -0.4f), ShapeKind.Box, new Vector3(0.9f, 0.55f, 0.08f), 0xfff0a0, PartRole.WingRight);
        }
        var tail = Child(visual, "Tail", new Vector3(0, 0.8f, -0.62f), ShapeKind.Cylinder, new Vector3(0.16f, 0.6f, 0.16f), colour, PartRole.Tail);
        // Leans the upper end backwards, which leaves the lower end inside the body so the tail
        // looks attached.
        tail.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.9f);
        tail.GetComponent<ShapeRenderer>()!.Detail = 6;

        // The driver finds this child by the name Bubble when it starts, so renaming it here alone
        // would break OnStart.
        var bubble = root.AddChild("Bubble");
        bubble.Transform.LocalPosition = new Vector3(0, 1.35f, 0);
        var b = Shape(bubble, ShapeKind.Sphere, new Vector3(3.1f, 3.1f, 3.1f), 0xbfe8ff);
        // Replaces the material Shape has just made with the shared look, so the colour passed
        // above has no effect on the bubble.
        b.Material = RenderTestDriver.BubbleLook(0);
        b.Detail = 16;
        var spot = root.AddChild("HitSpot");
        // About 1.46 from the bubble's centre, with a radius of 0.2, the spot pokes through the
        // bubble's surface at 1.55.
        spot.Transform.LocalPosition = new Vector3(0, 1.2f, 1.45f);
        var s = Shape(spot, ShapeKind.Sphere, new Vector3(0.4f, 0.4f, 0.4f), colour);
        s.Material.Emission = 0.8f;
        s.Detail = 8;

        // The table is given before any flag is set; Animator looks up running, grounded and its
        // poses by the names in it.
        var animator = root.AddComponent(new Animator { Poses = Game.Content.CharacterPoses.Table });
        animator.SetBool(Game.Content.CharacterPoses.Grounded, true);
        return root;
    }

    private static void BuildHud(World world, RenderTestDriver driver)
    {
        var title = world.CreateObject("HudTitle");
        var tr = title.AddComponent<UIRect>();
        tr.Anchor = new Vector2(0.5f, 0f);
        tr.Pivot = new Vector2(0.5f, 0f);
        tr.Offset = new Vector2(0, 14);
        tr.Size = new Vector2(560, 64);
        var panel = title.AddComponent<UIImage>();
        panel.Shape = ImageShape.Rounded;
        panel.Radius = 24;
        panel.Color = Color.Rgb(0x1d2b5a, 200);
        panel.Border = Color.Rgb(0xffffff, 230);
        var text = title.AddComponent<UIText>();
        text.Text = "Team 5  :  5 Enemy";
        text.FontSize = 40;
        text.Color = Color.Rgb(0xfff6d0);

        var icon = world.CreateObject("HudIcon");
        var ir = icon.AddComponent<UIRect>();
        ir.Anchor = new Vector2(0, 0);
        ir.Pivot = new Vector2(0, 0);
        ir.Offset = new Vector2(24, 18);
        ir.Size = new Vector2(64, 64);
        var badge = icon.AddComponent<UIImage>();
        badge.Picture = Badge();
        var ring = icon.AddChild("Ring");
        var rr = ring.AddComponent<UIRect>();
        // The icon's 64 plus 6 on either side, matching the ring's Radius of 6.
        rr.Size = new Vector2(76, 76);
        var ri = ring.AddComponent<UIImage>();
        ri.Shape = ImageShape.Ring;
        ri.Radius = 6;
        ri.Color = Color.Rgb(0x66ff66);

        string[] labels = ["Celebrate", "Run", "Wrap me: a longer label"];
        // Paired with labels by index, so both arrays need the same length. Using nameof makes a
        // renamed driver method fail at compile time instead of leaving a stale name in the
        // binding.
        string[] ops = [nameof(RenderTestDriver.CelebrateAll), nameof(RenderTestDriver.RunAll), nameof(RenderTestDriver.RunAll)];
        for (int i = 0; i < labels.Length; i++)
        {
            var b = world.CreateObject("Button" + i);
            var r = b.AddComponent<UIRect>();
            r.Anchor = new Vector2(1, 1);
            r.Pivot = new Vector2(1, 1);
            // Button 0 is the rightmost and the others follow to its left, each step being the
            // width of 190 plus a gap of 20.
            r.Offset = new Vector2(-24 - i * 210, -24);
            r.Size = new Vector2(190, 72);
            var img = b.AddComponent<UIImage>();
            img.Shape = i == 1 ? ImageShape.Circle : ImageShape.Rounded;
            img.Radius = 20;
            img.Color = Color.Rgb(i == 0 ? 0xff8a3du : 0x3db8ffu);
            img.Border = Color.Rgb(0xffffff);
            var t = b.AddComponent<UIText>();
            t.Text = labels[i];
            t.FontSize = 26;
            t.Wrap = true;
            b.AddComponent<UIButton>().Bind(driver, ops[i]);
        }

        var note = world.CreateObject("HudNote");
        var nr = note.AddComponent<UIRect>();
        nr.Anchor = new Vector2(0, 1);
        nr.Pivot = new Vector2(0, 1);
        nr.Offset = new Vector2(24, -24);
        nr.Size = new Vector2(420, 40);
        var nt = note.AddComponent<UIText>();
        nt.Text = "Ten characters, bubbles, stands and a crowd";
        nt.FontSize = 22;
        nt.Align = TextAlign.Left;
    }

    private static Picture Badge()
    {
        var p = new Picture("badge", 64, 64);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // The middle of pixels 0 to 63 is 31.5, which keeps the disc symmetric.
                float dx = x - 31.5f, dy = y - 31.5f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                if (r > 31) continue;
                var c = Color.Lerp(Color.Rgb(0xffe066), Color.Rgb(0xff7a00), r / 31f);
                // Coverage is full up to a radius of 30.5 and falls to a half at 31, where the
                // disc ends, so the rim looks less jagged.
                p.Blend(x, y, c, Math.Clamp(31.5f - r, 0f, 1f));
            }
        p.MarkChanged();
        return p;
    }
}

/*
 * Builds a team member's 3D figure and holds the recipes for five of the teams. Build makes a rig
 * for the slot, lets the catalogue's look for the team fill it, and returns the rig's root.
 * Recipes work in figure space with the feet at y 0 and the face towards +Z; in the mirrored loops
 * s is -1 for the side named Left, at negative X, and 1 for Right. A moving part hangs on a joint
 * placed at its pivot and carries a PartRole, so the shape's offset is measured from that pivot.
 */
using System.Numerics;
using Thudsphere.Engine;

namespace Thudsphere.Game.Content.Art;

/// <summary>The shape recipes of the nine team characters (and the neutral stand-in).</summary>
internal static partial class TeamCharacters
{
    /// <summary>
    /// These two materials are shared by several recipes, so an edit here alters the eyes of more
    /// than one team.
    /// </summary>
    private static Material EyeWhite() => Shapes.Mat("eye-white", 0xffffff, 0.12f, 0.2f);
    private static Material Pupil() => Shapes.Mat("pupil", 0x15161c, 0f, 0.6f);

    /// <summary>
    /// Each call makes a new rig, so callers do not share figures. The slot is used as given:
    /// TeamArt.BuildCharacter has already wrapped it to 0..4 and replaced a null id by an empty
    /// one. An unknown team, or one whose Look is null, gets the neutral figure.
    /// </summary>
    public static GameObject Build(string teamId, int slot)
    {
        var rig = new CharacterRig(slot);
        if (Catalogue.Current.Team(teamId)?.Look is { } look) look.Character(rig);
        else Neutral(rig);
        return rig.Root;
    }

    internal static void Aliens1(CharacterRig rig)
    {
        var skin = Shapes.Mat("alien-skin", rig.Shade(TeamArt.TeamColor("aliens1")), 0.05f, 0.4f);
        var body = new Vector3(0.84f, 0.86f, 0.72f);
        rig.Torso(skin, body);
        rig.Belt(body);
        rig.Skull(skin, new Vector3(0.94f, 0.84f, 0.84f), new Vector3(0, 0.3f, 0));
        var eye = Shapes.Mat("alien-eye", 0x101418, 0.05f, 0.8f);
        for (int s = -1; s <= 1; s += 2)
            rig.OnHead(s < 0 ? "EyeLeft" : "EyeRight", ShapeKind.Sphere, new Vector3(0.24f, 0.32f, 0.12f), rig.Face(s * 0.19f, 0.02f, -0.02f), eye)
                .Turn(0, 0, s * 24f);
        var tip = Shapes.Mat("antenna-tip", 0xf0ff6a, 0.75f);
        for (int s = -1; s <= 1; s += 2)
        {
            // Stalks lean outward by 20°; their centre and tip follow that lean.
            var dir = new Vector3(s * 0.342f, 0.94f, 0);
            // The point on the head where the stalk starts; the stalk and its tip are both
            // measured from here along dir, so moving it moves the whole antenna.
            var foot = new Vector3(s * 0.14f, 0.64f, 0);
            // The centre lies half the stalk's length of 0.42 along the lean, which leaves its
            // lower end at foot. The tip at 0.44 is 0.02 past the upper end, and its radius of
            // 0.075 hides the joint between them. A new length needs both factors changed.
            rig.OnHead("Antenna", ShapeKind.Cylinder, new Vector3(0.05f, 0.42f, 0.05f), foot + dir * 0.21f, skin, 6).Turn(0, 0, -s * 20f);
            rig.OnHead("AntennaTip", ShapeKind.Sphere, new Vector3(0.15f), foot + dir * 0.44f, tip, 8);
        }
        rig.Arms(skin);
        rig.Legs(skin);
    }

    internal static void Eskimos(CharacterRig rig)
    {
        var parka = Shapes.Mat("parka", rig.Shade(TeamArt.TeamColor("eskimos")), 0f, 0.3f);
        var fur = Shapes.Mat("fur", 0xf6f1e6, 0.05f, 0.5f);
        var body = new Vector3(0.98f, 0.98f, 0.82f);
        rig.Torso(parka, body, 0.95f);
        // The stripe is 0.01 wider and deeper than the torso, so it shows as a band round it
        // instead of vanishing inside.
        rig.Body("Stripe", ShapeKind.Cylinder, new Vector3(0.99f, 0.1f, 0.83f), new Vector3(0, 0.98f, 0), Shapes.Mat("stripe", rig.Accent), 10);
        rig.Skull(parka, new Vector3(0.88f, 0.86f, 0.84f), new Vector3(0, 0.28f, -0.02f));
        rig.OnHead("Face", ShapeKind.Sphere, new Vector3(0.56f, 0.56f, 0.3f), new Vector3(0, 0.26f, 0.27f), Shapes.Mat("skin", 0xf2c29a), 10);
        // The ring lies flat by default, as the scarves and collars use it; 90 degrees about X
        // stands it upright to frame the face.
        rig.OnHead("HoodTrim", ShapeKind.Torus, new Vector3(0.76f, 0.16f, 0.76f), new Vector3(0, 0.26f, 0.31f), fur, 10).Turn(90);
        var pupil = Pupil();
        // The face reaches z 0.27 + 0.15 = 0.42 at its middle, and the eyes are centred at that
        // depth so that they stand out from it.
        for (int s = -1; s <= 1; s += 2)
            rig.OnHead(s < 0 ? "EyeLeft" : "EyeRight", ShapeKind.Sphere, new Vector3(0.08f, 0.11f, 0.05f), new Vector3(s * 0.1f, 0.29f, 0.42f), pupil);
        rig.Arms(parka, Shapes.Mat("mitten", 0xd8322a), 0.26f, 0.47f);
        rig.Legs(Shapes.Mat("boots", 0x6b4a32), null, 0.32f);
    }

    internal static void Pinguins(CharacterRig rig)
    {
        var black = Shapes.Mat("penguin-black", rig.Shade(Color.Rgb(0x1f2436)), 0f, 0.45f);
        var white = Shapes.Mat("penguin-white", 0xf7f7f2, 0.05f, 0.3f);
        var orange = Shapes.Mat("penguin-orange", 0xff9a1f, 0.1f);
        rig.Torso(black, new Vector3(0.94f, 1.16f, 0.82f), 0.76f);
        // The belly reaches z 0.29 + 0.15 = 0.44, past the torso's half depth of 0.41, so a white
        // front shows.
        rig.Body("Belly", ShapeKind.Sphere, new Vector3(0.68f, 0.84f, 0.3f), new Vector3(0, 0.72f, 0.29f), white, 10);
        rig.Body("Scarf", ShapeKind.Torus, new Vector3(0.64f, 0.14f, 0.6f), new Vector3(0, 1.34f, 0), Shapes.Mat("scarf", rig.Accent), 10);
        rig.Skull(black, new Vector3(0.74f, 0.7f, 0.7f));
        rig.OnHead("Face", ShapeKind.Sphere, new Vector3(0.52f, 0.42f, 0.3f), new Vector3(0, 0.25f, 0.23f), white, 10);
        rig.OnHead("Beak", ShapeKind.Cone, new Vector3(0.17f, 0.26f, 0.12f), new Vector3(0, 0.2f, 0.45f), orange, 8).Turn(90);
        var pupil = Pupil();
        for (int s = -1; s <= 1; s += 2)
            rig.OnHead(s < 0 ? "EyeLeft" : "EyeRight", ShapeKind.Sphere, new Vector3(0.09f, 0.12f, 0.06f), new Vector3(s * 0.11f, 0.31f, 0.37f), pupil);
        // Flippers and feet replace rig.Arms and rig.Legs, but keep the arm and leg roles and
        // joint names, by which the drawing can still animate them.
        for (int s = -1; s <= 1; s += 2)
        {
            var role = s < 0 ? PartRole.ArmLeft : PartRole.ArmRight;
            var j = rig.Joint(s < 0 ? "ArmLeft" : "ArmRight", new Vector3(s * 0.44f, 1.18f, 0));
            Shapes.Add(j, "Flipper", ShapeKind.Sphere, new Vector3(0.13f, 0.6f, 0.3f), new Vector3(s * 0.05f, -0.25f, 0), black, 8, role)
                .Turn(0, 0, s * 16f);
        }
        for (int s = -1; s <= 1; s += 2)
        {
            var role = s < 0 ? PartRole.LegLeft : PartRole.LegRight;
            var j = rig.Joint(s < 0 ? "LegLeft" : "LegRight", new Vector3(s * 0.2f, 0.3f, 0));
            // The sole touches the ground: joint height 0.3, less 0.21, less half the foot's
            // height of 0.09, is 0. Keep that sum at zero when resizing.
            Shapes.Add(j, "Foot", ShapeKind.Sphere, new Vector3(0.32f, 0.18f, 0.46f), new Vector3(0, -0.21f, 0.16f), orange, 8, role);
        }
    }

    internal static void Dragons(CharacterRig rig)
    {
        var skin = Shapes.Mat("dragon-skin", rig.Shade(TeamArt.TeamColor("dragons")), 0.05f, 0.35f);
        var body = new Vector3(0.94f, 0.92f, 0.82f);
        rig.Torso(skin, body, 0.96f);
        // The accent enters at 35 percent, so slots differ while the belly stays yellowish; the
        // portrait blends its shoulder band in the same way.
        var belly = Color.Lerp(Color.Rgb(0xffd24a), rig.Accent, 0.35f);
        rig.Body("Belly", ShapeKind.Sphere, new Vector3(0.6f, 0.66f, 0.3f), new Vector3(0, 0.92f, 0.3f), Shapes.Mat("belly", belly), 10);
        rig.Skull(skin, new Vector3(0.8f, 0.72f, 0.9f), new Vector3(0, 0.27f, 0.04f));
        var horn = Shapes.Mat("horn", 0xfff1d0, 0.05f);
        for (int s = -1; s <= 1; s += 2)
            rig.OnHead("Horn", ShapeKind.Cone, new Vector3(0.13f, 0.32f, 0.13f), new Vector3(s * 0.2f, 0.64f, -0.08f), horn, 8)
                .Turn(-22, 0, -s * 24f);
        rig.Eyes(null, Pupil(), 0.16f, 0.09f, 1.1f);
        var tail = rig.Joint("Tail", new Vector3(0, 0.7f, -0.36f));
        // A turn of -105 degrees points the cone backwards and slightly down. Half its length of
        // 0.85 along that direction is 0.11 down and 0.41 back, exactly the offset, so the thick
        // end stays on the joint.
        Shapes.Add(tail, "TailShape", ShapeKind.Cone, new Vector3(0.32f, 0.85f, 0.32f), new Vector3(0, -0.11f, -0.41f), skin, 8, PartRole.Tail)
            .Turn(-105);
        var wing = Shapes.Mat("wing", rig.Shade(Color.Rgb(0xffa02a)), 0.1f, 0.4f);
        for (int s = -1; s <= 1; s += 2)
        {
            var role = s < 0 ? PartRole.WingLeft : PartRole.WingRight;
            var j = rig.Joint(s < 0 ? "WingLeft" : "WingRight", new Vector3(s * 0.18f, 1.18f, -0.32f));
            Shapes.Add(j, "Wing", ShapeKind.Sphere, new Vector3(0.66f, 0.44f, 0.06f), new Vector3(s * 0.3f, 0.1f, -0.1f), wing, 8, role)
                .Turn(0, s * 30f, s * 22f);
        }
        rig.Arms(skin, null, 0.22f);
        rig.Legs(skin, null, 0.32f);
    }

    internal static void Rabbits(CharacterRig rig)
    {
        // The fur is the same for all slots; the pink of the torso is what takes the slot's shade.
        var fur = Shapes.Mat("rabbit-fur", 0xfbfbf8, 0.05f, 0.3f);
        var pink = Shapes.Mat("rabbit-pink", rig.Shade(TeamArt.TeamColor("rabbits")), 0.05f);
        rig.Torso(pink, new Vector3(0.86f, 0.88f, 0.74f));
        rig.Skull(fur, new Vector3(0.8f, 0.76f, 0.76f));
        var inner = Shapes.Mat("ear-inner", 0xffa6cc, 0.1f);
        for (int s = -1; s <= 1; s += 2)
        {
            var role = s < 0 ? PartRole.EarLeft : PartRole.EarRight;
            var j = rig.Joint(s < 0 ? "EarLeft" : "EarRight", new Vector3(s * 0.16f, 0.56f, -0.04f), rig.Head);
            // The lean is set on the joint, not on the shapes, so the outer and inner ear share it
            // and stay aligned.
            j.Transform.LocalRotation = Shapes.Rotation(-8, 0, -s * 10f);
            Shapes.Add(j, "Ear", ShapeKind.Capsule, new Vector3(0.2f, 0.66f, 0.12f), new Vector3(0, 0.3f, 0), fur, 8, role);
            // The inner ear reaches z 0.045 + 0.03 = 0.075 against 0.06 for the outer one, so the
            // pink shows on the front only. Both have the same role and move as one.
            Shapes.Add(j, "EarInner", ShapeKind.Capsule, new Vector3(0.11f, 0.5f, 0.06f), new Vector3(0, 0.3f, 0.045f), inner, 6, role);
        }
        rig.Eyes(null, Pupil(), 0.15f, 0.06f);
        rig.OnHead("Nose", ShapeKind.Sphere, new Vector3(0.11f, 0.08f, 0.08f), rig.Face(0, -0.06f, 0), Shapes.Mat("nose", 0xff5a9a, 0.1f));
        var tail = rig.Joint("Tail", new Vector3(0, 0.72f, -0.36f));
        Shapes.Add(tail, "TailShape", ShapeKind.Sphere, new Vector3(0.26f), new Vector3(0, 0, -0.04f), fur, 8, PartRole.Tail);
        rig.Arms(fur);
        rig.Legs(fur, null, 0.3f);
    }
}

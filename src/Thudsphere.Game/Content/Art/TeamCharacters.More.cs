/*
 * Assembles four team characters and a grey fallback figure from simple shapes hung on a
 * CharacterRig. A recipe receives a rig made for one slot, adds its parts and returns nothing;
 * Build then hands out the rig's root. The torso comes first, then the skull and what sits on the
 * head, then the limbs; the skull precedes whatever uses Head, OnHead, Eye or Face, so keep that
 * order. Members of a team are told apart by rig.Shade and rig.Accent. Sizes are full extents: a
 * shape reaches half its size from its centre.
 */
using System.Numerics;
using Thudsphere.Engine;

namespace Thudsphere.Game.Content.Art;

internal static partial class TeamCharacters
{
    internal static void Doggies(CharacterRig rig)
    {
        var fur = Shapes.Mat("dog-fur", rig.Shade(TeamArt.TeamColor("doggies")), 0.03f, 0.3f);
        var tan = Shapes.Mat("dog-tan", 0xecc48e, 0.05f);
        var dark = Shapes.Mat("dog-ear", rig.Shade(Color.Rgb(0x5e3518)), 0f, 0.3f);
        rig.Torso(fur, new Vector3(0.9f, 0.9f, 0.76f));
        rig.Body("Collar", ShapeKind.Torus, new Vector3(0.7f, 0.12f, 0.66f), new Vector3(0, 1.32f, 0), Shapes.Mat("collar", rig.Accent, 0.1f), 10);
        rig.Skull(fur, new Vector3(0.8f, 0.76f, 0.78f));
        rig.OnHead("Snout", ShapeKind.Sphere, new Vector3(0.4f, 0.28f, 0.32f), new Vector3(0, 0.17f, 0.33f), tan, 10);
        // The snout ends at z 0.33 + 0.32 / 2 = 0.49, which is the nose's centre, so about half of
        // the nose stands out in front.
        rig.OnHead("Nose", ShapeKind.Sphere, new Vector3(0.14f, 0.1f, 0.09f), new Vector3(0, 0.24f, 0.49f), Pupil());
        rig.Eyes(null, Pupil(), 0.15f, 0.1f);
        for (int s = -1; s <= 1; s += 2)
        {
            var role = s < 0 ? PartRole.EarLeft : PartRole.EarRight;
            var j = rig.Joint(s < 0 ? "EarLeft" : "EarRight", new Vector3(s * 0.33f, 0.5f, -0.02f), rig.Head);
            // The ear hangs from its joint as from a hinge. Half its height of 0.48, leaned by 12
            // degrees, runs about 0.05 across and 0.23 up from the centre, which puts its top next
            // to the joint. Change size, offset and turn together.
            Shapes.Add(j, "Ear", ShapeKind.Sphere, new Vector3(0.16f, 0.48f, 0.3f), new Vector3(s * 0.05f, -0.2f, 0), dark, 8, role)
                .Turn(0, 0, s * 12f);
        }
        var tail = rig.Joint("Tail", new Vector3(0, 0.8f, -0.34f));
        Shapes.Add(tail, "TailShape", ShapeKind.Capsule, new Vector3(0.11f, 0.38f, 0.11f), new Vector3(0, 0.15f, -0.09f), fur, 6, PartRole.Tail)
            .Turn(-30);
        rig.Arms(fur);
        rig.Legs(fur);
    }

    internal static void Skeletons(CharacterRig rig)
    {
        var bone = Shapes.Mat("bone", rig.Shade(Color.Rgb(0xeee6cf)), 0.08f, 0.35f);
        var jaw = Shapes.Mat("jaw", rig.Shade(Color.Rgb(0xd8cfb4)), 0.05f);
        var socket = Shapes.Mat("socket", 0x231c2a, 0f, 0.1f);
        // Only the eyes carry the plain team colour here; bone and jaw take the slot's shade.
        var glow = Shapes.Mat("eye-glow", TeamArt.TeamColor("skeletons"), 0.95f);
        rig.Torso(bone, new Vector3(0.7f, 0.66f, 0.54f), 1.06f);
        rig.Body("Pelvis", ShapeKind.Sphere, new Vector3(0.5f, 0.26f, 0.38f), new Vector3(0, 0.64f, 0), bone, 8);
        rig.Body("Scarf", ShapeKind.Torus, new Vector3(0.56f, 0.12f, 0.5f), new Vector3(0, 1.36f, 0), Shapes.Mat("scarf", rig.Accent), 10);
        rig.Skull(bone, new Vector3(0.8f, 0.76f, 0.76f), new Vector3(0, 0.3f, 0));
        rig.OnHead("Jaw", ShapeKind.Sphere, new Vector3(0.5f, 0.22f, 0.46f), new Vector3(0, 0.07f, 0.1f), jaw, 8);
        for (int s = -1; s <= 1; s += 2)
        {
            var side = s < 0 ? "Left" : "Right";
            rig.OnHead(Names.Join("Socket", side), ShapeKind.Sphere, new Vector3(0.2f, 0.23f, 0.1f), rig.Face(s * 0.16f, 0.06f, -0.02f), socket);
            rig.OnHead(Names.Join("Eye", side), ShapeKind.Sphere, new Vector3(0.075f), rig.Face(s * 0.155f, 0.05f, 0.02f), glow, 6);
        }
        rig.OnHead("NoseHole", ShapeKind.Sphere, new Vector3(0.08f, 0.1f, 0.05f), rig.Face(0, -0.07f, -0.01f), socket, 6);
        rig.Arms(bone, null, 0.13f, 0.38f);
        rig.Legs(bone, null, 0.16f, 0.16f);
    }

    internal static void Ninjas(CharacterRig rig)
    {
        var suit = Shapes.Mat("ninja-suit", rig.Shade(Color.Rgb(0x262836)), 0f, 0.45f);
        var band = Shapes.Mat("headband", TeamArt.TeamColor("ninjas"), 0.1f);
        // Torso and belt are given the same size, so a changed body keeps a belt that fits.
        var body = new Vector3(0.86f, 0.88f, 0.72f);
        rig.Torso(suit, body);
        rig.Belt(body);
        rig.Skull(suit, new Vector3(0.78f, 0.76f, 0.76f));
        rig.OnHead("EyeSlit", ShapeKind.Sphere, new Vector3(0.58f, 0.2f, 0.3f), new Vector3(0, 0.3f, 0.25f), Shapes.Mat("skin", 0xf0c090), 10);
        var pupil = Pupil();
        // At x 0.12 the slit's surface lies near z 0.39, the eyes' own centre, so their front
        // halves show. A deeper slit would swallow them.
        for (int s = -1; s <= 1; s += 2)
            rig.OnHead(s < 0 ? "EyeLeft" : "EyeRight", ShapeKind.Sphere, new Vector3(0.08f, 0.1f, 0.05f), new Vector3(s * 0.12f, 0.3f, 0.39f), pupil);
        rig.OnHead("Headband", ShapeKind.Torus, new Vector3(0.84f, 0.12f, 0.82f), new Vector3(0, 0.42f, -0.01f), band, 10).Turn(-6);
        for (int s = -1; s <= 1; s += 2)
            rig.OnHead("BandTail", ShapeKind.Box, new Vector3(0.09f, 0.34f, 0.04f), new Vector3(s * 0.07f, 0.34f, -0.53f), band)
                .Turn(-120, 0, s * 12f);
        rig.Arms(suit);
        rig.Legs(suit);
    }

    internal static void Aliens2(CharacterRig rig)
    {
        var skin = Shapes.Mat("alien2-skin", rig.Shade(TeamArt.TeamColor("aliens2")), 0.05f, 0.4f);
        var body = new Vector3(0.84f, 0.86f, 0.72f);
        rig.Torso(skin, body);
        rig.Belt(body);
        rig.Skull(skin, new Vector3(0.86f, 0.84f, 0.82f), new Vector3(0, 0.29f, 0));
        var white = EyeWhite();
        var pupil = Pupil();
        // Three eyes are placed singly: the outer two mirror each other in x, and the middle one
        // is larger and sits 0.2 higher.
        rig.Eye(white, pupil, -0.2f, -0.01f, 0.95f, "Left");
        rig.Eye(white, pupil, 0.2f, -0.01f, 0.95f, "Right");
        rig.Eye(white, pupil, 0f, 0.19f, 1.1f, "Middle");
        rig.Arms(skin);
        rig.Legs(skin);
    }

    /// <summary>
    /// Build falls back to this figure when the id has no team or no look. It asks for neither
    /// Shade nor Accent, and its grey is the one TeamArt.TeamColor returns for an unknown id, so
    /// change the two together.
    /// </summary>
    private static void Neutral(CharacterRig rig)
    {
        var grey = Shapes.Mat("neutral", 0x9aa0a8);
        rig.Torso(grey, new Vector3(0.86f, 0.88f, 0.74f));
        rig.Skull(Shapes.Mat("neutral-head", 0xc4c8ce), new Vector3(0.8f, 0.76f, 0.76f));
        rig.Eyes(EyeWhite(), Pupil());
        rig.Arms(grey);
        rig.Legs(grey);
    }
}

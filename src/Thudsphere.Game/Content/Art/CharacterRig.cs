using System.Numerics;
using Thudsphere.Engine;

namespace Thudsphere.Game.Content.Art;

/// <summary>The shared skeleton of every character: joints at the neck, shoulders and hips, feet at the origin, facing +Z.</summary>
/// <remarks>
/// Each limb is an empty joint object named after its role ("ArmLeft", "LegRight", "Tail"...) placed where it turns,
/// with its shapes as children; the character's left is -X. Shapes carry their role in <see cref="ShapeRenderer.Part"/>.
/// </remarks>
internal sealed class CharacterRig
{
    public const float HipY = 0.6f;
    public const float NeckY = 1.36f;
    public const float ShoulderY = 1.24f;

    private readonly int _slot;

    public CharacterRig(int slot)
    {
        _slot = slot;
        Root = new GameObject("Visual");
        Head = Joint("Head", new Vector3(0, NeckY, 0));
    }

    public GameObject Root { get; }
    public GameObject Head { get; }

    /// <summary>Centre and half-extents of the head shape, in the head joint's space.</summary>
    public Vector3 HeadCentre { get; private set; } = new(0, 0.27f, 0);
    public Vector3 HeadRadii { get; private set; } = new(0.4f);

    public GameObject Joint(string name, Vector3 position, GameObject? parent = null)
    {
        var j = (parent ?? Root).AddChild(name);
        j.Transform.LocalPosition = position;
        return j;
    }

    public ShapeRenderer Body(string name, ShapeKind kind, Vector3 size, Vector3 position, Material m, int detail = 10) =>
        Shapes.Add(Root, name, kind, size, position, m, detail, PartRole.Body);

    /// <summary>The main body shape; the one that drops the character's shadow.</summary>
    public ShapeRenderer Torso(Material m, Vector3 size, float centreY = 0.97f)
    {
        var r = Body("Body", ShapeKind.Sphere, size, new Vector3(0, centreY, 0), m, 12);
        r.CastsShadow = true;
        return r;
    }

    public ShapeRenderer OnHead(string name, ShapeKind kind, Vector3 size, Vector3 position, Material m, int detail = 8) =>
        Shapes.Add(Head, name, kind, size, position, m, detail, PartRole.Head);

    public ShapeRenderer Skull(Material m, Vector3 size, Vector3? centre = null)
    {
        HeadCentre = centre ?? new Vector3(0, 0.27f, 0);
        HeadRadii = size / 2;
        return OnHead("HeadShape", ShapeKind.Sphere, size, HeadCentre, m, 12);
    }

    /// <summary>A point on the front of the head, x right and y up from its centre, pushed out by lift.</summary>
    public Vector3 Face(float x, float y, float lift = 0)
    {
        var r = HeadRadii;
        float k = 1 - x * x / (r.X * r.X) - y * y / (r.Y * r.Y);
        float z = r.Z * MathF.Sqrt(MathF.Max(k, 0.02f));
        return HeadCentre + new Vector3(x, y, z + lift);
    }

    /// <summary>Two eyes, each a white with a dark pupil, or bead eyes when white is null.</summary>
    public void Eyes(Material? white, Material pupil, float spread = 0.15f, float up = 0.05f, float scale = 1f)
    {
        for (int s = -1; s <= 1; s += 2) Eye(white, pupil, s * spread, up, scale, s < 0 ? "Left" : "Right");
    }

    public void Eye(Material? white, Material pupil, float x, float y, float scale, string side)
    {
        if (white is not null)
        {
            OnHead(Names.Join("Eye", side), ShapeKind.Sphere, new Vector3(0.17f, 0.2f, 0.1f) * scale, Face(x, y, -0.02f), white, 8);
            OnHead(Names.Join("Pupil", side), ShapeKind.Sphere, new Vector3(0.09f, 0.12f, 0.06f) * scale,
                Face(x * 0.96f, y - 0.01f, 0.025f * scale), pupil, 8);
        }
        else
        {
            OnHead(Names.Join("Eye", side), ShapeKind.Sphere, new Vector3(0.1f, 0.14f, 0.07f) * scale, Face(x, y, -0.01f), pupil, 8);
        }
    }

    /// <summary>Two arms hanging from the shoulders, with hands when a hand material is given.</summary>
    public void Arms(Material arm, Material? hand = null, float thickness = 0.22f, float spread = 0.44f)
    {
        for (int s = -1; s <= 1; s += 2)
        {
            var role = s < 0 ? PartRole.ArmLeft : PartRole.ArmRight;
            var j = Joint(s < 0 ? "ArmLeft" : "ArmRight", new Vector3(s * spread, ShoulderY, 0));
            Shapes.Add(j, "Arm", ShapeKind.Capsule, new Vector3(thickness, 0.56f, thickness), new Vector3(s * 0.06f, -0.23f, 0), arm, 8, role)
                .Turn(0, 0, s * 14f);
            if (hand is not null)
                Shapes.Add(j, "Hand", ShapeKind.Sphere, new Vector3(0.21f), new Vector3(s * 0.13f, -0.48f, 0.02f), hand, 8, role);
        }
    }

    /// <summary>Two legs from the hips to the ground, with feet when a foot material is given.</summary>
    public void Legs(Material leg, Material? foot = null, float thickness = 0.3f, float spread = 0.2f)
    {
        for (int s = -1; s <= 1; s += 2)
        {
            var role = s < 0 ? PartRole.LegLeft : PartRole.LegRight;
            var j = Joint(s < 0 ? "LegLeft" : "LegRight", new Vector3(s * spread, HipY, 0));
            float len = foot is null ? HipY : HipY - 0.06f;
            Shapes.Add(j, "Leg", ShapeKind.Capsule, new Vector3(thickness, len, thickness), new Vector3(0, -len / 2 + (HipY - len), 0), leg, 8, role);
            if (foot is not null)
                Shapes.Add(j, "Foot", ShapeKind.Sphere, new Vector3(0.28f, 0.14f, 0.4f), new Vector3(0, 0.07f - HipY, 0.08f), foot, 8, role);
        }
    }

    /// <summary>The team colour a little lighter or darker per member, so the five tell apart.</summary>
    public Color Shade(Color c) => c.Scale(ShadeOf(_slot));

    public static float ShadeOf(int slot) => slot switch { 1 => 0.9f, 2 => 1.1f, 3 => 0.82f, 4 => 1.18f, _ => 1f };

    /// <summary>The member's own accent colour (belt, scarf, collar), the same slot across all teams.</summary>
    public Color Accent => SlotAccent(_slot);

    public static Color SlotAccent(int slot) => Color.Rgb(slot switch
    {
        1 => 0xffffffu,
        2 => 0x35c8ffu,
        3 => 0xff4f9au,
        4 => 0x8cff4au,
        _ => 0xffd23au,
    });

    /// <summary>A belt round the waist in the member's accent colour.</summary>
    public ShapeRenderer Belt(Vector3 bodySize, float y = 0.85f) =>
        Body("Belt", ShapeKind.Cylinder, new Vector3(bodySize.X * 1.02f, 0.1f, bodySize.Z * 1.02f), new Vector3(0, y, 0),
            Shapes.Mat("belt", Accent, 0.05f), 10);
}

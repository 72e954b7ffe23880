using System.Numerics;

namespace Thudsphere.Engine;

public enum ShapeKind { Sphere, Box, Capsule, Cylinder, Cone, Plane, Torus }

/// <summary>Which limb a shape is, so the drawing can move it with the character's animation.</summary>
public enum PartRole { Static, Body, Head, ArmLeft, ArmRight, LegLeft, LegRight, Tail, WingLeft, WingRight, EarLeft, EarRight }

/// <summary>A drawn primitive: a shape of a size (before the object's scale) with a material.</summary>
public sealed class ShapeRenderer : Component
{
    public ShapeKind Kind = ShapeKind.Sphere;

    /// <summary>Full extents: a sphere of size (1,1,1) has radius 0.5; a plane uses X and Z.</summary>
    public Vector3 Size = Vector3.One;

    private Material? _material;

    /// <summary>Its own plain white material until one is given (builders nearly always give one, so it is made only if read first).</summary>
    public Material Material
    {
        get => _material ??= new Material("default", Color.White);
        set => _material = value;
    }

    public PartRole Part = PartRole.Static;

    /// <summary>Never moves: the drawing may merge it with other static shapes.</summary>
    public bool IsStatic;

    /// <summary>With <see cref="IsStatic"/>: merged all the same, but lit as finely as a single shape (props seen up close).</summary>
    public bool PerPixelLight;

    /// <summary>Drop a soft round shadow on the ground under this shape.</summary>
    public bool CastsShadow;

    /// <summary>Drawn once more over everything, faintly, so that it reads through whatever stands in front (markers).</summary>
    public bool ShowsThrough;

    /// <summary>Segments around for round shapes; low counts keep software rendering fast.</summary>
    public int Detail = 12;
}

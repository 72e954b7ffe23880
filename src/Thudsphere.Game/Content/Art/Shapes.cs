using System.Numerics;
using Thudsphere.Engine;

namespace Thudsphere.Game.Content.Art;

/// <summary>Shorthands for building object trees of shapes.</summary>
/// <remarks>
/// Conventions the builders rely on: a shape is centred on its object; capsules, cylinders and cones stand along
/// local Y (a cone's tip at +Y); a torus lies in the XZ plane with Size.X/Z its outer diameter and Size.Y its tube.
/// </remarks>
public static class Shapes
{
    public static Material Mat(string name, Color color, float emission = 0f, float rim = 0.3f) =>
        new(name, color) { Emission = emission, Rim = rim };

    public static Material Mat(string name, uint rgb, float emission = 0f, float rim = 0.3f) =>
        Mat(name, Color.Rgb(rgb), emission, rim);

    public static ShapeRenderer Add(GameObject parent, string name, ShapeKind kind, Vector3 size, Vector3 position,
        Material material, int detail = 10, PartRole part = PartRole.Static)
    {
        var o = parent.AddChild(name);
        o.Transform.LocalPosition = position;
        var r = o.AddComponent<ShapeRenderer>();
        r.Kind = kind;
        r.Size = size;
        r.Material = material;
        r.Detail = detail;
        r.Part = part;
        return r;
    }

    /// <summary>Turns by degrees about X, then Y, then Z as seen from the parent.</summary>
    public static ShapeRenderer Turn(this ShapeRenderer r, float xDeg, float yDeg = 0, float zDeg = 0)
    {
        r.GameObject.Transform.LocalRotation = Rotation(xDeg, yDeg, zDeg);
        return r;
    }

    public static ShapeRenderer Scaled(this ShapeRenderer r, Vector3 scale)
    {
        r.GameObject.Transform.LocalScale = scale;
        return r;
    }

    public static Quaternion Rotation(float xDeg, float yDeg, float zDeg)
    {
        const float k = MathF.PI / 180f;
        return Quaternion.CreateFromAxisAngle(Vector3.UnitZ, zDeg * k)
               * Quaternion.CreateFromAxisAngle(Vector3.UnitY, yDeg * k)
               * Quaternion.CreateFromAxisAngle(Vector3.UnitX, xDeg * k);
    }

    /// <summary>Marks every shape under the object as never moving, so the drawing may merge them.</summary>
    public static void MarkStatic(GameObject root, bool perPixelLight = false)
    {
        // one list for every builder on this thread, left empty (holding no scene's parts): each stadium and prop
        // look asks at its build
        var list = _marked ??= new List<ShapeRenderer>(256);
        list.Clear();
        root.GetComponentsInChildren(list);
        foreach (var r in list)
        {
            r.IsStatic = true;
            r.PerPixelLight = perPixelLight;
        }
        list.Clear();
    }

    [ThreadStatic] private static List<ShapeRenderer>? _marked;
}

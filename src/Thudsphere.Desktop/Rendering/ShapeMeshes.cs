using System.Numerics;
using Raylib_cs;
using Thudsphere.Engine;

namespace Thudsphere.Desktop.Rendering;

/// <summary>
/// GPU meshes of single shapes, built once per kind and detail at unit size and drawn scaled by the shape's size
/// and the object's scale. Capsules and tori keep round ends and tubes only at their own proportions, so they are
/// keyed by those proportions as well (rounded, so there are few).
/// </summary>
internal sealed class ShapeMeshes : IDisposable
{
    private readonly Dictionary<long, Mesh> _meshes = new();
    private readonly MeshData _scratch;

    public ShapeMeshes(MeshData scratch) => _scratch = scratch;

    /// <summary>The mesh for a shape and the scale that brings it to the shape's size.</summary>
    public Mesh For(ShapeKind kind, int detail, Vector3 size, out Vector3 scale)
    {
        long key = Unit(kind, detail, size, out var unit, out scale);
        if (_meshes.TryGetValue(key, out var mesh)) return mesh;
        _scratch.Clear();
        ShapeGeometry.Append(_scratch, kind, ShapeGeometry.Segments(detail), unit, Matrix4x4.Identity, Engine.Color.White, Vector2.Zero, Vector2.Zero);
        mesh = _scratch.Upload();
        _meshes[key] = mesh;
        return mesh;
    }

    /// <summary>The size a shape's mesh is built at, the scale that brings it to the shape's size, and the mesh's key.</summary>
    public static long Unit(ShapeKind kind, int detail, Vector3 size, out Vector3 unit, out Vector3 scale)
    {
        unit = Vector3.One;
        int tallness = 0, depth = 0;
        scale = size;
        if (kind is ShapeKind.Capsule or ShapeKind.Torus)
        {
            float across = MathF.Max(size.X, 1e-4f);
            tallness = (int)MathF.Round(size.Y / across * 16f);
            depth = (int)MathF.Round(size.Z / across * 16f);
            unit = new Vector3(1f, MathF.Max(tallness, 1) / 16f, MathF.Max(depth, 1) / 16f);
            scale = new Vector3(across);
        }
        int segments = ShapeGeometry.Segments(detail);
        return (long)kind | ((long)segments << 8) | ((long)(tallness & 0xffff) << 16) | ((long)(depth & 0xffff) << 32);
    }

    public void Dispose()
    {
        foreach (var mesh in _meshes.Values) Raylib.UnloadMesh(mesh);
        _meshes.Clear();
    }
}

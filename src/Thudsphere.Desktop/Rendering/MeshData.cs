using System.Numerics;
using Raylib_cs;
using EColor = Thudsphere.Engine.Color;

namespace Thudsphere.Desktop.Rendering;

/// <summary>
/// Vertices being built on the CPU before they go to the GPU: position, normal, colour, and two spare pairs that the
/// shaders read as part index / crowd phase and emission / rim.
/// </summary>
internal sealed class MeshData
{
    /// <summary>Indices are 16-bit, so one uploaded mesh holds at most this many vertices.</summary>
    public const int MaxVertices = 65000;

    private float[] _pos = new float[3 * 256];
    private float[] _nrm = new float[3 * 256];
    private float[] _uv = new float[2 * 256];
    private float[] _uv2 = new float[2 * 256];
    private byte[] _col = new byte[4 * 256];
    private ushort[] _idx = new ushort[3 * 256];

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public Vector3 Min { get; private set; } = new(float.MaxValue);
    public Vector3 Max { get; private set; } = new(float.MinValue);

    public bool IsEmpty => IndexCount == 0;

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        Min = new Vector3(float.MaxValue);
        Max = new Vector3(float.MinValue);
    }

    /// <summary>Makes room for this many vertices at once, so that a known size is not reached by doubling.</summary>
    public void Reserve(int vertices)
    {
        vertices = Math.Min(vertices, MaxVertices);
        Fit(ref _pos, vertices * 3);
        Fit(ref _nrm, vertices * 3);
        Fit(ref _uv, vertices * 2);
        Fit(ref _uv2, vertices * 2);
        Fit(ref _col, vertices * 4);
    }

    private static void Fit<T>(ref T[] array, int needed)
    {
        if (array.Length < needed) Array.Resize(ref array, needed);
    }

    /// <summary>Room for this many more vertices in the same mesh.</summary>
    public bool HasRoomFor(int vertices) => VertexCount + vertices <= MaxVertices;

    public int AddVertex(Vector3 p, Vector3 n, EColor c, Vector2 uv, Vector2 uv2)
    {
        int v = VertexCount;
        if (v >= MaxVertices) throw new InvalidOperationException("Mesh is full; callers split before this.");
        Grow(ref _pos, (v + 1) * 3);
        Grow(ref _nrm, (v + 1) * 3);
        Grow(ref _uv, (v + 1) * 2);
        Grow(ref _uv2, (v + 1) * 2);
        Grow(ref _col, (v + 1) * 4);
        _pos[v * 3] = p.X; _pos[v * 3 + 1] = p.Y; _pos[v * 3 + 2] = p.Z;
        _nrm[v * 3] = n.X; _nrm[v * 3 + 1] = n.Y; _nrm[v * 3 + 2] = n.Z;
        _uv[v * 2] = uv.X; _uv[v * 2 + 1] = uv.Y;
        _uv2[v * 2] = uv2.X; _uv2[v * 2 + 1] = uv2.Y;
        _col[v * 4] = c.R; _col[v * 4 + 1] = c.G; _col[v * 4 + 2] = c.B; _col[v * 4 + 3] = c.A;
        Min = Vector3.Min(Min, p);
        Max = Vector3.Max(Max, p);
        VertexCount = v + 1;
        return v;
    }

    public void AddTriangle(int a, int b, int c)
    {
        Grow(ref _idx, IndexCount + 3);
        _idx[IndexCount++] = (ushort)a;
        _idx[IndexCount++] = (ushort)b;
        _idx[IndexCount++] = (ushort)c;
    }

    public Vector3 Position(int v) => new(_pos[v * 3], _pos[v * 3 + 1], _pos[v * 3 + 2]);
    public Vector3 Normal(int v) => new(_nrm[v * 3], _nrm[v * 3 + 1], _nrm[v * 3 + 2]);

    /// <summary>
    /// Adds another mesh's triangles placed by a matrix, normals by its inverse transpose and left unnormalised, as
    /// the shader does for a single shape, so that merged and single shapes are lit alike.
    /// </summary>
    public void AppendPlaced(MeshData from, in Matrix4x4 model, EColor color, Vector2 uv2)
    {
        var normals = Matrix4x4.Invert(model, out var inverse) ? Matrix4x4.Transpose(inverse) : model;
        int first = VertexCount;
        for (int v = 0; v < from.VertexCount; v++)
            AddVertex(Vector3.Transform(from.Position(v), model), Vector3.TransformNormal(from.Normal(v), normals), color,
                new Vector2(from._uv[v * 2], from._uv[v * 2 + 1]), uv2);
        for (int i = 0; i + 2 < from.IndexCount; i += 3)
            AddTriangle(first + from._idx[i], first + from._idx[i + 1], first + from._idx[i + 2]);
    }

    /// <summary>Swaps the winding of the triangles from <paramref name="firstIndex"/> on.</summary>
    public void FlipFrom(int firstIndex)
    {
        for (int i = firstIndex; i + 2 < IndexCount; i += 3) (_idx[i + 1], _idx[i + 2]) = (_idx[i + 2], _idx[i + 1]);
    }

    /// <summary>Copies the vertices into a new GPU mesh (the caller unloads it).</summary>
    public unsafe Mesh Upload()
    {
        var mesh = new Mesh { VertexCount = VertexCount, TriangleCount = IndexCount / 3 };
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocTexCoords2();
        mesh.AllocColors();
        mesh.AllocIndices();
        _pos.AsSpan(0, VertexCount * 3).CopyTo(new Span<float>(mesh.Vertices, VertexCount * 3));
        _nrm.AsSpan(0, VertexCount * 3).CopyTo(new Span<float>(mesh.Normals, VertexCount * 3));
        _uv.AsSpan(0, VertexCount * 2).CopyTo(new Span<float>(mesh.TexCoords, VertexCount * 2));
        _uv2.AsSpan(0, VertexCount * 2).CopyTo(new Span<float>(mesh.TexCoords2, VertexCount * 2));
        _col.AsSpan(0, VertexCount * 4).CopyTo(new Span<byte>(mesh.Colors, VertexCount * 4));
        _idx.AsSpan(0, IndexCount).CopyTo(new Span<ushort>(mesh.Indices, IndexCount));
        Raylib.UploadMesh(ref mesh, false);
        // the GPU has the vertices now: their CPU copy only costs memory (the indices stay, the library draws
        // a mesh without them as a plain triangle list)
        Raylib.MemFree(mesh.Vertices);
        Raylib.MemFree(mesh.Normals);
        Raylib.MemFree(mesh.TexCoords);
        Raylib.MemFree(mesh.TexCoords2);
        Raylib.MemFree(mesh.Colors);
        mesh.Vertices = mesh.Normals = mesh.TexCoords = mesh.TexCoords2 = null;
        mesh.Colors = null;
        return mesh;
    }

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (array.Length >= needed) return;
        Array.Resize(ref array, Math.Max(needed, array.Length * 2));
    }
}

using System.Numerics;
using Raylib_cs;
using Thudsphere.Engine;
using EColor = Thudsphere.Engine.Color;

namespace Thudsphere.Desktop.Rendering;

/// <summary>
/// A crowd as a few meshes of simple figures (body and head, turned toward the crowd's centre); each figure
/// carries its own phase so the shader makes it hop, and the meshes are cut by area so stands out of view are skipped.
/// </summary>
internal sealed class CrowdModel : IDisposable
{
    private const float CellSize = 30f;


    private static readonly EColor[] SkinTones =
    [
        EColor.Rgb(0xf5d0b0), EColor.Rgb(0xe0ac80), EColor.Rgb(0xc08860), EColor.Rgb(0x8d5a3a), EColor.Rgb(0xffe0c8),
    ];

    private readonly List<WorldChunk> _chunks = new();
    private int _version = int.MinValue;
    private FrameLight _light;
    private int _count = -1;
    private float _height = -1;

    public CrowdModel(CrowdRenderer crowd) => Crowd = crowd;

    public CrowdRenderer Crowd { get; }
    public int SeenFrame;

    /// <summary>Chunks in the crowd object's space.</summary>
    public IReadOnlyList<WorldChunk> Chunks => _chunks;

    /// <summary>Rebuilds the meshes when the figures or the light they were lit with have changed.</summary>
    public void Update(MeshData scratch, in FrameLight light)
    {
        var c = Crowd;
        if (c.Version == _version && c.Figures.Count == _count && c.FigureHeight == _height && SameLight(light)) return;
        _light = light;
        _version = c.Version;
        _count = c.Figures.Count;
        _height = c.FigureHeight;
        Release();
        var cells = new Dictionary<(int, int), List<int>>();
        for (int i = 0; i < c.Figures.Count; i++)
        {
            var p = c.Figures[i].Position;
            var key = ((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Z / CellSize));
            if (!cells.TryGetValue(key, out var list)) cells[key] = list = new List<int>();
            list.Add(i);
        }
        foreach (var list in cells.Values)
        {
            scratch.Clear();
            foreach (int i in list)
            {
                if (!scratch.HasRoomFor(2 * ShapeGeometry.FigureBoxVertices)) Flush(scratch);
                AddFigure(scratch, i, c.Figures[i].Position, c.Figures[i].Color, c.FigureHeight, light);
            }
            Flush(scratch);
        }
    }

    private bool SameLight(in FrameLight l) =>
        l.SunDir == _light.SunDir && l.SunColor == _light.SunColor && l.Ambient == _light.Ambient && l.Sky == _light.Sky;

    private static void AddFigure(MeshData m, int index, Vector3 feet, EColor color, float height, in FrameLight light)
    {
        uint h = (uint)index * 2654435761u;
        float phase = (h >> 8) / (float)(1 << 24) * MathF.Tau;
        float tall = height * (0.88f + ((h >> 4) & 15) / 15f * 0.24f);
        float yaw = MathF.Atan2(-feet.X, -feet.Z);
        var turn = Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(feet);
        var uv = new Vector2(phase, 1f);
        float bodyH = tall * 0.6f;
        var body = new Vector3(tall * 0.42f, bodyH, tall * 0.3f);
        ShapeGeometry.AppendFigureBox(m, body, Matrix4x4.CreateTranslation(0, bodyH * 0.5f, 0) * turn, color, uv, light);
        float headS = tall * 0.3f;
        var skin = SkinTones[(h >> 12) % (uint)SkinTones.Length];
        ShapeGeometry.AppendFigureBox(m, new Vector3(headS), Matrix4x4.CreateTranslation(0, bodyH + headS * 0.55f, 0) * turn, skin, uv, light);
    }

    private void Flush(MeshData scratch)
    {
        if (scratch.IsEmpty) return;
        var centre = (scratch.Min + scratch.Max) * 0.5f;
        _chunks.Add(new WorldChunk { Mesh = scratch.Upload(), Centre = centre, Radius = (scratch.Max - scratch.Min).Length() * 0.5f + Crowd.BobHeight });
        scratch.Clear();
    }

    private void Release()
    {
        foreach (var c in _chunks) Raylib.UnloadMesh(c.Mesh);
        _chunks.Clear();
    }

    public void Dispose() => Release();
}

using System.Numerics;
using Raylib_cs;
using Thudsphere.Engine;
using EColor = Thudsphere.Engine.Color;

namespace Thudsphere.Desktop.Rendering;

/// <summary>One area of a crowd: its figures as boxes for near views and as flat cards for far ones.</summary>
internal struct CrowdChunk
{
    public Mesh Near, Far;
    public Vector3 Centre;
    public float Radius;
}

/// <summary>
/// A crowd as a few meshes of simple figures (body and head, turned toward the crowd's centre); each figure
/// carries its own phase so the shader makes it hop, and the meshes are cut by area so stands out of view are
/// skipped. Far areas are drawn with cards, a quarter of the triangles, which nobody can tell apart at that distance.
/// </summary>
internal sealed class CrowdModel : IDisposable
{
    private const float CellSize = 30f;
    private const int MaxFiguresPerChunk = 2000;

    /// <summary>Areas whose middle is farther than this from the camera are drawn as cards.</summary>
    public const float FarDistance = 35f;


    private static readonly EColor[] SkinTones =
    [
        EColor.Rgb(0xf5d0b0), EColor.Rgb(0xe0ac80), EColor.Rgb(0xc08860), EColor.Rgb(0x8d5a3a), EColor.Rgb(0xffe0c8),
    ];

    private readonly List<CrowdChunk> _chunks = new();
    private int _version = int.MinValue;
    private FrameLight _light;
    private int _count = -1;
    private float _height = -1;

    public CrowdModel(CrowdRenderer crowd) => Crowd = crowd;

    public CrowdRenderer Crowd { get; }
    public int SeenFrame;

    /// <summary>Chunks in the crowd object's space.</summary>
    public IReadOnlyList<CrowdChunk> Chunks => _chunks;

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
            for (int start = 0; start < list.Count; start += MaxFiguresPerChunk)
            {
                int end = Math.Min(list.Count, start + MaxFiguresPerChunk);
                var chunk = new CrowdChunk();
                for (int pass = 0; pass < 2; pass++)
                {
                    scratch.Clear();
                    for (int k = start; k < end; k++)
                    {
                        int i = list[k];
                        AddFigure(scratch, i, c.Figures[i].Position, c.Figures[i].Color, c.FigureHeight, light, card: pass == 1);
                    }
                    if (pass == 0)
                    {
                        chunk.Centre = (scratch.Min + scratch.Max) * 0.5f;
                        chunk.Radius = (scratch.Max - scratch.Min).Length() * 0.5f + c.BobHeight;
                        chunk.Near = scratch.Upload();
                    }
                    else chunk.Far = scratch.Upload();
                }
                _chunks.Add(chunk);
            }
        scratch.Clear();
    }

    private bool SameLight(in FrameLight l) =>
        l.SunDir == _light.SunDir && l.SunColor == _light.SunColor && l.Ambient == _light.Ambient && l.Sky == _light.Sky;

    private static void AddFigure(MeshData m, int index, Vector3 feet, EColor color, float height, in FrameLight light, bool card)
    {
        uint h = (uint)index * 2654435761u;
        float phase = (h >> 8) / (float)(1 << 24) * MathF.Tau;
        float tall = height * (0.88f + ((h >> 4) & 15) / 15f * 0.24f);
        float yaw = MathF.Atan2(-feet.X, -feet.Z);
        var turn = Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(feet);
        var uv = new Vector2(phase, 1f);
        float bodyH = tall * 0.6f;
        var body = new Vector3(tall * 0.42f, bodyH, tall * 0.3f);
        float headS = tall * 0.3f;
        var skin = SkinTones[(h >> 12) % (uint)SkinTones.Length];
        var bodyAt = Matrix4x4.CreateTranslation(0, bodyH * 0.5f, 0) * turn;
        var headAt = Matrix4x4.CreateTranslation(0, bodyH + headS * 0.55f, 0) * turn;
        if (card)
        {
            // the card stands where the box's front was, so switching between them does not shift anything
            ShapeGeometry.AppendFigureCard(m, body, bodyAt, color, uv, light);
            ShapeGeometry.AppendFigureCard(m, new Vector3(headS), headAt, skin, uv, light);
        }
        else
        {
            ShapeGeometry.AppendFigureBox(m, body, bodyAt, color, uv, light);
            ShapeGeometry.AppendFigureBox(m, new Vector3(headS), headAt, skin, uv, light);
        }
    }

    private void Release()
    {
        foreach (var c in _chunks)
        {
            Raylib.UnloadMesh(c.Near);
            Raylib.UnloadMesh(c.Far);
        }
        _chunks.Clear();
    }

    public void Dispose() => Release();
}

using System.Numerics;
using Raylib_cs;
using Thudsphere.Engine;

namespace Thudsphere.Desktop.Rendering;

/// <summary>A merged mesh in world space with a bounding sphere for skipping it when out of view.</summary>
internal struct WorldChunk
{
    public Mesh Mesh;
    public Vector3 Centre;
    public float Radius;
    public Vector3 Min, Max;

    /// <summary>One of the wide flat layers the rest of the scenery stands on.</summary>
    public bool Floor;
}

/// <summary>
/// The scene's static shapes merged into a few vertex-coloured meshes: grouped by area so that what is behind the
/// camera can be skipped, see-through ones apart, and props lit per pixel apart. Rebuilt when the set of static
/// shapes changes.
/// </summary>
internal sealed class StaticBatch : IDisposable
{
    private const float CellSize = 40f;
    private const float LargeRadius = 25f;
    private const float FlatTop = 0.5f;


    private readonly List<WorldChunk> _opaque = new();
    private readonly List<WorldChunk> _translucent = new();
    private readonly List<WorldChunk> _props = new();
    private int _signature;
    private bool _built;

    public IReadOnlyList<WorldChunk> Opaque => _opaque;
    public IReadOnlyList<WorldChunk> Translucent => _translucent;

    /// <summary>Opaque static shapes that keep a single shape's per-pixel light.</summary>
    public IReadOnlyList<WorldChunk> Props => _props;

    public void Update(List<ShapeRenderer> shapes, int signature, MeshData scratch, Log log)
    {
        if (_built && signature == _signature) return;
        _built = true;
        _signature = signature;
        Release();
        var groups = new Dictionary<(int, int, int, int), List<ShapeRenderer>>();
        foreach (var s in shapes)
        {
            var world = s.Transform.WorldMatrix;
            var centre = world.Translation;
            float radius = Radius(s, world);
            int set = s.PerPixelLight ? 2 : s.Material.IsTranslucent ? 1 : 0;
            // the flat layers apart from the tall wide pieces: the line of sight passes over them, so they keep the
            // plain scenery shader and its early depth test. The tall ones are kept apart by the side of the pitch
            // they stand on, so the line of sight thins only the side it comes near, not every stand at once (the
            // see-through ones stay together, sorted as one). Within an area too, its flat pieces go apart from its
            // standing ones: in one mesh, the tiles under a rail the line comes near would be thinned with the rail
            bool tall = Top(s) > FlatTop;
            var key = radius > LargeRadius
                ? (set, int.MinValue, tall ? 1 + (set == 0 ? Side(centre) : 0) : 0, 0)
                : (set, (int)MathF.Floor(centre.X / CellSize), (int)MathF.Floor(centre.Z / CellSize), set == 0 && tall ? 1 : 0);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<ShapeRenderer>();
            list.Add(s);
        }
        int largest = 0;
        foreach (var list in groups.Values)
        {
            int vertices = 0;
            foreach (var s in list) vertices += ShapeGeometry.VertexCount(s.Kind, s.Detail);
            largest = Math.Max(largest, vertices);
        }
        scratch.Reserve(largest);
        // the widest opaque areas (ground, pitch, stripes, markings) lie in layers: the highest go first, so the depth
        // test spares the rasterizer shading the layers they cover
        foreach (var (key, list) in groups)
        {
            var ordered = key is (0, int.MinValue, _, _) ? list.OrderByDescending(Top).ToList() : list;
            Build(ordered, key.Item1 switch { 2 => _props, 1 => _translucent, _ => _opaque }, scratch, key.Item1 == 2, floor: key == (0, int.MinValue, 0, 0));
        }
        log.Info($"Static scenery: {shapes.Count} shapes merged into {_opaque.Count + _translucent.Count + _props.Count} meshes");
    }

    private readonly MeshData _unit = new();

    private void Build(List<ShapeRenderer> shapes, List<WorldChunk> into, MeshData scratch, bool asSingles, bool floor)
    {
        scratch.Clear();
        foreach (var s in shapes)
        {
            if (!scratch.HasRoomFor(ShapeGeometry.VertexCount(s.Kind, s.Detail))) Flush(scratch, into, floor);
            var m = s.Material;
            var look = new Vector2(m.Emission, m.Rim);
            if (!asSingles)
            {
                ShapeGeometry.Append(scratch, s.Kind, s.Detail, s.Size, s.Transform.WorldMatrix, m.Color, Vector2.Zero, look);
                continue;
            }
            // the single shape's own mesh and matrix, so the merged prop looks exactly as it did alone
            ShapeMeshes.Unit(s.Kind, s.Detail, s.Size, out var unit, out var scale);
            _unit.Clear();
            ShapeGeometry.Append(_unit, s.Kind, ShapeGeometry.Segments(s.Detail), unit, Matrix4x4.Identity, Engine.Color.White, Vector2.Zero, Vector2.Zero);
            scratch.AppendPlaced(_unit, Matrix4x4.CreateScale(scale) * s.Transform.WorldMatrix, m.Color, look);
        }
        Flush(scratch, into, floor);
    }

    private static void Flush(MeshData scratch, List<WorldChunk> into, bool floor)
    {
        if (scratch.IsEmpty) return;
        var centre = (scratch.Min + scratch.Max) * 0.5f;
        into.Add(new WorldChunk
        {
            Mesh = scratch.Upload(), Centre = centre, Radius = (scratch.Max - scratch.Min).Length() * 0.5f, Min = scratch.Min, Max = scratch.Max,
            Floor = floor,
        });
        scratch.Clear();
    }

    /// <summary>Which side of the middle a point lies on: 0 to 3, by the larger of its distances along X and Z.</summary>
    private static int Side(Vector3 p) => MathF.Abs(p.X) > MathF.Abs(p.Z) ? (p.X > 0 ? 0 : 1) : (p.Z > 0 ? 2 : 3);

    /// <summary>The height of a shape's top: its centre plus half its scaled height (rotations ignored, the layers lie flat).</summary>
    private static float Top(ShapeRenderer s)
    {
        var world = s.Transform.WorldMatrix;
        return world.Translation.Y + s.Size.Y * Scale(world).Y * (s.Kind == ShapeKind.Plane ? 0f : 0.5f);
    }

    private static Vector3 Scale(in Matrix4x4 world) => new(new Vector3(world.M11, world.M12, world.M13).Length(),
        new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length());

    private static float Radius(ShapeRenderer s, in Matrix4x4 world) => (s.Size * Scale(world)).Length() * 0.5f;

    private void Release()
    {
        foreach (var c in _opaque) Raylib.UnloadMesh(c.Mesh);
        foreach (var c in _translucent) Raylib.UnloadMesh(c.Mesh);
        foreach (var c in _props) Raylib.UnloadMesh(c.Mesh);
        _opaque.Clear();
        _translucent.Clear();
        _props.Clear();
    }

    public void Dispose() => Release();
}

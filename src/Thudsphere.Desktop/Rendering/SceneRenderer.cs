using System.Numerics;
using Raylib_cs;
using Thudsphere.Engine;
using EColor = Thudsphere.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Thudsphere.Desktop.Rendering;

/// <summary>
/// Draws the 3D scene from the chosen camera: sky, merged static scenery, one mesh per character, single shapes,
/// crowds, blob shadows, then see-through things back to front without depth writes. Caches GPU meshes across
/// frames and drops those whose objects are gone.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private enum ItemKind : byte { Character, Shape, Static, Crowd }

    private struct Item
    {
        public float Depth;
        public ItemKind Kind;
        public int Index;
        public int Sub;
    }

    private const float NearPlane = 0.1f;
    private static readonly SceneLighting DefaultLighting = new();

    private readonly Log _log;
    private readonly MeshData _scratch = new();
    // compiled by Prepare, after the first frame (whose screen covers the scene) or at the first scene drawn before it
    private LitShader _rigid = null!, _scenery = null!, _sceneryThin = null!, _skinned = null!, _crowd = null!;
    private Shader _flat;
    private bool _prepared;
    private readonly ShapeMeshes _shapes;
    private readonly StaticBatch _statics = new();
    private readonly BlobShadows _shadows = new();
    private readonly Dictionary<Animator, CharacterModel> _characterCache = new();
    private readonly List<CharacterModel> _characters = new();
    private readonly Dictionary<CrowdRenderer, CrowdModel> _crowdCache = new();
    private readonly List<CrowdModel> _crowds = new();
    private readonly List<ShapeRenderer> _parts = new();
    private readonly SightLine _sight = new();
    private Item[] _opaque = new Item[64];
    private Item[] _translucent = new Item[64];
    private int _opaqueCount, _translucentCount;

    /// <summary>Meshes the last frame queued for drawing (opaque and translucent).</summary>
    public int QueuedMeshes => _opaqueCount + _translucentCount;
    private int _frame;
    private int _serial;
    private Vector3 _eye;
    private Vector3 _right;
    private Frustum _view;

    public SceneRenderer(Log log)
    {
        _log = log;
        _shapes = new ShapeMeshes(_scratch);
    }

    public SceneScan Scan { get; } = new();

    /// <summary>
    /// Compiles the scene's shaders if they are not yet: the first screen covers the scene, so the window does it after
    /// the first frame. A shader that does not compile throws here, as it did when the renderer was made.
    /// </summary>
    public void Prepare()
    {
        if (_prepared) return;
        _prepared = true;
        _rigid = new(ShaderSources.Rigid);
        _scenery = new(ShaderSources.Scenery);
        _sceneryThin = new(ShaderSources.SceneryThin);
        _skinned = new(ShaderSources.Character);
        _crowd = new(ShaderSources.Crowd);
        _flat = Raylib.LoadShaderFromMemory(ShaderSources.FlatVertex, ShaderSources.FlatFragment);
    }

    /// <summary>Draws the sky and the 3D scene into the current frame (inside BeginDrawing).</summary>
    /// <param name="hidden">Something opaque will cover the whole window: only the scan (sounds, caches) is done.</param>
    public void Draw(World world, int width, int height, bool hidden = false)
    {
        _frame++;
        Scan.Scan(world);
        var lighting = Scan.Lighting ?? DefaultLighting;
        var camera = Scan.Camera;
        var (top, bottom) = SkyColours(lighting, camera);
        if (hidden)
        {
            Raylib.ClearBackground(bottom);
            _opaqueCount = _translucentCount = 0;
            Forget();
            return;
        }
        if (camera is null || width <= 0 || height <= 0)
        {
            Raylib.ClearBackground(bottom);
            Raylib.DrawRectangleGradientV(0, 0, width, height, top, bottom);
            Forget();
            return;
        }
        Prepare();
        // the sky will cover every pixel the scene leaves, so only depth needs clearing
        Rlgl.DrawRenderBatchActive();
        if (GlNative.Available) GlNative.ClearDepth();
        else Raylib.ClearBackground(bottom);

        var ct = camera.Transform;
        _eye = ct.Position;
        _right = ct.Right;
        var forward = ct.Forward;
        var up = ct.Up;
        if (MathF.Abs(Vector3.Dot(Vector3.Normalize(forward), Vector3.Normalize(up))) > 0.999f) up = Vector3.UnitZ;
        // the game's +X is to the right when looking along +Z, so the view is mirrored from the usual right-handed one
        var view = Matrix4x4.CreateLookAt(_eye, _eye + forward, up) * Matrix4x4.CreateScale(-1, 1, 1);
        float far = MathF.Max(400f, lighting.FogDistance * 1.6f);
        float fov = Math.Clamp(camera.FieldOfView, 5f, 150f) * MathF.PI / 180f;
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(fov, width / (float)height, NearPlane, far);
        _view = Frustum.From(view * projection);
        _sight.Begin(camera, _eye, forward, MathF.Tan(fov * 0.5f) * MathF.Sqrt(1f + width * width / (float)(height * height)));

        var light = new FrameLight
        {
            ViewPos = _eye,
            SunDir = SafeNormal(lighting.SunDirection, new Vector3(-0.4f, -1f, -0.3f)),
            SunColor = Rgb(lighting.SunColor),
            Ambient = Rgb(lighting.Ambient),
            Sky = Rgb(lighting.SkyTop),
            Fog = new Vector4(Rgb(lighting.Fog), MathF.Max(lighting.FogDistance, 1f)),
            Sight = _sight.Uniform,
        };
        _rigid.SetFrame(light);
        _scenery.SetFrame(light);
        _sceneryThin.SetFrame(light);
        _skinned.SetFrame(light);
        _crowd.SetFrame(light);

        _statics.Update(Scan.Statics, Scan.StaticSignature, _scratch, _log);
        UpdateCharacters(world.Time.DeltaTime);
        UpdateCrowds(light);
        Gather();

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(0); // mirrored view: outward faces come out clockwise on screen

        float crowdTime = (float)(world.Time.UnscaledTime % 10000.0);
        // opaque things need no blending, and software rendering is much quicker without it
        Rlgl.DisableColorBlend();
        // no flushes in between: each one makes the software rasterizer go over every tile of the frame again
        for (int i = 0; i < _opaqueCount; i++) DrawItem(_opaque[i], translucent: false, crowdTime);
        DrawSky(top, bottom, view, projection);
        Rlgl.EnableColorBlend();
        _shadows.Draw(Scan.ShadowCasters, _view);
        if (_translucentCount > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _translucentCount; i++) DrawItem(_translucent[i], translucent: true, crowdTime);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        if (_sight.Through.Count > 0) DrawThrough();

        Raylib.EndMode3D();
        Rlgl.SetCullFace(1);
        // one flush, after the whole scene: the rasterizer threads draw it while this thread submits the UI (more
        // flushes than that cost more than they gain, each one a pass over every tile)
        Rlgl.DrawRenderBatchActive();
        GlNative.Flush();
    }

    /// <summary>
    /// The sky goes in after the opaque scene, as a screen-filling quad at the far end of the depth range: only the
    /// pixels that nothing covers get shaded. Its colour follows how high each row looks, horizon to zenith.
    /// </summary>
    private void DrawSky(RColor top, RColor bottom, in Matrix4x4 view, in Matrix4x4 projection)
    {
        const float z = 0.99999f;
        const int strips = 6;
        Matrix4x4.Invert(view * projection, out var inverse);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.BeginShaderMode(_flat);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        var below = SkyAt(-1f, inverse, top, bottom);
        for (int i = 0; i < strips; i++)
        {
            float y0 = -1f + 2f * i / strips, y1 = -1f + 2f * (i + 1) / strips;
            var above = SkyAt(y1, inverse, top, bottom);
            Rlgl.Color4ub(below.R, below.G, below.B, 255); Rlgl.Vertex3f(-1, y0, z);
            Rlgl.Color4ub(below.R, below.G, below.B, 255); Rlgl.Vertex3f(1, y0, z);
            Rlgl.Color4ub(above.R, above.G, above.B, 255); Rlgl.Vertex3f(1, y1, z);
            Rlgl.Color4ub(above.R, above.G, above.B, 255); Rlgl.Vertex3f(-1, y1, z);
            below = above;
        }
        Rlgl.End();
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
    }

    /// <summary>The sky colour seen through the middle of a screen row (y from -1 at the bottom to 1 at the top).</summary>
    private RColor SkyAt(float y, in Matrix4x4 inverseViewProjection, RColor top, RColor bottom)
    {
        var p = Vector4.Transform(new Vector4(0, y, 1, 1), inverseViewProjection);
        var dir = new Vector3(p.X, p.Y, p.Z) / p.W - _eye;
        float elevation = dir.Y / MathF.Max(dir.Length(), 1e-4f);
        float t = Math.Clamp(elevation * 1.8f + 0.05f, 0f, 1f);
        t = MathF.Sqrt(t);
        return new RColor(
            (byte)(bottom.R + (top.R - bottom.R) * t), (byte)(bottom.G + (top.G - bottom.G) * t),
            (byte)(bottom.B + (top.B - bottom.B) * t), (byte)255);
    }

    private void UpdateCharacters(float deltaTime)
    {
        var list = Scan.Characters;
        for (int i = 0; i < list.Count; i++)
        {
            var animator = list[i];
            if (!_characterCache.TryGetValue(animator, out var model))
            {
                model = new CharacterModel(animator, _serial++);
                _characterCache[animator] = model;
                _characters.Add(model);
            }
            model.SeenFrame = _frame;
            Scan.CollectParts(animator.GameObject, _parts);
            if (model.IsStale(_parts)) model.Rebuild(_parts, _scratch);
            model.Animate(deltaTime);
        }
        for (int i = _characters.Count - 1; i >= 0; i--)
        {
            var model = _characters[i];
            if (model.SeenFrame == _frame) continue;
            model.Dispose();
            _characterCache.Remove(model.Animator);
            _characters.RemoveAt(i);
        }
    }

    private void UpdateCrowds(in FrameLight light)
    {
        var list = Scan.Crowds;
        for (int i = 0; i < list.Count; i++)
        {
            if (!_crowdCache.TryGetValue(list[i], out var model))
            {
                model = new CrowdModel(list[i]);
                _crowdCache[list[i]] = model;
                _crowds.Add(model);
            }
            model.SeenFrame = _frame;
            model.Update(_scratch, light);
        }
        for (int i = _crowds.Count - 1; i >= 0; i--)
        {
            var model = _crowds[i];
            if (model.SeenFrame == _frame) continue;
            model.Dispose();
            _crowdCache.Remove(model.Crowd);
            _crowds.RemoveAt(i);
        }
    }

    /// <summary>Everything in view, opaque near to far (cheaper in software) and see-through far to near.</summary>
    private void Gather()
    {
        _opaqueCount = _translucentCount = 0;
        for (int i = 0; i < _characters.Count; i++)
        {
            var m = _characters[i];
            if (!_view.Sees(m.WorldCentre, m.WorldRadius)) continue;
            float d = Depth(m.WorldCentre);
            Add(ref _opaque, ref _opaqueCount, d, ItemKind.Character, i, 0);
            if (m.HasTranslucent) Add(ref _translucent, ref _translucentCount, d, ItemKind.Character, i, 0);
        }
        var loose = Scan.Loose;
        for (int i = 0; i < loose.Count; i++)
        {
            var s = loose[i];
            var world = s.Transform.WorldMatrix;
            var centre = world.Translation;
            float radius = ScaledRadius(s.Size, world);
            if (!_view.Sees(centre, radius)) continue;
            if (s.ShowsThrough) _sight.Through.Add(i);
            if (s.Material.IsTranslucent) Add(ref _translucent, ref _translucentCount, Depth(centre), ItemKind.Shape, i, 0);
            else Add(ref _opaque, ref _opaqueCount, Depth(centre), ItemKind.Shape, i, 0);
        }
        AddChunks(_statics.Opaque, ref _opaque, ref _opaqueCount, thinOnSight: true);
        AddChunks(_statics.Translucent, ref _translucent, ref _translucentCount);
        AddChunks(_statics.Props, ref _opaque, ref _opaqueCount, props: true);
        for (int c = 0; c < _crowds.Count; c++)
        {
            var crowd = _crowds[c];
            var world = crowd.Crowd.Transform.WorldMatrix;
            float scale = MaxScale(world);
            var chunks = crowd.Chunks;
            for (int k = 0; k < chunks.Count; k++)
            {
                var centre = Vector3.Transform(chunks[k].Centre, world);
                float radius = chunks[k].Radius * scale;
                if (!_view.Sees(centre, radius)) continue;
                // the item's sub index says which chunk, its sign whether far enough for cards
                bool far = Depth(centre) > CrowdModel.FarDistance * CrowdModel.FarDistance * scale * scale;
                Add(ref _opaque, ref _opaqueCount, Depth(centre), ItemKind.Crowd, c, far ? ~k : k);
            }
        }
        Sort(_opaque, _opaqueCount, nearFirst: true);
        Sort(_translucent, _translucentCount, nearFirst: false);
    }

    /// <summary>Shapes that show through: again over the finished scene, without depth, so nothing hides them.</summary>
    private void DrawThrough()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        var list = _sight.Through;
        for (int i = 0; i < list.Count; i++)
        {
            var s = Scan.Loose[list[i]];
            var m = s.Material;
            var mesh = _shapes.For(s.Kind, s.Detail, s.Size, out var scale);
            // lighter than the shape itself, so it stands out against a body of the same colour
            var c = ToRaylib(EColor.Lerp(m.Color, EColor.White, 0.5f));
            c.A = (byte)(m.Color.A * SightLine.ThroughAlpha / 255);
            _rigid.SetSurface(1f, m.Rim, c);
            _rigid.Draw(mesh, Matrix4x4.CreateScale(scale) * s.Transform.WorldMatrix);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
    }

    /// <summary>
    /// Sub 1 marks an opaque area that the line of sight crosses, drawn with the thinning shader; sub 2 merged props,
    /// drawn with the single shapes' shader.
    /// </summary>
    private void AddChunks(IReadOnlyList<WorldChunk> chunks, ref Item[] into, ref int count, bool thinOnSight = false, bool props = false)
    {
        for (int i = 0; i < chunks.Count; i++)
        {
            var c = chunks[i];
            if (!_view.Sees(c.Centre, c.Radius)) continue;
            int sub = props ? 2 : thinOnSight && _sight.Crosses(c.Min, c.Max) ? 1 : 0;
            // the floor after everything that stands on it, so only the floor that shows is shaded (the sort keeps
            // the order of equal keys: its layers stay highest first)
            float depth = c.Floor ? float.MaxValue : Depth(c.Centre) + c.Radius * 0.5f;
            Add(ref into, ref count, depth, ItemKind.Static, i, sub);
        }
    }

    private void DrawItem(in Item item, bool translucent, float crowdTime)
    {
        switch (item.Kind)
        {
            case ItemKind.Character:
                _characters[item.Index].Draw(_skinned, translucent);
                break;
            case ItemKind.Shape:
                {
                    var s = Scan.Loose[item.Index];
                    var m = s.Material;
                    var mesh = _shapes.For(s.Kind, s.Detail, s.Size, out var scale);
                    _rigid.SetSurface(m.Emission, m.Rim, ToRaylib(m.Color));
                    _rigid.Draw(mesh, Matrix4x4.CreateScale(scale) * s.Transform.WorldMatrix);
                    break;
                }
            case ItemKind.Static:
                {
                    var chunk = item.Sub == 2 ? _statics.Props[item.Index] : translucent ? _statics.Translucent[item.Index] : _statics.Opaque[item.Index];
                    var shader = item.Sub switch { 1 => _sceneryThin, 2 => _rigid, _ => _scenery };
                    shader.SetSurface(0, 0, RColor.White);
                    shader.Draw(chunk.Mesh, Matrix4x4.Identity);
                    break;
                }
            case ItemKind.Crowd:
                {
                    var crowd = _crowds[item.Index];
                    var c = crowd.Crowd;
                    // cards turn with the camera about the crowd's up axis
                    var toLocal = Quaternion.Inverse(c.Transform.Rotation);
                    var right = Vector3.Transform(_right, toLocal);
                    right.Y = 0;
                    right = right.LengthSquared() > 1e-6f ? Vector3.Normalize(right) : Vector3.UnitX;
                    _crowd.SetCrowd(new Vector4(crowdTime, c.BobHeight, c.BobSpeed, 0), right);
                    var chunk = crowd.Chunks[item.Sub < 0 ? ~item.Sub : item.Sub];
                    _crowd.Draw(item.Sub < 0 ? chunk.Far : chunk.Near, c.Transform.WorldMatrix);
                    break;
                }
        }
    }

    private float Depth(Vector3 p) => Vector3.DistanceSquared(p, _eye);

    private static void Add(ref Item[] items, ref int count, float depth, ItemKind kind, int index, int sub)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count++] = new Item { Depth = depth, Kind = kind, Index = index, Sub = sub };
    }

    private static void Sort(Item[] items, int count, bool nearFirst)
    {
        // a few dozen items, mostly in last frame's order: insertion sort is quick and allocates nothing
        for (int i = 1; i < count; i++)
        {
            var x = items[i];
            int j = i - 1;
            while (j >= 0 && (nearFirst ? items[j].Depth > x.Depth : items[j].Depth < x.Depth))
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = x;
        }
    }

    private static float MaxScale(in Matrix4x4 m) => MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(),
        MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));

    private static float ScaledRadius(Vector3 size, in Matrix4x4 m) => size.Length() * 0.5f * MaxScale(m);

    private static (RColor Top, RColor Bottom) SkyColours(SceneLighting lighting, Camera? camera)
    {
        if (lighting != DefaultLighting || camera is null) return (ToRaylib(lighting.SkyTop), ToRaylib(lighting.SkyBottom));
        // no light in the scene: the camera's own background, a little deeper at the top
        var bg = camera.Background;
        return (ToRaylib(bg.Scale(0.82f)), ToRaylib(EColor.Lerp(bg, EColor.White, 0.35f)));
    }

    private void Forget()
    {
        // nothing is drawn without a camera, but the caches stay until their objects go
        UpdateCharacters(0);
        UpdateCrowds(default);
    }

    public static RColor ToRaylib(EColor c) => new(c.R, c.G, c.B, c.A);
    private static Vector3 Rgb(EColor c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    private static Vector3 SafeNormal(Vector3 v, Vector3 fallback)
    {
        float len = v.Length();
        return len > 1e-6f ? v / len : Vector3.Normalize(fallback);
    }

    public void Dispose()
    {
        foreach (var m in _characters) m.Dispose();
        foreach (var m in _crowds) m.Dispose();
        _statics.Dispose();
        _shapes.Dispose();
        _shadows.Dispose();
        if (!_prepared) return;
        _rigid?.Dispose();
        _scenery?.Dispose();
        _sceneryThin?.Dispose();
        _skinned?.Dispose();
        _crowd?.Dispose();
        if (_flat.Id != 0) Raylib.UnloadShader(_flat);
    }
}

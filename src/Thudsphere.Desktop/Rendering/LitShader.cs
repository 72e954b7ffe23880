using System.Numerics;
using Raylib_cs;

namespace Thudsphere.Desktop.Rendering;

/// <summary>The light a frame is drawn in, from the scene's lighting (or its defaults).</summary>
internal struct FrameLight
{
    public Vector3 ViewPos;
    public Vector3 SunDir;
    public Vector3 SunColor;
    public Vector3 Ambient;
    public Vector3 Sky;
    public Vector4 Fog;

    /// <summary>The followed point and how far round the line of sight to it scenery thins; zero for none.</summary>
    public Vector4 Sight;

    /// <summary>The shader's diffuse and ambient light on a colour, for things lit once on the CPU.</summary>
    public readonly Engine.Color Shade(Engine.Color albedo, Vector3 normal)
    {
        var n = Vector3.Normalize(normal);
        float diffuse = Math.Clamp(Vector3.Dot(n, -SunDir) * 0.5f + 0.5f, 0f, 1f);
        var hemi = Vector3.Lerp(Ambient * 0.7f, Ambient * 0.85f + Sky * 0.1f, n.Y * 0.5f + 0.5f);
        var light = hemi + SunColor * (diffuse * 0.45f);
        return new Engine.Color(Channel(albedo.R, light.X), Channel(albedo.G, light.Y), Channel(albedo.B, light.Z), albedo.A);
    }

    private static byte Channel(byte c, float light) => (byte)Math.Clamp(c * light, 0f, 255f);
}

/// <summary>One variant of the lit shader with its uniform locations and a material that draws with it.</summary>
internal sealed unsafe class LitShader : IDisposable
{
    private readonly int _viewPos, _sunDir, _sunColor, _ambient, _sky, _fog, _sight, _surface, _parts, _crowd, _crowdRight;
    private Vector2 _lastSurface = new(-1);

    public LitShader(string variant)
    {
        Shader = Raylib.LoadShaderFromMemory(ShaderSources.Vertex(variant), ShaderSources.Fragment(variant));
        if (!Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The scene shader did not compile; see the log for the driver's message.");
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _sunDir = Raylib.GetShaderLocation(Shader, "sunDir");
        _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _sky = Raylib.GetShaderLocation(Shader, "skyColor");
        _fog = Raylib.GetShaderLocation(Shader, "fog");
        _sight = Raylib.GetShaderLocation(Shader, "sight");
        _surface = Raylib.GetShaderLocation(Shader, "surface");
        _parts = Raylib.GetShaderLocation(Shader, "parts");
        _crowd = Raylib.GetShaderLocation(Shader, "crowd");
        _crowdRight = Raylib.GetShaderLocation(Shader, "crowdRight");
        Shader.Locs[(int)ShaderLocationIndex.VectorView] = _viewPos;
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public Shader Shader { get; }
    public Material Material;

    public void SetFrame(in FrameLight light)
    {
        Raylib.SetShaderValue(Shader, _viewPos, light.ViewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sunDir, light.SunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sunColor, light.SunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, light.Ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sky, light.Sky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fog, light.Fog, ShaderUniformDataType.Vec4);
        if (_sight >= 0) Raylib.SetShaderValue(Shader, _sight, light.Sight, ShaderUniformDataType.Vec4);
        SetSurface(0, 0);
    }

    /// <summary>Emission and rim of the next draws, and the colour the mesh's vertex colours are multiplied by.</summary>
    public void SetSurface(float emission, float rim, Raylib_cs.Color color)
    {
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        SetSurface(emission, rim);
    }

    private void SetSurface(float emission, float rim)
    {
        var s = new Vector2(emission, rim);
        if (s == _lastSurface) return;
        _lastSurface = s;
        Raylib.SetShaderValue(Shader, _surface, s, ShaderUniformDataType.Vec2);
    }

    public void SetParts(ReadOnlySpan<Vector4> rows)
    {
        fixed (Vector4* p = rows) Raylib.SetShaderValueV(Shader, _parts, p, ShaderUniformDataType.Vec4, rows.Length);
    }

    public void SetCrowd(Vector4 crowd, Vector3 cameraRight)
    {
        Raylib.SetShaderValue(Shader, _crowd, crowd, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _crowdRight, cameraRight, ShaderUniformDataType.Vec3);
    }

    public void Draw(in Mesh mesh, in Matrix4x4 world) => Raylib.DrawMesh(mesh, Material, Matrix4x4.Transpose(world));

    public void Dispose()
    {
        // the material's maps are raylib's; the shader goes with it
        Raylib.UnloadMaterial(Material);
    }
}

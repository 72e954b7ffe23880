namespace Thudsphere.Engine;

/// <summary>A view into the scene. The window shows the enabled camera of highest priority among shown objects.</summary>
public sealed class Camera : Component
{
    public int Priority;
    public float FieldOfView = 50f;
    public Color Background = Color.Rgb(0x9fd8ff);
}

/// <summary>Where sound is heard from; one per camera object.</summary>
public sealed class AudioListener : Component { }

/// <summary>The world's sun and sky light, one per scene (the drawing uses defaults without one).</summary>
public sealed class SceneLighting : Component
{
    public System.Numerics.Vector3 SunDirection = System.Numerics.Vector3.Normalize(new(-0.4f, -1f, -0.3f));
    public Color SunColor = Color.Rgb(0xfff4e0);
    public Color Ambient = Color.Rgb(0x8090a8);
    public Color SkyTop = Color.Rgb(0x5fb4ff);
    public Color SkyBottom = Color.Rgb(0xd8f0ff);
    public Color Fog = Color.Rgb(0xd8f0ff);
    public float FogDistance = 220f;
}

using System.Numerics;
using Thudsphere.Engine;
using Thudsphere.Engine.CharacterControl;

namespace Thudsphere.Desktop.Rendering;

/// <summary>
/// What stands between a following camera and the one it follows: merged scenery round the line of sight thins out
/// (in the scenery shader), and shapes marked to show through are drawn again over everything.
/// </summary>
internal sealed class SightLine
{
    /// <summary>How far round the line of sight, at the eye, scenery thins; it closes to nothing at the player.</summary>
    public const float Reach = 7f;

    /// <summary>How much of a show-through shape shows over what hides it.</summary>
    public const byte ThroughAlpha = 190;

    private Camera? _camera;
    private OrbitCamera? _orbit;
    private Vector3 _eye, _focus;

    public bool Active { get; private set; }
    public readonly List<int> Through = new();

    public void Begin(Camera camera, Vector3 eye)
    {
        if (!ReferenceEquals(camera, _camera))
        {
            _camera = camera;
            _orbit = camera.GameObject.GetComponent<OrbitCamera>();
        }
        Through.Clear();
        Active = _orbit is { Player: not null } && _orbit.IsActiveAndEnabled;
        _eye = eye;
        _focus = Active ? _orbit!.Pivot : eye;
    }

    public Vector4 Uniform => Active ? new Vector4(_focus, Reach) : Vector4.Zero;

    /// <summary>Whether the thinning can reach into a sphere: it lies within reach of the line from the eye to the followed point.</summary>
    public bool Crosses(Vector3 centre, float radius)
    {
        if (!Active) return false;
        var d = _focus - _eye;
        float len2 = d.LengthSquared();
        if (len2 < 1e-6f) return false;
        float t = Math.Clamp(Vector3.Dot(centre - _eye, d) / len2, 0f, 1f);
        float reach = radius + Reach;
        return Vector3.DistanceSquared(_eye + d * t, centre) < reach * reach;
    }
}

using System.Numerics;
using Thudsphere.Engine;
using Thudsphere.Engine.CharacterControl;

namespace Thudsphere.Desktop.Rendering;

/// <summary>
/// What stands between a following camera and the one it follows: merged scenery whose bounds the line of sight
/// crosses is drawn faded, and shapes marked to show through are drawn again over everything.
/// </summary>
internal sealed class SightLine
{
    /// <summary>How much of faded scenery still shows.</summary>
    public const byte FadedAlpha = 64;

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

    /// <summary>The sphere lies across the line from the eye to the followed point, yet does not hold that point.</summary>
    public bool Blocks(Vector3 centre, float radius)
    {
        if (!Active) return false;
        if (Vector3.DistanceSquared(centre, _focus) < radius * radius) return false;
        var d = _focus - _eye;
        float len2 = d.LengthSquared();
        if (len2 < 1e-6f) return false;
        float t = Math.Clamp(Vector3.Dot(centre - _eye, d) / len2, 0f, 1f);
        return Vector3.DistanceSquared(_eye + d * t, centre) < radius * radius;
    }
}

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

    /// <summary>
    /// Whether the thinning can reach into a box: some point of the line from the eye toward the followed point comes
    /// nearer the box than the thinning's reach there (which closes from <see cref="Reach"/> at the eye to nothing at
    /// the player). A box test, not a sphere round it: the flat pitch lies well under the line, and the thinning
    /// shader's discard costs the rasterizer its early depth test over all of it.
    /// </summary>
    public bool Crosses(Vector3 min, Vector3 max)
    {
        if (!Active) return false;
        var d = _focus - _eye;
        if (d.LengthSquared() < 1e-6f) return false;
        // the gap (distance to the box less the reach) is convex along the line, so a ternary search finds its least
        float lo = 0f, hi = 0.95f;
        for (int k = 0; k < 40 && hi - lo > 1e-4f; k++)
        {
            float a = lo + (hi - lo) / 3f, b = hi - (hi - lo) / 3f;
            if (Gap(a, d, min, max) < Gap(b, d, min, max)) hi = b;
            else lo = a;
        }
        // a little margin for the search's rounding: thinning a box it misses only costs speed
        return Gap((lo + hi) * 0.5f, d, min, max) < 0.05f;
    }

    private float Gap(float t, Vector3 d, Vector3 min, Vector3 max)
    {
        var p = _eye + d * t;
        return Vector3.Distance(Vector3.Clamp(p, min, max), p) - Reach * (1f - t);
    }
}

using System.Numerics;
using Thudsphere.Engine;
using Thudsphere.Engine.CharacterControl;
using Thudsphere.Engine.Rendering;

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
    private Vector3 _focus;
    private SightCone _cone;

    public bool Active { get; private set; }
    public readonly List<int> Through = new();

    /// <param name="tanHalfDiagonal">The tangent of the angle from the view's middle to its corners.</param>
    public void Begin(Camera camera, Vector3 eye, Vector3 forward, float tanHalfDiagonal)
    {
        if (!ReferenceEquals(camera, _camera))
        {
            _camera = camera;
            _orbit = camera.GameObject.GetComponent<OrbitCamera>();
        }
        Through.Clear();
        Active = _orbit is { Player: not null } && _orbit.IsActiveAndEnabled;
        _focus = Active ? _orbit!.Pivot : eye;
        _cone = new SightCone(eye, _focus, Reach, forward, tanHalfDiagonal);
    }

    public Vector4 Uniform => Active ? new Vector4(_focus, Reach) : Vector4.Zero;

    /// <summary>
    /// Whether the thinning can reach into a box as far as the view sees it. A box test along the line, not a sphere
    /// round the box: the flat pitch lies well under the line, and the thinning shader's discard costs the rasterizer
    /// its early depth test over all of it.
    /// </summary>
    public bool Crosses(Vector3 min, Vector3 max) => Active && _cone.Reaches(min, max);
}

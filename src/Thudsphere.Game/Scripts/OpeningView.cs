using System.Numerics;
using Thudsphere.Engine;

namespace Thudsphere.Game.Scripts;

/// <summary>
/// The victory camera's two poses: while the match opens (its first two seconds and the start pop-up) it looks
/// across the pitch at both teams lined up; once the match is decided it looks at the podium as before.
/// </summary>
public sealed class OpeningView : Component
{
    public Vector3 OpeningPosition;
    public Quaternion OpeningRotation = Quaternion.Identity;

    private Vector3 _podiumPosition;
    private Quaternion _podiumRotation;

    protected override void OnCreate()
    {
        _podiumPosition = Transform.Position;
        _podiumRotation = Transform.Rotation;
    }

    protected override void OnLateUpdate()
    {
        bool opening = TheVariables.status == "Playing";
        Transform.Position = opening ? OpeningPosition : _podiumPosition;
        Transform.Rotation = opening ? OpeningRotation : _podiumRotation;
    }
}

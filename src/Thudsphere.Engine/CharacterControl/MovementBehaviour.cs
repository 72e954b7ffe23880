using System.Numerics;

namespace Thudsphere.Engine.CharacterControl;

/// <summary>
/// Moves the user's character from the stick, the keys and the gamepad, relative to the camera's heading.
/// It acts only while the animator's root motion is on, at a speed that follows the run speed and the playback speed.
/// </summary>
public sealed class MovementBehaviour : Component
{
    /// <summary>1 = normal speed.</summary>
    public float RunSpeed = 1f;

    /// <summary>Metres a second at run speed 1 and playback speed 1.</summary>
    public float BaseSpeed = 7f;

    public float TurnDegreesPerSecond = 720f;

    /// <summary>The movement asked for this frame, on the ground plane (length 0..1).</summary>
    public Vector3 Intent { get; internal set; }
}

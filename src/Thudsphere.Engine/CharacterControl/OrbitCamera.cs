using System.Numerics;

namespace Thudsphere.Engine.CharacterControl;

/// <summary>
/// Follows a character from behind at an offset, eases toward its target offsets, and turns around it
/// when the user drags with the pointer or the gamepad's right stick.
/// </summary>
public sealed class OrbitCamera : Component
{
    /// <summary>The character followed.</summary>
    public Transform? Player;

    /// <summary>Point on the character the camera looks at, relative to its feet.</summary>
    public Vector3 PivotOffset = new(0, 1.7f, 0);

    /// <summary>Camera position relative to the pivot: horizontal, vertical and depth (negative = behind).</summary>
    public Vector3 CamOffset = new(0, 5, -15);

    public Vector3 TargetPivotOffset = new(0, 1.7f, 0);
    public Vector3 TargetCamOffset = new(0, 5, -15);

    /// <summary>Marks that someone set a custom offset that the camera should hold.</summary>
    public bool CustomOffset;

    /// <summary>Degrees around the character, from the drag.</summary>
    public float Yaw;

    /// <summary>Takes the current offsets as the targets and clears the custom mark.</summary>
    public void ResetTargetOffsets()
    {
        TargetPivotOffset = PivotOffset;
        TargetCamOffset = CamOffset;
        CustomOffset = false;
    }
}

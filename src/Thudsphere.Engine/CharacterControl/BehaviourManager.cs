namespace Thudsphere.Engine.CharacterControl;

/// <summary>Switches the controller package on or off for its character, and knows the camera it steers by.</summary>
public sealed class BehaviourManager : Component
{
    /// <summary>The camera whose heading "forward" follows; the character's own orbit camera.</summary>
    public OrbitCamera? Camera;
}

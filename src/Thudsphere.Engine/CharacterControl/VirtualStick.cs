using System.Numerics;

namespace Thudsphere.Engine.CharacterControl;

/// <summary>The on-screen analog stick: drag inside its rectangle; the value is -1..1 each way (up is +Y).</summary>
public sealed class VirtualStick : Component
{
    public Vector2 Value { get; set; }

    /// <summary>Held by the pointer this frame.</summary>
    public bool IsHeld { get; internal set; }
}

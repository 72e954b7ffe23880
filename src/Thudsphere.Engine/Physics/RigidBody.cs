namespace Thudsphere.Engine.Physics;

/// <summary>Makes an object a moving body that solid colliders push; a kinematic body is never pushed.</summary>
public sealed class RigidBody : Component
{
    public bool IsKinematic;

    /// <summary>Shares of a push between two bodies go by mass: the lighter one moves more.</summary>
    public float Mass = 1f;
}

using System.Numerics;

namespace Thudsphere.Engine.Physics;

/// <summary>A box, axis-aligned in its object's space; only the object's turn about the vertical counts.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Full extents before the object's scale.</summary>
    public Vector3 Size = Vector3.One;
}

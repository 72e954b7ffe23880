using System.Numerics;

namespace Thudsphere.Engine.Physics;

/// <summary>A collision shape: solid, or a trigger volume that reports whatever enters it.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger volume reports entries and pushes nothing; switchable at run time.</summary>
    public bool IsTrigger;

    /// <summary>Offset of the shape from the object's origin, in the object's space.</summary>
    public Vector3 Center;

    public Vector3 WorldCenter => Transform.TransformPoint(Center);

    /// <summary>The rigid body this collider moves with: on its object or a parent.</summary>
    public RigidBody? AttachedBody
    {
        get
        {
            for (var o = GameObject; o is not null; o = o.Parent)
                if (o.GetComponent<RigidBody>() is { } body) return body;
            return null;
        }
    }

    /// <summary>Index in the physics world's list; -1 when not registered.</summary>
    internal int PhysicsIndex = -1;
}

public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    public float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }
}

/// <summary>A box, axis-aligned in its object's space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;
}

/// <summary>Makes an object a moving body that solid colliders push; a kinematic body is never pushed.</summary>
public sealed class RigidBody : Component
{
    public bool IsKinematic;
    public float Mass = 1f;
}

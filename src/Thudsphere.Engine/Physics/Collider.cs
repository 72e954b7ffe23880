using System.Numerics;

namespace Thudsphere.Engine.Physics;

/// <summary>A collision shape: solid, or a trigger volume that reports whatever enters it.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger volume reports entries and pushes nothing; switchable at run time.</summary>
    public bool IsTrigger;

    /// <summary>Never meets another collider of its own object tree (the parts of one character, say).</summary>
    public bool IgnoresOwnTree;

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

    // the root and the body, as of the world's last change of parents or components
    internal GameObject? LinkedRoot;
    internal RigidBody? LinkedBody;
    private int _linksVersion = -1;

    internal void RefreshLinks()
    {
        var o = GameObject;
        int version = o.World?.StructureVersion ?? -1;
        if (version == _linksVersion && version >= 0) return;
        LinkedRoot = o.Root;
        LinkedBody = AttachedBody;
        _linksVersion = version;
    }

    /// <summary>Index in the physics world's list; -1 when not registered.</summary>
    internal int PhysicsIndex = -1;

    /// <summary>Never reused, so contact records keyed by it cannot be mistaken for a later collider's.</summary>
    internal int PhysicsId;
}

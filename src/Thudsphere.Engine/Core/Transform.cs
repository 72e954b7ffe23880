using System.Numerics;

namespace Thudsphere.Engine;

/// <summary>Position, rotation and scale of an object, relative to its parent.</summary>
public sealed class Transform
{
    private readonly GameObject _owner;

    internal Transform(GameObject owner) => _owner = owner;

    public GameObject GameObject => _owner;

    public Vector3 LocalPosition = Vector3.Zero;
    public Quaternion LocalRotation = Quaternion.Identity;
    public Vector3 LocalScale = Vector3.One;

    public Transform? Parent => _owner.Parent?.Transform;

    /// <summary>World position, through the parents.</summary>
    public Vector3 Position
    {
        get
        {
            var parent = Parent;
            if (parent is null) return LocalPosition;
            parent.GetWorldPose(out var p, out var r, out var s);
            return p + Vector3.Transform(LocalPosition * s, r);
        }
        set
        {
            var parent = Parent;
            LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
        }
    }

    /// <summary>World rotation, through the parents.</summary>
    public Quaternion Rotation
    {
        get
        {
            var parent = Parent;
            return parent is null ? LocalRotation : Quaternion.Normalize(parent.Rotation * LocalRotation);
        }
        set
        {
            var parent = Parent;
            LocalRotation = parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
        }
    }

    /// <summary>World scale, ignoring shear (parents are expected to scale uniformly or not rotate).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var parent = Parent;
            return parent is null ? LocalScale : parent.LossyScale * LocalScale;
        }
    }

    /// <summary>Heading of the object: +Z turned by its world rotation.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>+X turned by the world rotation.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local)
    {
        GetWorldPose(out var p, out var r, out var s);
        return p + Vector3.Transform(local * s, r);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        GetWorldPose(out var position, out var rotation, out var scale);
        var local = Vector3.Transform(world - position, Quaternion.Inverse(rotation));
        return new Vector3(
            scale.X == 0 ? 0 : local.X / scale.X,
            scale.Y == 0 ? 0 : local.Y / scale.Y,
            scale.Z == 0 ? 0 : local.Z / scale.Z);
    }

    /// <summary>
    /// World position, rotation and scale in one walk up the parents. Each level is worked out exactly as
    /// <see cref="Position"/>, <see cref="Rotation"/> and <see cref="LossyScale"/> do, so the results are equal to the bit.
    /// </summary>
    internal void GetWorldPose(out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        var parent = Parent;
        if (parent is null)
        {
            position = LocalPosition;
            rotation = LocalRotation;
            scale = LocalScale;
            return;
        }
        parent.GetWorldPose(out var pp, out var pr, out var ps);
        position = pp + Vector3.Transform(LocalPosition * ps, pr);
        rotation = Quaternion.Normalize(pr * LocalRotation);
        scale = ps * LocalScale;
    }

    /// <summary>World matrix (scale, rotation, translation) through the parents.</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            var local = Matrix4x4.CreateScale(LocalScale)
                        * Matrix4x4.CreateFromQuaternion(LocalRotation)
                        * Matrix4x4.CreateTranslation(LocalPosition);
            var parent = Parent;
            return parent is null ? local : local * parent.WorldMatrix;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Turns the object about the world up axis so that it faces the point (level look).</summary>
    public void LookAtFlat(Vector3 point)
    {
        var d = point - Position;
        d.Y = 0;
        if (d.LengthSquared() < 1e-8f) return;
        Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(d.X, d.Z));
    }
}

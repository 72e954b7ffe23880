namespace Thudsphere.Engine.Physics;

/// <summary>A ball around the collider's centre; the object's largest scale axis scales the radius.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    public float WorldRadius => RadiusAt(Transform.LossyScale);

    internal float RadiusAt(System.Numerics.Vector3 s) => Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
}

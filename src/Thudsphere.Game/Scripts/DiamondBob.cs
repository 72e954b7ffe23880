using System.Numerics;
using Thudsphere.Engine;

namespace Thudsphere.Game.Scripts;

/// <summary>Turns the gem slowly and lifts it gently up and down, so it catches the eye across the pitch.</summary>
public sealed class DiamondBob : Component
{
    public float DegreesPerSecond = 90f;
    public float BobHeight = 0.2f;
    public float BobSeconds = 2f;

    private Vector3 _rest;

    protected override void OnCreate() => _rest = Transform.LocalPosition;

    protected override void OnUpdate()
    {
        float t = Time.Time;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t * DegreesPerSecond * (MathF.PI / 180f));
        // only ever up from the resting pose: the model's glow lies on the ground and must not sink into it
        float lift = BobHeight * 0.5f * (1f - MathF.Cos(t * (2f * MathF.PI / BobSeconds)));
        Transform.LocalPosition = _rest with { Y = _rest.Y + lift };
    }
}

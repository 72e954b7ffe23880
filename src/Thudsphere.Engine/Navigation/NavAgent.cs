using System.Numerics;

namespace Thudsphere.Engine.Navigation;

/// <summary>Moves its object over the navigation mesh toward a destination, at its speed, turning toward its path.</summary>
public sealed class NavAgent : Component
{
    public float Speed = 3.5f;
    public float Radius = 0.5f;
    public float AngularSpeedDegrees = 540f;
    public float StoppingDistance = 0.1f;

    public bool IsStopped { get; private set; }
    public Vector3 Destination { get; private set; }
    public bool HasDestination { get; private set; }
    public Vector3 Velocity { get; private set; }

    public void SetDestination(Vector3 point)
    {
        Destination = point;
        HasDestination = true;
    }

    public void Stop() => IsStopped = true;
    public void Resume() => IsStopped = false;

    protected internal override void OnUpdate()
    {
        Velocity = Vector3.Zero;
        if (IsStopped || !HasDestination) return;
        float dt = Time.DeltaTime;
        if (dt <= 0) return;
        var pos = Transform.Position;
        var to = Destination - pos;
        to.Y = 0;
        float dist = to.Length();
        if (dist <= StoppingDistance) return;
        float step = MathF.Min(dist, Speed * dt);
        var dir = to / dist;
        Transform.Position = pos + dir * step;
        Velocity = dir * (step / dt);
        Transform.LookAtFlat(pos + dir);
    }
}

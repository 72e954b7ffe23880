using System.Numerics;

namespace Thudsphere.Engine.CharacterControl;

/// <summary>
/// Moves the user's character from the stick, the keys and the gamepad, relative to the camera's heading.
/// It acts only while the animator's root motion is on, at a speed that follows the run speed and the playback speed.
/// </summary>
public sealed class MovementBehaviour : Component
{

    /// <summary>1 = normal speed.</summary>
    public float RunSpeed = 1f;

    /// <summary>Metres a second at run speed 1 and playback speed 1.</summary>
    public float BaseSpeed = 7f;

    public float TurnDegreesPerSecond = 720f;

    /// <summary>Stick or pad deflection up to this counts as rest.</summary>
    public float DeadZone = 0.1f;

    private readonly StickLocator _stick = new();
    private BehaviourManager? _manager;
    private Animator? _animator;
    private OrbitCamera? _ownCamera;
    private bool _running;

    /// <summary>
    /// A move on the ground plane (x, z; length 0..1) given from elsewhere, a player steered over the network;
    /// while set, the local stick, keys and pad are not read. Longer moves go further (two frames' moves at once).
    /// </summary>
    public Vector2? Steering;

    /// <summary>The movement asked for this frame, on the ground plane (length 0..1).</summary>
    public Vector3 Intent { get; internal set; }

    /// <summary>The frame time <see cref="Intent"/> was moved for.</summary>
    public float IntentSeconds { get; internal set; }

    /// <summary>Whether the package may move the character now: its manager on and the animator's root motion on.</summary>
    public bool IsActing => Lookup() && _manager!.Enabled && _animator!.ApplyRootMotion;

    protected internal override void OnUpdate()
    {
        IntentSeconds = Time.DeltaTime;
        if (!IsActing)
        {
            Intent = Vector3.Zero;
            if (_running && _animator is not null) _animator.SetBool(_animator.Poses.RunningFlag, false);
            _running = false;
            return;
        }
        var input = Steering ?? ReadInput();
        // a steered move is past the dead zone already: a sliver of a move spent in one frame still goes its way
        if (Steering.HasValue ? input.LengthSquared() < 1e-10f : input.Length() <= DeadZone)
        {
            Intent = Vector3.Zero;
            _running = false;
            _animator!.SetBool(_animator.Poses.RunningFlag, false);
            return;
        }
        // a steered move is already on the ground plane; the local one turns with the camera
        Vector3 dir;
        if (Steering.HasValue) dir = new Vector3(input.X, 0, input.Y);
        else
        {
            var forward = CameraForward();
            var right = new Vector3(forward.Z, 0, -forward.X);
            dir = right * input.X + forward * input.Y;
        }
        Intent = dir;
        _running = true;
        _animator!.SetBool(_animator.Poses.RunningFlag, true);
        float dt = Time.DeltaTime;
        if (dt <= 0) return;
        Transform.Position += dir * (BaseSpeed * RunSpeed * _animator.Speed * dt);
        TurnToward(Vector3.Normalize(dir), dt);
    }

    private bool Lookup()
    {
        _manager ??= GameObject.GetComponent<BehaviourManager>();
        _animator ??= GameObject.GetComponentInChildren<Animator>();
        return _manager is not null && _animator is not null;
    }

    private Vector2 ReadInput()
    {
        var v = Vector2.Zero;
        if (_stick.Get(World) is { } stick)
        {
            // polled even when hidden, so a stick hidden while held lets go
            stick.Poll();
            if (stick.IsActiveAndEnabled) v += stick.Value;
        }
        var input = Input;
        var bindings = SettingsStore.For(World).Bindings;
        if (bindings.Get(InputBindings.MoveForward).IsDown(input)) v.Y += 1;
        if (bindings.Get(InputBindings.MoveBack).IsDown(input)) v.Y -= 1;
        if (bindings.Get(InputBindings.MoveRight).IsDown(input)) v.X += 1;
        if (bindings.Get(InputBindings.MoveLeft).IsDown(input)) v.X -= 1;
        if (input.GamepadConnected && input.LeftStick.Length() > DeadZone) v += input.LeftStick;
        return v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;
    }

    /// <summary>Level heading of the manager's camera, else of an orbit camera on the character, else world +Z.</summary>
    private Vector3 CameraForward()
    {
        var camera = _manager!.Camera ?? (_ownCamera ??= GameObject.GetComponentInChildren<OrbitCamera>());
        if (camera is null || camera.IsDestroyed) return Vector3.UnitZ;
        return camera.FlatForward;
    }

    private void TurnToward(Vector3 dir, float dt)
    {
        var f = Transform.Forward;
        float current = MathF.Atan2(f.X, f.Z);
        float delta = Angles.WrapRadians(MathF.Atan2(dir.X, dir.Z) - current);
        float max = TurnDegreesPerSecond * (MathF.PI / 180f) * dt;
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, current + Math.Clamp(delta, -max, max));
    }
}

using System.Numerics;

namespace Thudsphere.Engine.CharacterControl;

/// <summary>
/// Follows a character from behind at an offset, eases toward its target offsets, and turns around it
/// when the user drags with the pointer or the gamepad's right stick.
/// </summary>
public sealed class OrbitCamera : Component
{
    private const float Deg = MathF.PI / 180f;

    /// <summary>The character followed.</summary>
    public Transform? Player;

    /// <summary>Point on the character the camera looks at, relative to its feet.</summary>
    public Vector3 PivotOffset = new(0, 1.7f, 0);

    /// <summary>Camera position relative to the pivot: horizontal, vertical and depth (negative = behind).</summary>
    public Vector3 CamOffset = new(0, 5, -15);

    public Vector3 TargetPivotOffset = new(0, 1.7f, 0);
    public Vector3 TargetCamOffset = new(0, 5, -15);

    /// <summary>Marks that someone set a custom offset that the camera should hold.</summary>
    public bool CustomOffset;

    /// <summary>Degrees around the character, from the drag.</summary>
    public float Yaw;

    public float DragDegreesPerPixel = 0.25f;
    public float PadDegreesPerSecond = 150f;

    /// <summary>How fast the offsets and the position close in on their targets (per second).</summary>
    public float OffsetSharpness = 6f;
    public float FollowSharpness = 10f;

    private readonly StickLocator _stick = new();
    private Vector3 _position;
    private float _baseYaw;
    private long _lastFrame = long.MinValue;
    private long _baseFrame = long.MinValue;
    private bool _dragging;

    /// <summary>Degrees of the view's level heading (0 = +Z, 90 = +X): the heading the character steers by.</summary>
    public float Heading
    {
        get
        {
            if (GameObject.World is not { } world) return PlayerYaw() / Deg + Yaw;
            TakeHeadingIfNew(world.Time.FrameCount);
            return _baseYaw / Deg + Yaw;
        }
    }

    /// <summary>The view's heading as a level unit vector.</summary>
    public Vector3 FlatForward
    {
        get
        {
            float h = Heading * Deg;
            return new Vector3(MathF.Sin(h), 0, MathF.Cos(h));
        }
    }

    /// <summary>Has placed itself at least once.</summary>
    public bool HasView { get; private set; }

    /// <summary>The point looked at, as of the last late step.</summary>
    public Vector3 Pivot { get; private set; }

    /// <summary>Takes the current offsets as the targets and clears the custom mark.</summary>
    public void ResetTargetOffsets()
    {
        TargetPivotOffset = PivotOffset;
        TargetCamOffset = CamOffset;
        CustomOffset = false;
    }

    protected internal override void OnLateUpdate()
    {
        if (Player is null || Player.GameObject.IsDestroyed) return;
        float dt = Time.UnscaledDeltaTime;
        long frame = Time.FrameCount;
        // first frame, or shown again after a pause in following: start behind the character
        bool snap = frame != _lastFrame + 1;
        TakeHeadingIfNew(frame);
        _lastFrame = frame;
        Steer(dt);
        if (!CustomOffset && !snap)
        {
            float k = 1f - MathF.Exp(-OffsetSharpness * dt);
            PivotOffset = Vector3.Lerp(PivotOffset, TargetPivotOffset, k);
            CamOffset = Vector3.Lerp(CamOffset, TargetCamOffset, k);
        }
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _baseYaw + Yaw * Deg);
        var pivot = Player.Position + Vector3.Transform(PivotOffset, turn);
        var wanted = pivot + Vector3.Transform(CamOffset, turn);
        _position = snap ? wanted : Vector3.Lerp(_position, wanted, 1f - MathF.Exp(-FollowSharpness * dt));
        Pivot = pivot;
        HasView = true;
        Transform.Position = _position;
        var look = pivot - _position;
        float flat = MathF.Sqrt(look.X * look.X + look.Z * look.Z);
        if (flat < 1e-5f && MathF.Abs(look.Y) < 1e-5f) return;
        Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(look.X, look.Z), MathF.Atan2(-look.Y, flat), 0);
    }

    private void Steer(float dt)
    {
        var input = Input;
        bool pressed = input.WasPressed(PointerButton.Primary);
        if (pressed) _dragging = input.PointerPresent && World.UI.Hovered is null && !StickTaken();
        if (!input.IsDown(PointerButton.Primary)) _dragging = false;
        // a touch lands wherever it lands: only movement after the press turns the view
        var settings = SettingsStore.For(World).Settings;
        float gain = settings.CameraSensitivity / 100f * (settings.InvertCamera ? -1f : 1f);
        if (_dragging && !pressed) Yaw += input.PointerDelta.X * DragDegreesPerPixel * gain;
        if (input.GamepadConnected && MathF.Abs(input.RightStick.X) > 0.15f) Yaw += input.RightStick.X * PadDegreesPerSecond * gain * dt;
        if (Yaw > 180f || Yaw < -180f) Yaw = MathF.IEEERemainder(Yaw, 360f);
    }

    /// <summary>
    /// A camera that was not following last frame starts behind the character as it stands before it moves,
    /// whichever asks first this frame: the movement's step or this camera's late step.
    /// </summary>
    private void TakeHeadingIfNew(long frame)
    {
        if (frame == _lastFrame + 1 || frame == _lastFrame || frame == _baseFrame) return;
        _baseYaw = PlayerYaw();
        _baseFrame = frame;
    }

    private bool StickTaken()
    {
        if (_stick.Get(World) is not { } stick) return false;
        stick.Poll();
        return stick.IsHeld;
    }

    private float PlayerYaw()
    {
        if (Player is null) return 0f;
        var f = Player.Forward;
        return f.X * f.X + f.Z * f.Z < 1e-8f ? 0f : MathF.Atan2(f.X, f.Z);
    }
}

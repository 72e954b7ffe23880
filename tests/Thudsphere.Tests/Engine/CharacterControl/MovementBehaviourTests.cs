/*
 * Checks how input becomes movement: keys, on-screen stick or gamepad give a direction, the camera
 * heading turns it, and the character moves while root motion and the controller components are
 * on. Distances are worked out from a base speed of 7 m/s and frames of 1/60 s. The Running flag
 * on the animator is checked with the movement, because the two must agree. xUnit makes a new
 * instance for each case, so each has its own fixture and world.
 */
using System.Numerics;
using Thudsphere.Engine;
using Thudsphere.Game.Content;

namespace Thudsphere.Tests.Engine.CharacterControl;

public sealed class MovementBehaviourTests : IDisposable
{
    private readonly CharacterFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Any one of the three switches is enough to stop the character, and the Running flag must
    /// then stay off as well.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, true)]
    [InlineData(false, true, true, false)]   // root motion off: a hit
    [InlineData(true, false, true, false)]   // behaviour manager off
    [InlineData(true, true, false, false)]   // movement behaviour off: an AI player
    public void MovesOnlyWithRootMotionAndThePackageOn(bool rootMotion, bool manager, bool movement, bool moves)
    {
        _f.WithPlayer();
        _f.Animator.ApplyRootMotion = rootMotion;
        _f.Manager.Enabled = manager;
        _f.Movement.Enabled = movement;
        _f.World.Input.Press(Key.W);
        _f.Step(30);
        float z = _f.Player.Transform.Position.Z;
        // 30 frames are half a second, so 3.5 m at 7 m/s. When stopped, the position must be
        // exactly 0, with no drift.
        if (moves) Assert.Equal(7f * 0.5f, z, 3);
        else Assert.Equal(0f, z);
        Assert.Equal(moves, _f.Animator.GetBool(CharacterPoses.Running));
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 1f)]    // stuck prop
    [InlineData(1f, 1.75f)]   // speed prop
    [InlineData(0.5f, 1.75f)]
    public void SpeedIsBaseTimesRunSpeedTimesPlaybackSpeed(float runSpeed, float playback)
    {
        _f.WithPlayer();
        _f.Movement.RunSpeed = runSpeed;
        _f.Animator.Speed = playback;
        _f.World.Input.Press(Key.Up);
        _f.Step(60);
        // 60 frames are one second, so the distance equals the speed. With 0.5 and 1.75 the
        // factors multiply to 7 * 0.5 * 1.75 = 6.125 m.
        Assert.Equal(7f * runSpeed * playback, _f.Player.Transform.Position.Z, 3);
    }

    /// <summary>
    /// The last two numbers are the expected direction on the ground. At heading 0, W is +Z and D
    /// is +X; at 90, W is +X and D is -Z. At -135, W gives the sine and cosine of the heading, both
    /// -0.7071.
    /// </summary>
    [Theory]
    [InlineData(Key.W, 0f, 0f, 1f)]
    [InlineData(Key.S, 0f, 0f, -1f)]
    [InlineData(Key.D, 0f, 1f, 0f)]
    [InlineData(Key.Left, 0f, -1f, 0f)]
    [InlineData(Key.W, 90f, 1f, 0f)]     // camera turned to look along +X
    [InlineData(Key.D, 90f, 0f, -1f)]
    [InlineData(Key.W, -135f, -0.7071f, -0.7071f)]
    public void KeysMoveRelativeToTheCameraHeadingInAStraightLine(Key key, float cameraYaw, float dx, float dz)
    {
        _f.WithPlayer(camera: true);
        // Yaw is added to the heading taken from the character, which is 0 here, so it equals the
        // camera's heading.
        _f.Camera!.Yaw = cameraYaw;
        _f.World.Input.Press(key);
        _f.Step(120);
        // two seconds at 7 m/s along one line: a camera that swung with the character would curve it
        var p = _f.Player.Transform.Position;
        Assert.Equal(14f * dx, p.X, 1);
        Assert.Equal(14f * dz, p.Z, 1);
        Assert.Equal(dx, _f.Player.Transform.Forward.X, 2);
        Assert.Equal(dz, _f.Player.Transform.Forward.Z, 2);
        // The intent is a direction of full length here, so diagonal headings are no faster.
        Assert.Equal(1f, _f.Movement.Intent.Length(), 3);
    }

    [Fact]
    public void CameraHeadingIsTakenFromTheCharacterWhenTheCameraStarts()
    {
        _f.WithPlayer(camera: true, yawDegrees: 180f);
        _f.World.Input.Press(Key.W);
        _f.Step(60);
        // The character starts turned by 180 degrees, so forward is -Z. Had the camera started
        // from heading 0, this would be +7.
        Assert.Equal(-7f, _f.Player.Transform.Position.Z, 1);
        Assert.Equal(0f, _f.Player.Transform.Position.X, 1);
    }

    [Fact]
    public void StickAndGamepadMoveTheCharacterAndRunningFollowsTheMovement()
    {
        _f.WithPlayer();
        _f.AddStick();
        _f.Press(CharacterFixture.StickCentre);
        // The press needs a frame of its own, so the stick is held before the pointer is dragged
        // away.
        _f.Step();
        _f.Drag(CharacterFixture.StickCentre + new Vector2(100, 0));
        _f.Step(30);
        Assert.Equal(3.5f, _f.Player.Transform.Position.X, 1);
        Assert.True(_f.Animator.GetBool(CharacterPoses.Running));

        _f.Release();
        // One frame lets the release take effect; only then is the resting place read.
        _f.Step();
        var rest = _f.Player.Transform.Position;
        _f.Step(10);
        Assert.Equal(rest, _f.Player.Transform.Position);
        Assert.False(_f.Animator.GetBool(CharacterPoses.Running));
        Assert.Equal(Vector3.Zero, _f.Movement.Intent);

        _f.World.Input.GamepadConnected = true;
        _f.World.Input.LeftStick = new Vector2(0, -0.5f);
        _f.Step(60);
        // Half deflection gives half speed: 7 * 0.5 for one second is 3.5 m. A gamepad's negative
        // Y means backward, whereas on screen a smaller Y is up and means forward.
        Assert.Equal(rest.Z - 3.5f, _f.Player.Transform.Position.Z, 2);
    }

    [Fact]
    public void RootMotionSwitchedOffMidRunStopsTheCharacterAndItsRunning()
    {
        _f.WithPlayer();
        _f.World.Input.Press(Key.W);
        _f.Step(10);
        Assert.True(_f.Animator.GetBool(CharacterPoses.Running));
        _f.Animator.ApplyRootMotion = false;
        // In this frame the movement behaviour notices the change and clears the flag itself.
        _f.Step();
        var held = _f.Player.Transform.Position;
        _f.Step(20);
        Assert.Equal(held, _f.Player.Transform.Position);
        Assert.False(_f.Animator.GetBool(CharacterPoses.Running));
        _f.Animator.SetBool(CharacterPoses.Running, true);   // the AI or a hit reaction owns the flag now
        _f.Step(5);
        // The flag is cleared once, when movement stops, and not in every frame after; otherwise a
        // value set by other code would be lost.
        Assert.True(_f.Animator.GetBool(CharacterPoses.Running));
    }

    [Fact]
    public void TheStickOfANewSceneIsFoundAfterALoad()
    {
        _f.World.Scenes.Register("One", w => _f.AddStick(w));
        _f.World.Scenes.Register("Two", w => _f.AddStick(w));
        _f.World.LoadSceneNow("One");
        _f.WithPlayer();
        _f.Player.Transform.Position = Vector3.Zero;
        // Without this the second load would destroy the player along with the first scene.
        _f.Movement.KeepAliveAcrossLoads();
        _f.Step();
        _f.World.LoadSceneNow("Two");
        // LoadSceneNow has already run the builder, so this is the new scene's stick. The movement
        // behaviour had been running with the old one and must now follow this one.
        var second = _f.Stick!;
        _f.Press(CharacterFixture.StickCentre);
        _f.Step();
        _f.Drag(CharacterFixture.StickCentre + new Vector2(0, -100));
        _f.Step(30);
        Assert.True(second.IsHeld);
        Assert.Equal(3.5f, _f.Player.Transform.Position.Z, 1);
    }
}

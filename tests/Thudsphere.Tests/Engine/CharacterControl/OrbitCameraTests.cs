/*
 * Checks where the orbit camera stands, how it follows the character and what turns it. The
 * fixture's player faces +X at 90 degrees, and the camera takes that as its starting heading, to
 * which Yaw is added. Tests move the player, change offsets or set input, then step frames. They
 * look either at the first frame, to see smoothing, or after many, when the camera has settled.
 */
using System.Numerics;
using Thudsphere.Engine;
using Thudsphere.Engine.UI;

namespace Thudsphere.Tests.Engine.CharacterControl;

public sealed class OrbitCameraTests : IDisposable
{
    private readonly CharacterFixture _f = new();

    public OrbitCameraTests() => _f.WithPlayer(camera: true, yawDegrees: 90f);

    public void Dispose() => _f.Dispose();

    private Vector3 CameraPosition => _f.Camera!.Transform.Position;

    [Fact]
    public void StartsBehindTheCharacterAtItsOffsetLookingAtThePivot()
    {
        _f.Player.Transform.Position = new Vector3(3, 0, 2);
        _f.Step();
        // Facing +X, behind means 15 less in X. The height of 6.7 is the pivot's 1.7 plus an
        // offset of 5.
        AssertNear(new Vector3(3 - 15, 6.7f, 2), CameraPosition);
        var look = Vector3.Normalize(_f.Camera!.Pivot - CameraPosition);
        AssertNear(look, _f.Camera.Transform.Forward);
        AssertNear(new Vector3(3, 1.7f, 2), _f.Camera.Pivot);
        Assert.Equal(90f, _f.Camera.Heading, 3);
    }

    [Fact]
    public void FollowsAMoveSmoothlyAndCatchesUp()
    {
        // The camera must have started before the player moves, or it would begin at the new place
        // with nothing to follow.
        _f.Step();
        var before = CameraPosition;
        _f.Player.Transform.Position = new Vector3(0, 0, 10);
        _f.Step();
        var after = CameraPosition;
        // After one frame of a 10 m move the camera has neither stood still nor jumped all the
        // way.
        Assert.InRange(after.Z - before.Z, 0.5f, 9.5f);
        _f.Step(120);
        AssertNear(new Vector3(-15, 6.7f, 10), CameraPosition);
    }

    [Fact]
    public void OffsetsEaseTowardTheirTargetsUnlessCustom()
    {
        _f.Step();
        _f.Camera!.TargetCamOffset = new Vector3(0, 3, -8);
        _f.Step();
        // The offset starts at -15 and heads for -8, so after one frame it must lie strictly
        // between.
        Assert.InRange(_f.Camera.CamOffset.Z, -14.9f, -8.1f);
        _f.Step(180);
        AssertNear(new Vector3(0, 3, -8), _f.Camera.CamOffset);

        _f.Camera.CustomOffset = true;
        _f.Camera.CamOffset = new Vector3(0, 20, -2);
        _f.Step(30);
        // With CustomOffset on, the target from before is still set but no longer pulls, so the
        // value stays exactly as given.
        Assert.Equal(new Vector3(0, 20, -2), _f.Camera.CamOffset);

        // Takes the current offset as the new target before easing resumes, so the camera stays
        // where it is and does not slide back to (0, 3, -8).
        _f.Camera.ResetTargetOffsets();
        Assert.False(_f.Camera.CustomOffset);
        Assert.Equal(new Vector3(0, 20, -2), _f.Camera.TargetCamOffset);
        _f.Step(30);
        Assert.Equal(new Vector3(0, 20, -2), _f.Camera.CamOffset);
    }

    public enum PressOn { Nothing, Button, Stick }

    /// <summary>
    /// A free drag of 100 units across turns the camera by 25 degrees, a quarter of a degree per
    /// unit. The 30 units down leave the yaw alone.
    /// </summary>
    [Theory]
    [InlineData(PressOn.Nothing, 25f)]
    [InlineData(PressOn.Button, 0f)]
    [InlineData(PressOn.Stick, 0f)]
    public void DraggingTurnsTheCameraUnlessThePressWasOnAControl(PressOn on, float yaw)
    {
        _f.AddStick();
        var button = _f.World.CreateObject("Pause");
        button.AddComponent(new UIRect { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Offset = new Vector2(1000, 50), Size = new Vector2(100, 100) });
        button.AddComponent(new UIButton());
        var start = on switch
        {
            PressOn.Button => new Vector2(1050, 100),
            PressOn.Stick => CharacterFixture.StickCentre,
            _ => new Vector2(700, 300),
        };
        _f.Step();
        _f.Press(start);
        // What lies under the pointer is settled at the press, so it needs its own frame before
        // the drag; later positions off the control do not change the owner.
        _f.Step();
        _f.Drag(start + new Vector2(60, 0));
        _f.Step();
        _f.Drag(start + new Vector2(100, 30));
        _f.Step();
        Assert.Equal(yaw, _f.Camera!.Yaw, 3);
        _f.Release();
        // Moving back with the button up must not undo the turn.
        _f.Drag(start);
        _f.Step();
        Assert.Equal(yaw, _f.Camera.Yaw, 3);
    }

    [Fact]
    public void GamepadRightStickTurnsTheCameraAndTheViewGoesRoundWithIt()
    {
        _f.World.Input.GamepadConnected = true;
        _f.World.Input.RightStick = new Vector2(1, 0);
        _f.Step(36);
        // 36 frames are 0.6 s, so full deflection turns 150 degrees per second.
        Assert.Equal(90f, _f.Camera!.Yaw, 2);
        _f.World.Input.RightStick = Vector2.Zero;
        _f.Step(120);
        // heading 90 + 90: looking along -Z, so the camera stands on +Z of the character
        AssertNear(new Vector3(0, 6.7f, 15), CameraPosition);
        Assert.Equal(180f, _f.Camera.Heading, 2);
    }

    [Fact]
    public void ShownAgainItStartsBehindTheCharacterAsItNowStands()
    {
        _f.Step(5);
        _f.Camera!.GameObject.SetActive(false);
        _f.Player.Transform.Rotation = Quaternion.Identity;
        _f.Player.Transform.Position = new Vector3(5, 0, 5);
        _f.Step(5);
        _f.Camera.GameObject.SetActive(true);
        // A single frame is enough: shown again, the camera is placed directly and does not glide
        // from its old position. The player now faces +Z, so behind is 15 less in Z.
        _f.Step();
        AssertNear(new Vector3(5, 6.7f, 5 - 15), CameraPosition);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 0.01f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}

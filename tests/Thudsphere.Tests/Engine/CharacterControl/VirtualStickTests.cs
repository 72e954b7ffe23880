/*
 * Checks how an on-screen stick turns pointer presses and drags into a value, a held flag and a
 * knob position. Each test adds a stick through the shared fixture, presses, drags or releases,
 * and steps the world before it asserts, since the results are read only after a step. xUnit
 * builds a new instance of the class for each case, so no pointer or world state carries over.
 */
using System.Numerics;
using Thudsphere.Engine.UI;

namespace Thudsphere.Tests.Engine.CharacterControl;

public sealed class VirtualStickTests : IDisposable
{
    private readonly CharacterFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The base is 200 wide, so the drag is divided by 100 and Y is flipped: (-40, 60) gives (-0.4,
    /// -0.6). A drag of (200, -200) gives (2, 2), which is scaled back to length 1 as (0.7071,
    /// 0.7071).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(50f, 0f, 0.5f, 0f)]
    [InlineData(0f, -100f, 0f, 1f)]       // up the screen is +Y
    [InlineData(-40f, 60f, -0.4f, -0.6f)]
    [InlineData(300f, 0f, 1f, 0f)]        // dragged past the rim: clamped to length 1
    [InlineData(200f, -200f, 0.7071f, 0.7071f)]
    public void ValueIsTheOffsetFromTheCentreOverTheHalfSize(float dx, float dy, float vx, float vy)
    {
        var stick = _f.AddStick();
        // The press lands 10 off the centre on both axes, so a value measured from the press point
        // instead of the centre would fail.
        _f.Press(CharacterFixture.StickCentre + new Vector2(10, 10));
        _f.Step();
        _f.Drag(CharacterFixture.StickCentre + new Vector2(dx, dy));
        _f.Step();
        Assert.True(stick.IsHeld);
        Assert.Equal(vx, stick.Value.X, 3);
        Assert.Equal(vy, stick.Value.Y, 3);

        _f.Release();
        _f.Step();
        Assert.False(stick.IsHeld);
        Assert.Equal(Vector2.Zero, stick.Value);
    }

    [Fact]
    public void TheKnobFollowsTheDragInsideTheBaseAndReturnsToTheCentreOnRelease()
    {
        var stick = _f.AddStick();
        var knob = stick.GameObject.AddChild("Knob").AddComponent(new UIRect { Size = new Vector2(80, 80) });
        stick.Knob = knob;
        _f.Press(CharacterFixture.StickCentre);
        _f.Step();
        _f.Drag(CharacterFixture.StickCentre + new Vector2(300, 0));
        _f.Step();
        Assert.Equal(new Vector2(60, 0), knob.Offset);   // (200 - 80) / 2: the knob's rim meets the base's
        // The value is (0, 0.5) here; times the knob's travel of 60, and flipped back to screen Y,
        // that is -30.
        _f.Drag(CharacterFixture.StickCentre + new Vector2(0, -50));
        _f.Step();
        Assert.Equal(new Vector2(0, -30), knob.Offset);  // half way up, drawn up the screen
        _f.Release();
        _f.Step();
        Assert.Equal(Vector2.Zero, knob.Offset);
    }

    [Fact]
    public void APressOutsideTheRectDoesNotTakeTheStickEvenWhenDraggedIn()
    {
        var stick = _f.AddStick();
        _f.Press(new Vector2(800, 300));
        _f.Step();
        _f.Drag(CharacterFixture.StickCentre + new Vector2(50, 0));
        _f.Step();
        Assert.False(stick.IsHeld);
        Assert.Equal(Vector2.Zero, stick.Value);
    }

    [Fact]
    public void AModalPopUpKeepsThePressFromTheStick()
    {
        var stick = _f.AddStick();
        var popup = _f.World.CreateObject("Pause");
        popup.AddComponent(new UIRect { Size = new Vector2(1280, 720), Modal = true, BlocksPointer = true, Layer = 5 });
        _f.Press(CharacterFixture.StickCentre + new Vector2(50, 0));
        _f.Step(2);
        Assert.False(stick.IsHeld);
    }

    [Fact]
    public void HidingTheStickWhileHeldLetsGo()
    {
        var stick = _f.AddStick();
        _f.WithPlayer();
        _f.Press(CharacterFixture.StickCentre + new Vector2(80, 0));
        _f.Step(3);
        Assert.True(stick.IsHeld);
        stick.GameObject.SetActive(false);
        _f.Step(2);
        Assert.False(stick.IsHeld);
        Assert.Equal(Vector2.Zero, stick.Value);
        // Taken once the stick has let go, so the next five steps must add no movement at all.
        var p = _f.Player.Transform.Position;
        _f.Step(5);
        Assert.Equal(p, _f.Player.Transform.Position);
    }
}

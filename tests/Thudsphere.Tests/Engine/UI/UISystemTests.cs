/*
 * Builds small screens of rectangles and buttons in a real World, feeds pointer and key input, and
 * steps a headless host to see which control responds. The buttons are bound to one shared
 * Counter, so a test reads its total hits to learn whether a click got through. Layout, hover and
 * eligibility are read after a frame has run, which is why each change to a rectangle or to the
 * pointer is followed by RunFrames or Click before the next check. Rect and Button place things by
 * their minimum corner, so the expected points can be worked out by adding offsets.
 */
using System.Numerics;
using Thudsphere.Engine;
using Thudsphere.Engine.Hosting;
using Thudsphere.Engine.UI;

namespace Thudsphere.Tests.Engine.UI;

/// <summary>Pointer, focus and cover rules of the screen's controls, including rectangles changed between frames.</summary>
public sealed class UISystemTests : IDisposable
{
    /// <summary>What the buttons run.</summary>
    public sealed class Counter : Component
    {
        public int Hits;
        /// <summary>
        /// Buttons find this method through its name, passed to Bind with nameof, so it has to stay
        /// callable that way.
        /// </summary>
        public void Hit() => Hits++;
    }

    private readonly World _world = new(new SeededRandom(1));
    private readonly HeadlessHost _host;
    private readonly Counter _counter;

    public UISystemTests()
    {
        _host = new HeadlessHost(_world);
        _counter = _world.CreateObject("Counter").AddComponent<Counter>();
        // The pointer starts outside the screen, so nothing is hovered until a test moves it.
        _world.Input.PointerPosition = new Vector2(-100, -100);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// With anchor and pivot both zero, the offset is the distance from the parent's minimum
    /// corner, or from the screen's when there is no parent. A test that needs another corner
    /// overrides them afterwards.
    /// </summary>
    private UIRect Rect(string name, Vector2 offset, Vector2 size, GameObject? parent = null, int layer = 0, bool blocks = false, bool modal = false)
    {
        var o = parent is null ? _world.CreateObject(name) : parent.AddChild(name);
        return o.AddComponent(new UIRect { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Offset = offset, Size = size, Layer = layer, BlocksPointer = blocks, Modal = modal });
    }

    private UIButton Button(string name, Vector2 offset, GameObject? parent = null)
    {
        // The rectangle goes on first and the button joins the same object. At 100 by 40, a button
        // at (100, 100) has its centre at (150, 120), the point many tests click.
        var r = Rect(name, offset, new Vector2(100, 40), parent);
        return r.GameObject.AddComponent<UIButton>().Bind(_counter, nameof(Counter.Hit));
    }

    /// <summary>
    /// Press and release each get a frame of their own, so the button sees both states. The pointer
    /// stays at the given point afterwards, still hovering whatever lies there.
    /// </summary>
    private void Click(Vector2 at)
    {
        _world.Input.PointerPosition = at;
        _world.Input.SetPointer(PointerButton.Primary, true);
        _host.RunFrames(1);
        _world.Input.SetPointer(PointerButton.Primary, false);
        _host.RunFrames(1);
    }

    [Fact]
    public void A_click_and_a_key_tap_pressed_and_released_before_one_frame_are_each_seen_once()
    {
        Button("Tab", new Vector2(100, 100));
        var keyed = Button("Keyed", new Vector2(400, 100));
        // The pointer rests on the other button, so hits from this one can come only through its
        // shortcut.
        keyed.Shortcut = Key.Escape;
        var input = _world.Input;
        input.PointerPosition = new Vector2(150, 120);
        for (int i = 0; i < 8; i++)
        {
            // both halves arrive from the window's queue before the frame runs
            input.PointerEvent(PointerButton.Primary, true);
            input.PointerEvent(PointerButton.Primary, false);
            input.KeyEvent(Key.Escape, true);
            input.KeyEvent(Key.Escape, false);
            _host.RunFrames(1);
            Assert.False(input.IsDown(PointerButton.Primary));
            Assert.False(input.IsDown(Key.Escape));
            // An empty frame follows each round, so a tap that was wrongly seen twice would add a
            // hit here.
            _host.RunFrames(1);
        }
        // Eight rounds with one click and one key tap each give 16.
        Assert.Equal(16, _counter.Hits);
    }

    [Fact]
    public void A_window_filling_rectangle_takes_the_window_and_its_corner_children_follow_the_corners()
    {
        var root = Rect("Hud", Vector2.Zero, new Vector2(UIRect.ReferenceWidth, UIRect.ReferenceHeight));
        root.FillsWindow = true;
        var corner = Rect("Corner", Vector2.Zero, new Vector2(100, 40), root.GameObject);
        // Anchor and pivot at one pin the child's maximum corner to the parent's maximum corner.
        corner.Anchor = corner.Pivot = Vector2.One;
        var plain = Rect("Plain", new Vector2(10, 10), new Vector2(50, 50));

        // a 4:3 window: the reference screen fits its width, with 120 more above and below
        _world.UI.SetExtent(new Vector2(0, -120), new Vector2(1280, 960));
        _host.RunFrames(1);

        Assert.Equal((new Vector2(0, -120), new Vector2(1280, 960)), root.ScreenRect);
        // The window's maximum corner is (0 + 1280, -120 + 960) = (1280, 840); taking off the
        // child's size of (100, 40) leaves (1180, 800).
        Assert.Equal(new Vector2(1180, 800), corner.ScreenRect.Min);
        // A rectangle outside the filling root keeps its reference coordinates, even though the
        // extent now starts at -120.
        Assert.Equal(new Vector2(10, 10), plain.ScreenRect.Min);
    }

    [Fact]
    public void A_blocker_drawn_over_a_button_takes_its_clicks_until_hidden_or_switched_off()
    {
        Button("Play", new Vector2(100, 100));
        // It spans 0 to 400 both ways on a higher layer, so it lies over the whole button.
        var cover = Rect("Cover", new Vector2(0, 0), new Vector2(400, 400), layer: 1, blocks: true);
        var centre = new Vector2(150, 120);

        Click(centre);
        Assert.Equal(0, _counter.Hits);

        cover.BlocksPointer = false;
        Click(centre);
        Assert.Equal(1, _counter.Hits);

        cover.BlocksPointer = true;
        Click(centre);
        Assert.Equal(1, _counter.Hits);

        cover.GameObject.SetActive(false);
        Click(centre);
        Assert.Equal(2, _counter.Hits);
    }

    [Fact]
    public void A_button_whose_centre_a_later_blocker_covers_is_not_eligible_and_is_again_once_the_blocker_moves()
    {
        var play = Button("Play", new Vector2(100, 100));
        var other = Button("Other", new Vector2(400, 100));
        // On the same layer, the later rectangle lies on top. It spans (120, 90) to (180, 150),
        // which holds Play's centre (150, 120) but leaves its sides bare; Other's centre (450,
        // 120) is clear.
        var cover = Rect("Cover", new Vector2(120, 90), new Vector2(60, 60), blocks: true);

        _host.RunFrames(1);
        Assert.False(_world.UI.IsEligible(play));
        Assert.True(_world.UI.IsEligible(other));
        // Nothing has focus yet, so the first step would land on Play if covered buttons were not
        // skipped.
        _world.UI.MoveFocusInOrder(1);
        Assert.Same(other, _world.UI.Focused);

        cover.Offset = new Vector2(600, 300);
        _host.RunFrames(1);
        Assert.True(_world.UI.IsEligible(play));
        // Focus is on Other, the last button, so one step forward wraps round to Play now that it
        // is eligible.
        _world.UI.MoveFocusInOrder(1);
        Assert.Same(play, _world.UI.Focused);
    }

    [Fact]
    public void A_child_button_moves_with_its_parent_rectangle()
    {
        var panel = Rect("Panel", new Vector2(0, 0), new Vector2(300, 200));
        var ok = Button("Ok", new Vector2(10, 10), panel.GameObject);

        _world.Input.PointerPosition = new Vector2(50, 30);
        _host.RunFrames(1);
        Assert.Same(ok, _world.UI.Hovered);

        // The pointer stays still while the button moves from (10, 10) to (510, 410), so the hover
        // must be worked out again from the new layout.
        panel.Offset = new Vector2(500, 400);
        _host.RunFrames(1);
        Assert.Null(_world.UI.Hovered);

        _world.Input.PointerPosition = new Vector2(550, 430);
        _host.RunFrames(1);
        Assert.Same(ok, _world.UI.Hovered);
        Click(new Vector2(550, 430));
        Assert.Equal(1, _counter.Hits);
    }

    [Theory]
    [InlineData("hide")]
    [InlineData("clear flag")]
    public void While_a_modal_rectangle_shows_only_the_controls_inside_it_take_the_pointer(string how)
    {
        var behind = Button("Behind", new Vector2(100, 100));
        var popup = Rect("Popup", new Vector2(600, 300), new Vector2(300, 200), layer: 2, modal: true);
        var inside = Button("Inside", new Vector2(20, 20), popup.GameObject);

        _host.RunFrames(1);
        Assert.False(_world.UI.IsEligible(behind));
        Assert.True(_world.UI.IsEligible(inside));
        Click(new Vector2(150, 120));
        Assert.Equal(0, _counter.Hits);
        // The inner button starts at (600 + 20, 300 + 20) = (620, 320) and ends at (720, 360), so
        // this point is within it.
        Click(new Vector2(650, 340));
        Assert.Equal(1, _counter.Hits);

        // Either way must lift the restriction: hiding the pop-up, or leaving it visible but no
        // longer modal.
        if (how == "hide") popup.GameObject.SetActive(false);
        else popup.Modal = false;
        Click(new Vector2(150, 120));
        Assert.Equal(2, _counter.Hits);
        Assert.True(_world.UI.IsEligible(behind));
    }

    [Fact]
    public void A_button_shown_or_added_after_the_first_frame_takes_clicks()
    {
        var later = Button("Later", new Vector2(100, 100));
        later.GameObject.SetActive(false);
        // Frames run while the button is hidden, so it has to be picked up later rather than at
        // the first frame.
        _host.RunFrames(2);
        Click(new Vector2(150, 120));
        Assert.Equal(0, _counter.Hits);

        later.GameObject.SetActive(true);
        Click(new Vector2(150, 120));
        Assert.Equal(1, _counter.Hits);

        var plain = Rect("Plain", new Vector2(400, 400), new Vector2(100, 40));
        // The rectangle goes through a frame without a button, so adding the component afterwards
        // must be noticed too.
        _host.RunFrames(1);
        plain.GameObject.AddComponent<UIButton>().Bind(_counter, nameof(Counter.Hit));
        Click(new Vector2(450, 420));
        Assert.Equal(2, _counter.Hits);
    }
}

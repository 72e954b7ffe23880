using System.Numerics;

namespace Thudsphere.Engine.UI;

/// <summary>
/// The screen's controls: draw order, pointer presses, and the keyboard focus that every screen shares
/// (Tab and the arrows move it, Enter or Space presses the focused control).
/// </summary>
public sealed class UISystem
{
    private readonly World _world;
    // the lists per draw-list entry have room for the largest screen (~330 rectangles) from the start: grown at
    // its first build they went through every size on the way
    private const int Room = 512;
    private readonly List<UIRect> _drawList = new(Room);
    private readonly List<UIButton> _eligible = new(Room);
    private readonly List<UIRect> _rootRects = new(16);
    private readonly List<UIRect> _outerRects = new(16);
    private int _outerVersion = -1;
    // per draw-list entry, found when the list is rebuilt: its object's button, and its parent rectangle's index
    private readonly List<UIButton?> _buttons = new(Room);
    private readonly List<int> _parents = new(Room);
    // indexes of the shown entries: any change of what is shown marks the list for a rebuild, so this holds till then
    private readonly List<int> _shown = new(Room);
    private readonly List<int> _shownButtons = new(Room);
    private readonly List<int> _blockers = new(Room);
    // screen corners worked out at most once per look (stamp), parents first
    private Vector2[] _mins = new Vector2[Room];
    private int[] _minStamps = new int[Room];
    private int _stamp;
    private int _rebuilds;
    private bool _dirty = true;
    private UIButton? _held;

    internal UISystem(World world) => _world = world;

    /// <summary>The window's area on the reference screen: wider or taller than 1280×720 when the window's shape differs.</summary>
    public Vector2 ExtentMin { get; private set; }
    public Vector2 ExtentSize { get; private set; } = new(UIRect.ReferenceWidth, UIRect.ReferenceHeight);

    /// <summary>The host tells the window's area before each frame.</summary>
    public void SetExtent(Vector2 min, Vector2 size)
    {
        ExtentMin = min;
        ExtentSize = size;
    }

    /// <summary>Rectangles that fill the window are placed on it: their parents are placed first, as the list is parents first.</summary>
    public void ApplyExtent()
    {
        var list = DrawList;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.FillsWindow) continue;
            var parentMin = r.ParentRect is { } p ? p.ScreenRect.Min : Vector2.Zero;
            r.Anchor = Vector2.Zero;
            r.Pivot = Vector2.Zero;
            r.Offset = ExtentMin - parentMin;
            r.Size = ExtentSize;
        }
    }

    public UIButton? Focused { get; private set; }
    public UIButton? Hovered { get; private set; }

    /// <summary>Every UI rectangle, in drawing order (shown or not; the drawing skips hidden ones).</summary>
    public IReadOnlyList<UIRect> DrawList
    {
        get
        {
            if (_dirty) Rebuild();
            return _drawList;
        }
    }

    internal void MarkDirty() => _dirty = true;

    private void Rebuild()
    {
        _dirty = false;
        _drawList.Clear();
        // the outermost rectangles in hierarchy order change only with the tree, so the walk over all the
        // scene's objects is kept till then; they go stably by layer (a field), each with its subtree
        if (_outerVersion != _world.StructureVersion)
        {
            _outerVersion = _world.StructureVersion;
            _outerRects.Clear();
            var roots = _world.Roots;
            for (int i = 0; i < roots.Count; i++) CollectRootRects(roots[i]);
        }
        _rootRects.Clear();
        _rootRects.AddRange(_outerRects);
        for (int i = 1; i < _rootRects.Count; i++)
        {
            var r = _rootRects[i];
            int j = i - 1;
            while (j >= 0 && _rootRects[j].Layer > r.Layer) { _rootRects[j + 1] = _rootRects[j]; j--; }
            _rootRects[j + 1] = r;
        }
        for (int i = 0; i < _rootRects.Count; i++) Collect(_rootRects[i].GameObject);
        IndexDrawList();
    }

    private void CollectRootRects(GameObject o)
    {
        if (o.IsDestroyed) return;
        if (o.GetComponent<UIRect>() is { } r)
        {
            _outerRects.Add(r);
            return;
        }
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) CollectRootRects(kids[i]);
    }

    private void IndexDrawList()
    {
        _buttons.Clear();
        _parents.Clear();
        _shown.Clear();
        _shownButtons.Clear();
        int n = _drawList.Count;
        // sized here, on a rebuild, so the per-frame look never grows them (and the lists filled below grow at most once)
        _buttons.EnsureCapacity(n);
        _parents.EnsureCapacity(n);
        _shown.EnsureCapacity(n);
        _shownButtons.EnsureCapacity(n);
        _blockers.EnsureCapacity(n);
        _eligible.EnsureCapacity(n);
        if (_mins.Length < n)
        {
            _mins = new Vector2[Math.Max(n, _mins.Length * 2)];
            _minStamps = new int[_mins.Length];
        }
        Array.Clear(_minStamps);
        _stamp = 0;
        NewLook();
        _rebuilds++;
        for (int i = 0; i < n; i++)
        {
            var r = _drawList[i];
            r.ListedAt = i;
            r.ListedIn = _rebuilds;
        }
        for (int i = 0; i < n; i++)
        {
            var r = _drawList[i];
            _buttons.Add(r.GameObject.GetComponent<UIButton>());
            // a parent rectangle is listed before its children; -2 marks one that is not listed at all
            int parent = -1;
            if (r.ParentRect is { } p) parent = p.ListedIn == _rebuilds && p.ListedAt < i ? p.ListedAt : -2;
            _parents.Add(parent);
            if (!r.GameObject.ActiveInHierarchy) continue;
            _shown.Add(i);
            if (_buttons[i] is not null) _shownButtons.Add(i);
        }
    }

    /// <summary>Top-left corner of a listed rectangle, as <see cref="UIRect.ScreenRect"/> works it out.</summary>
    private Vector2 MinOf(int i)
    {
        if (_minStamps[i] == _stamp) return _mins[i];
        var r = _drawList[i];
        int p = _parents[i];
        Vector2 min;
        if (p == -2) min = r.ScreenRect.Min;
        else
        {
            Vector2 parentMin, parentSize;
            if (p < 0) { parentMin = Vector2.Zero; parentSize = new(UIRect.ReferenceWidth, UIRect.ReferenceHeight); }
            else { parentMin = MinOf(p); parentSize = _drawList[p].Size; }
            min = parentMin + r.Anchor * parentSize + r.Offset - r.Pivot * r.Size;
        }
        _mins[i] = min;
        _minStamps[i] = _stamp;
        return min;
    }

    private bool ListedContains(int i, Vector2 point)
    {
        var min = MinOf(i);
        var size = _drawList[i].Size;
        return point.X >= min.X && point.Y >= min.Y && point.X <= min.X + size.X && point.Y <= min.Y + size.Y;
    }

    /// <summary>Forgets the corners worked out so far: the game may have moved rectangles since.</summary>
    private void NewLook()
    {
        if (++_stamp != 0) return;
        Array.Clear(_minStamps);
        _stamp = 1;
    }

    private void Collect(GameObject o)
    {
        if (o.IsDestroyed) return;
        if (o.GetComponent<UIRect>() is { } r) _drawList.Add(r);
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) Collect(kids[i]);
    }

    /// <summary>
    /// One look at the shown rectangles for this frame's input: the topmost modal one, and the pointer blockers
    /// in drawing order (both are plain fields the game may flip at any time, so they are read afresh).
    /// </summary>
    private UIRect? Look()
    {
        var list = DrawList;
        NewLook();
        _blockers.Clear();
        UIRect? modal = null;
        for (int k = 0; k < _shown.Count; k++)
        {
            var r = list[_shown[k]];
            if (r.Modal) modal = r;
            if (r.BlocksPointer) _blockers.Add(_shown[k]);
        }
        return modal;
    }

    private void GatherEligible()
    {
        _eligible.Clear();
        var modal = Look();
        _modalShown = modal is not null;
        var list = _drawList;
        for (int k = 0; k < _shownButtons.Count; k++)
        {
            int i = _shownButtons[k];
            if (_buttons[i] is not { Interactable: true, Enabled: true } b) continue;
            var r = list[i];
            if (modal is not null && !r.GameObject.IsDescendantOf(modal.GameObject)) continue;
            if (!IsCovered(r, i)) _eligible.Add(b);
        }
    }

    /// <summary>A control whose centre lies under a later pointer blocker is covered: neither pointer nor focus reaches it.</summary>
    private bool IsCovered(UIRect rect, int index)
    {
        var centre = MinOf(index) + rect.Size * 0.5f;
        var list = _drawList;
        for (int k = 0; k < _blockers.Count; k++)
        {
            int j = _blockers[k];
            if (j <= index) continue;
            if (rect.GameObject.IsDescendantOf(list[j].GameObject)) continue;
            if (ListedContains(j, centre)) return true;
        }
        return false;
    }

    /// <summary>The topmost eligible control under the point, unless a pointer blocker above it comes first.</summary>
    private UIButton? Under(Vector2 p)
    {
        // only controls and blockers can stop the search: walk both lists down together, from the top
        int kb = _shownButtons.Count - 1, kk = _blockers.Count - 1;
        while (kb >= 0 || kk >= 0)
        {
            int ib = kb >= 0 ? _shownButtons[kb] : -1, ik = kk >= 0 ? _blockers[kk] : -1;
            int i = Math.Max(ib, ik);
            if (ib == i) kb--;
            if (ik == i) kk--;
            if (!ListedContains(i, p)) continue;
            var b = _buttons[i];
            if (b is not null && _eligible.Contains(b)) return b;
            if (ik == i) return null;
        }
        return null;
    }

    public bool IsEligible(UIButton b)
    {
        GatherEligible();
        return _eligible.Contains(b);
    }

    /// <summary>The device the player used last: prompts show its keys or buttons.</summary>
    public InputDevice LastDevice { get; private set; }

    internal void Process(InputSnapshot input)
    {
        ApplyExtent();
        LastDevice = InputDevices.Observe(input, LastDevice);
        GatherEligible();
        if (Focused is not null && !_eligible.Contains(Focused)) SetFocus(null);

        // pointer: the topmost eligible control or blocker under it
        UIButton? hover = input.PointerPresent ? Under(input.PointerPosition) : null;
        if (Hovered is not null) Hovered.IsHovered = false;
        Hovered = hover;
        if (hover is not null) hover.IsHovered = true;

        if (input.WasPressed(PointerButton.Primary))
        {
            _held = hover;
            if (hover is not null) hover.IsHeld = true;
        }
        if (input.WasReleased(PointerButton.Primary))
        {
            var held = _held;
            _held = null;
            if (held is not null)
            {
                held.IsHeld = false;
                if (held == hover) held.Press();
            }
        }

        // keyboard and gamepad focus: the D-pad and the left stick move it like the arrows
        bool shift = input.IsDown(Key.LeftShift) || input.IsDown(Key.RightShift);
        var padStep = _padFocus.Step(input, StickMovesFocus || _modalShown);
        if (input.WasPressed(Key.Tab)) MoveFocusInOrder(shift ? -1 : 1);
        else if (input.WasPressed(Key.Right) || padStep.X > 0) MoveFocusSpatial(new Vector2(1, 0));
        else if (input.WasPressed(Key.Left) || padStep.X < 0) MoveFocusSpatial(new Vector2(-1, 0));
        else if (input.WasPressed(Key.Down) || padStep.Y > 0) MoveFocusSpatial(new Vector2(0, 1));
        else if (input.WasPressed(Key.Up) || padStep.Y < 0) MoveFocusSpatial(new Vector2(0, -1));

        bool activate = input.WasPressed(Key.Enter) || input.WasPressed(Key.Space);
        if (activate && Focused is not null)
        {
            Focused.Press();
            return;
        }
        // A presses the focused control; with nothing focused it shows the focus first, unless a control claims A
        if (input.WasPressed(PadButton.South))
        {
            if (Focused is not null)
            {
                Focused.Press();
                return;
            }
            if (!AnyClaims(PadButton.South, input))
            {
                MoveFocusSpatial(Vector2.Zero);
                return;
            }
        }

        // shortcuts: collect first, since a press can change which controls are shown
        UIButton? shortcut = null;
        for (int i = 0; i < _eligible.Count; i++)
        {
            var b = _eligible[i];
            if ((b.Shortcut != Key.None && input.WasPressed(b.Shortcut)) || (b.PadShortcut is { } pad && input.WasPressed(pad))
                || (b.Action is { } action && action.WasPressed(input))
                || (b.IsBack && (input.WasPressed(PadButton.East) || input.WasPressed(Key.Escape))))
            {
                shortcut = b;
                break;
            }
        }
        shortcut?.Press();
    }

    private bool AnyClaims(PadButton button, InputSnapshot input)
    {
        for (int i = 0; i < _eligible.Count; i++)
        {
            var b = _eligible[i];
            if (b.PadShortcut == button || (b.Action is { } a && a.Pad == button && a.WasPressed(input))) return true;
        }
        return false;
    }

    private readonly PadFocus _padFocus = new();
    private bool _modalShown;

    /// <summary>
    /// Whether the left stick moves the focus outside pop-ups. A screen where the stick steers (the match) turns it
    /// off; pop-ups always take it. A scene load turns it back on.
    /// </summary>
    public bool StickMovesFocus { get; set; } = true;

    private void SetFocus(UIButton? b)
    {
        if (Focused is not null) Focused.IsFocused = false;
        Focused = b;
        if (b is not null) b.IsFocused = true;
    }

    public void MoveFocusInOrder(int step)
    {
        if (_eligible.Count == 0) { SetFocus(null); return; }
        int i = Focused is null ? (step > 0 ? -1 : 0) : _eligible.IndexOf(Focused);
        i = ((i + step) % _eligible.Count + _eligible.Count) % _eligible.Count;
        SetFocus(_eligible[i]);
    }

    private void MoveFocusSpatial(Vector2 dir)
    {
        if (_eligible.Count == 0) return;
        if (Focused is null || dir == Vector2.Zero) { SetFocus(Focused ?? _eligible[0]); return; }
        var from = Centre(Focused);
        UIButton? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _eligible.Count; i++)
        {
            var b = _eligible[i];
            if (b == Focused) continue;
            var d = Centre(b) - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + across * 2f;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        if (best is not null) SetFocus(best);
    }

    private static Vector2 Centre(UIButton b)
    {
        var r = b.GameObject.GetComponent<UIRect>();
        if (r is null) return Vector2.Zero;
        var (min, size) = r.ScreenRect;
        return min + size * 0.5f;
    }

    internal void Reset()
    {
        Focused = null;
        Hovered = null;
        _held = null;
        StickMovesFocus = true;
        _dirty = true;
        _outerVersion = -1;
    }
}

using System.Numerics;

namespace Thudsphere.Engine.UI;

/// <summary>
/// The screen's controls: draw order, pointer presses, and the keyboard focus that every screen shares
/// (Tab and the arrows move it, Enter or Space presses the focused control).
/// </summary>
public sealed class UISystem
{
    private readonly World _world;
    private readonly List<UIRect> _drawList = new();
    private readonly List<UIButton> _eligible = new();
    private bool _dirty = true;
    private UIButton? _held;

    internal UISystem(World world) => _world = world;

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
        var roots = _world.Roots;
        // stable by layer: collect each layer in turn (there are few)
        var layers = new SortedSet<int>();
        for (int i = 0; i < roots.Count; i++) CollectLayers(roots[i], layers);
        foreach (var layer in layers)
            for (int i = 0; i < roots.Count; i++) Collect(roots[i], layer, inRect: false);
    }

    private static void CollectLayers(GameObject o, SortedSet<int> layers)
    {
        if (o.GetComponent<UIRect>() is { } r) { layers.Add(r.Layer); return; }
        for (int i = 0; i < o.Children.Count; i++) CollectLayers(o.Children[i], layers);
    }

    private void Collect(GameObject o, int layer, bool inRect)
    {
        if (o.IsDestroyed) return;
        var r = o.GetComponent<UIRect>();
        if (r is not null)
        {
            if (!inRect && r.Layer != layer) return;
            _drawList.Add(r);
            inRect = true;
        }
        for (int i = 0; i < o.Children.Count; i++) Collect(o.Children[i], layer, inRect);
    }

    private UIRect? TopModal()
    {
        var list = DrawList;
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i].Modal && list[i].GameObject.ActiveInHierarchy) return list[i];
        return null;
    }

    private void GatherEligible()
    {
        _eligible.Clear();
        var modal = TopModal();
        var list = DrawList;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.GameObject.ActiveInHierarchy) continue;
            if (modal is not null && !r.GameObject.IsDescendantOf(modal.GameObject)) continue;
            if (r.GameObject.GetComponent<UIButton>() is { Interactable: true, Enabled: true } b && !IsCovered(r, i)) _eligible.Add(b);
        }
    }

    /// <summary>A control whose centre lies under a later pointer blocker is covered: neither pointer nor focus reaches it.</summary>
    private bool IsCovered(UIRect rect, int index)
    {
        var (min, size) = rect.ScreenRect;
        var centre = min + size * 0.5f;
        var list = _drawList;
        for (int j = index + 1; j < list.Count; j++)
        {
            var o = list[j];
            if (!o.BlocksPointer || !o.GameObject.ActiveInHierarchy) continue;
            if (rect.GameObject.IsDescendantOf(o.GameObject)) continue;
            if (o.Contains(centre)) return true;
        }
        return false;
    }

    public bool IsEligible(UIButton b)
    {
        GatherEligible();
        return _eligible.Contains(b);
    }

    internal void Process(InputSnapshot input)
    {
        GatherEligible();
        if (Focused is not null && !_eligible.Contains(Focused)) SetFocus(null);

        // pointer: the topmost eligible control or blocker under it
        UIButton? hover = null;
        if (input.PointerPresent)
        {
            var p = input.PointerPosition;
            var list = _drawList;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var r = list[i];
                if (!r.GameObject.ActiveInHierarchy || !r.Contains(p)) continue;
                var b = r.GameObject.GetComponent<UIButton>();
                if (b is not null && _eligible.Contains(b)) { hover = b; break; }
                if (r.BlocksPointer) break;
            }
        }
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

        // keyboard focus
        bool shift = input.IsDown(Key.LeftShift) || input.IsDown(Key.RightShift);
        if (input.WasPressed(Key.Tab)) MoveFocusInOrder(shift ? -1 : 1);
        else if (input.WasPressed(Key.Right)) MoveFocusSpatial(new Vector2(1, 0));
        else if (input.WasPressed(Key.Left)) MoveFocusSpatial(new Vector2(-1, 0));
        else if (input.WasPressed(Key.Down)) MoveFocusSpatial(new Vector2(0, 1));
        else if (input.WasPressed(Key.Up)) MoveFocusSpatial(new Vector2(0, -1));

        bool activate = input.WasPressed(Key.Enter) || input.WasPressed(Key.Space);
        if (activate && Focused is not null)
        {
            Focused.Press();
            return;
        }

        // shortcuts: collect first, since a press can change which controls are shown
        UIButton? shortcut = null;
        for (int i = 0; i < _eligible.Count; i++)
        {
            var b = _eligible[i];
            if ((b.Shortcut != Key.None && input.WasPressed(b.Shortcut)) || (b.PadShortcut is { } pad && input.WasPressed(pad)))
            {
                shortcut = b;
                break;
            }
        }
        shortcut?.Press();
    }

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
        if (Focused is null) { SetFocus(_eligible[0]); return; }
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
        _dirty = true;
    }
}

using System.Numerics;
using Thudsphere.Engine.UI;

namespace Thudsphere.Engine.CharacterControl;

/// <summary>The on-screen analog stick: drag inside its rectangle; the value is -1..1 each way (up is +Y).</summary>
public sealed class VirtualStick : Component
{
    private UIRect? _rect;
    private long _polled = -1;

    public Vector2 Value { get; set; }

    /// <summary>The knob drawn on the stick; it moves with the value, whoever sets it, and stays inside the base.</summary>
    public UIRect? Knob { get; set; }

    /// <summary>Held by the pointer this frame.</summary>
    public bool IsHeld { get; internal set; }

    protected internal override void OnUpdate() => Poll();

    protected internal override void OnLateUpdate()
    {
        if (Knob is null) return;
        _rect ??= GameObject.GetComponent<UIRect>();
        if (_rect is null) return;
        var travel = (_rect.Size - Knob.Size) * 0.5f;
        Knob.Offset = new Vector2(Value.X * travel.X, -Value.Y * travel.Y);
    }

    /// <summary>Brings the value up to this frame's pointer; readers call it so they never lag a frame behind.</summary>
    internal void Poll()
    {
        long frame = World.Time.FrameCount;
        if (frame == _polled) return;
        _polled = frame;
        var input = World.Input;
        _rect ??= GameObject.GetComponent<UIRect>();
        if (!IsActiveAndEnabled || _rect is null || !input.PointerPresent)
        {
            if (IsHeld) Release();
            return;
        }
        if (!IsHeld && input.WasPressed(PointerButton.Primary) && _rect.Contains(input.PointerPosition) && !IsCovered(input.PointerPosition))
            IsHeld = true;
        if (!IsHeld) return;
        if (!input.IsDown(PointerButton.Primary))
        {
            Release();
            return;
        }
        var (min, size) = _rect.ScreenRect;
        var half = size * 0.5f;
        if (half.X <= 0 || half.Y <= 0) return;
        var v = (input.PointerPosition - (min + half)) / half;
        v.Y = -v.Y;
        if (v.LengthSquared() > 1f) v = Vector2.Normalize(v);
        Value = v;
    }

    private void Release()
    {
        IsHeld = false;
        Value = Vector2.Zero;
    }

    /// <summary>A pop-up over the stick (a modal one, or a pointer blocker drawn later) keeps the press from it.</summary>
    private bool IsCovered(Vector2 point)
    {
        var list = World.UI.DrawList;
        int own = -1;
        for (int i = 0; i < list.Count; i++)
            if (list[i] == _rect) { own = i; break; }
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r == _rect || !r.GameObject.ActiveInHierarchy || GameObject.IsDescendantOf(r.GameObject)) continue;
            if (r.Modal) return true;
            if (i > own && r.BlocksPointer && r.Contains(point)) return true;
        }
        return false;
    }
}

using System.Numerics;

namespace Thudsphere.Engine;

/// <summary>Keys the game reads. The host maps the window library's codes onto these.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Space, Enter, Escape, Tab, Backspace, Delete,
    Left, Right, Up, Down, Home, End,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equal, Period, Comma, Slash,
    /// <summary>The platform's back key (Android's back button; Escape stands in on the desktop only where asked).</summary>
    Back,
    Count,
}

public enum PadButton
{
    South, East, West, North,
    LeftShoulder, RightShoulder,
    Start, Select,
    DPadUp, DPadDown, DPadLeft, DPadRight,
    Count,
}

public enum PointerButton { Primary, Secondary, Middle, Count }

/// <summary>
/// What the player pressed this frame. The host writes the held state before each frame;
/// edges (pressed, released) come from comparing with the frame before. Game code reads only this.
/// </summary>
public sealed class InputSnapshot
{
    private readonly bool[] _keys = new bool[(int)Key.Count];
    private readonly bool[] _keysBefore = new bool[(int)Key.Count];
    private readonly bool[] _pad = new bool[(int)PadButton.Count];
    private readonly bool[] _padBefore = new bool[(int)PadButton.Count];
    private readonly bool[] _pointer = new bool[(int)PointerButton.Count];
    private readonly bool[] _pointerBefore = new bool[(int)PointerButton.Count];
    private readonly bool[] _keyReleaseLater = new bool[(int)Key.Count];
    private readonly bool[] _pointerReleaseLater = new bool[(int)PointerButton.Count];
    private readonly char[] _typed = new char[64];
    private Vector2 _pointerBeforePos;

    /// <summary>Pointer position on the 1280×720 reference screen.</summary>
    public Vector2 PointerPosition { get; set; }
    public Vector2 PointerDelta => PointerPosition - _pointerBeforePos;
    public float Wheel { get; set; }
    public bool PointerPresent { get; set; } = true;

    public bool GamepadConnected { get; set; }
    public Vector2 LeftStick { get; set; }
    public Vector2 RightStick { get; set; }

    public int TypedCount { get; private set; }
    public ReadOnlySpan<char> Typed => _typed.AsSpan(0, TypedCount);

    public bool IsDown(Key key) => _keys[(int)key];
    public bool WasPressed(Key key) => _keys[(int)key] && !_keysBefore[(int)key];
    public bool WasReleased(Key key) => !_keys[(int)key] && _keysBefore[(int)key];

    public bool IsDown(PadButton b) => _pad[(int)b];
    public bool WasPressed(PadButton b) => _pad[(int)b] && !_padBefore[(int)b];

    public bool IsDown(PointerButton b) => _pointer[(int)b];
    public bool WasPressed(PointerButton b) => _pointer[(int)b] && !_pointerBefore[(int)b];
    public bool WasReleased(PointerButton b) => !_pointer[(int)b] && _pointerBefore[(int)b];

    public void SetKey(Key key, bool down) => _keys[(int)key] = down;
    public void SetPad(PadButton b, bool down) => _pad[(int)b] = down;
    public void SetPointer(PointerButton b, bool down) => _pointer[(int)b] = down;

    /// <summary>
    /// A key event from the window's queue, in the order it came. A press released again before the frame ran
    /// still counts: the key shows down for this frame and up the next, so every tap is seen once.
    /// </summary>
    public void KeyEvent(Key key, bool down) => Event(_keys, _keysBefore, _keyReleaseLater, (int)key, down);

    /// <summary>A pointer button event from the window's queue; a click shorter than a frame is seen as in <see cref="KeyEvent"/>.</summary>
    public void PointerEvent(PointerButton b, bool down) => Event(_pointer, _pointerBefore, _pointerReleaseLater, (int)b, down);

    private static void Event(bool[] now, bool[] before, bool[] releaseLater, int i, bool down)
    {
        if (down)
        {
            now[i] = true;
            releaseLater[i] = false;
        }
        else if (now[i] && !before[i]) releaseLater[i] = true;
        else now[i] = false;
    }

    public void Press(Key key) => SetKey(key, true);
    public void Release(Key key) => SetKey(key, false);

    public void AddTyped(char c)
    {
        if (TypedCount < _typed.Length) _typed[TypedCount++] = c;
    }

    /// <summary>Called by the world at the end of each frame: this frame's held state becomes "before".</summary>
    internal void EndFrame()
    {
        Array.Copy(_keys, _keysBefore, _keys.Length);
        Array.Copy(_pad, _padBefore, _pad.Length);
        Array.Copy(_pointer, _pointerBefore, _pointer.Length);
        ReleaseLate(_keys, _keyReleaseLater);
        ReleaseLate(_pointer, _pointerReleaseLater);
        _pointerBeforePos = PointerPosition;
        Wheel = 0;
        TypedCount = 0;
    }

    private static void ReleaseLate(bool[] now, bool[] releaseLater)
    {
        for (int i = 0; i < now.Length; i++)
        {
            if (!releaseLater[i]) continue;
            now[i] = false;
            releaseLater[i] = false;
        }
    }

    // the tape reads and writes the raw state, held and before, so a replayed frame sees the same edges
    internal bool[] HeldKeys => _keys;
    internal bool[] KeysBefore => _keysBefore;
    internal bool[] HeldPad => _pad;
    internal bool[] PadBefore => _padBefore;
    internal bool[] HeldPointer => _pointer;
    internal bool[] PointerBefore => _pointerBefore;
    internal Vector2 PointerBeforePosition { get => _pointerBeforePos; set => _pointerBeforePos = value; }
    internal char[] TypedBuffer => _typed;
    internal void SetTypedCount(int count) => TypedCount = Math.Clamp(count, 0, _typed.Length);

    /// <summary>Releases everything (for a host losing focus, or between tests).</summary>
    public void Clear()
    {
        Array.Clear(_keyReleaseLater);
        Array.Clear(_pointerReleaseLater);
        Array.Clear(_keys);
        Array.Clear(_pad);
        Array.Clear(_pointer);
        LeftStick = RightStick = Vector2.Zero;
    }
}

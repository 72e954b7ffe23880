using System.Numerics;
using Raylib_cs;
using Thudsphere.Desktop.Interface;
using Thudsphere.Engine;

namespace Thudsphere.Desktop.Input;

/// <summary>
/// Copies the window library's keyboard, typed text, mouse, touch and first gamepad into the world's input before
/// each frame. Pointer positions go onto the reference screen. Losing the window's focus releases everything.
/// Key presses also come from the library's press queue and mouse buttons from the X server's own events where
/// there is one, so a tap that starts and ends between two frames is still seen once.
/// </summary>
internal sealed class RaylibInput : IDisposable
{
    /// <summary>The sticks' dead zone, a share of their travel (from the settings).</summary>
    public static float DeadZone { get; set; } = 0.2f;

    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeys();

    private static readonly (PadButton Button, GamepadButton Raylib)[] Pad =
    [
        (PadButton.South, GamepadButton.RightFaceDown), (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft), (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Select, GamepadButton.MiddleLeft),
        (PadButton.DPadUp, GamepadButton.LeftFaceUp), (PadButton.DPadDown, GamepadButton.LeftFaceDown),
        (PadButton.DPadLeft, GamepadButton.LeftFaceLeft), (PadButton.DPadRight, GamepadButton.LeftFaceRight),
    ];

    private static readonly Key[] KeyOfCode = BuildKeyOfCode();

    private readonly X11Buttons? _buttons = X11Buttons.TryOpen();
    private bool _hadFocus = true;

    public void Dispose() => _buttons?.Dispose();

    public void Read(InputSnapshot input, in UiScreen screen)
    {
        bool focused = Raylib.IsWindowFocused();
        if (!focused)
        {
            // keys held while the window lost focus would never see their release
            input.Clear();
            input.PointerPresent = false;
            input.GamepadConnected = Raylib.IsGamepadAvailable(0);
            while (Raylib.GetCharPressed() != 0) { }
            while (Raylib.GetKeyPressed() != 0) { }
            _buttons?.Drain();
            _hadFocus = false;
            return;
        }
        if (!_hadFocus) input.Clear();
        _hadFocus = true;

        for (int i = 0; i < Keys.Length; i++) input.SetKey(Keys[i].Key, Raylib.IsKeyDown(Keys[i].Raylib));
        if (Raylib.IsKeyDown(KeyboardKey.KpEnter)) input.SetKey(Key.Enter, true);
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            // pressed and already released again: the held state above missed it
            if (code < KeyOfCode.Length && KeyOfCode[code] != Key.None && !Raylib.IsKeyDown((KeyboardKey)code))
            {
                input.KeyEvent(KeyOfCode[code], true);
                input.KeyEvent(KeyOfCode[code], false);
            }
        }

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 0x10000) input.AddTyped((char)c);
            else
            {
                int v = c - 0x10000;
                input.AddTyped((char)(0xD800 + (v >> 10)));
                input.AddTyped((char)(0xDC00 + (v & 0x3FF)));
            }
        }

        if (_buttons is not null) ReadX11Pointer(input, screen);
        else if (Raylib.GetTouchPointCount() > 0)
        {
            // the first finger is the primary pointer
            input.PointerPosition = screen.ToReference(Raylib.GetTouchPosition(0));
            input.PointerPresent = true;
            input.SetPointer(PointerButton.Primary, true);
            input.SetPointer(PointerButton.Secondary, false);
            input.SetPointer(PointerButton.Middle, false);
        }
        else
        {
            input.PointerPosition = screen.ToReference(Raylib.GetMousePosition());
            input.PointerPresent = Raylib.IsCursorOnScreen();
            input.SetPointer(PointerButton.Primary, Raylib.IsMouseButtonDown(MouseButton.Left));
            input.SetPointer(PointerButton.Secondary, Raylib.IsMouseButtonDown(MouseButton.Right));
            input.SetPointer(PointerButton.Middle, Raylib.IsMouseButtonDown(MouseButton.Middle));
        }
        input.Wheel = Raylib.GetMouseWheelMove();

        bool pad = Raylib.IsGamepadAvailable(0);
        input.GamepadConnected = pad;
        if (!pad)
        {
            for (int i = 0; i < Pad.Length; i++) input.SetPad(Pad[i].Button, false);
            input.LeftStick = input.RightStick = Vector2.Zero;
            return;
        }
        for (int i = 0; i < Pad.Length; i++) input.SetPad(Pad[i].Button, Raylib.IsGamepadButtonDown(0, Pad[i].Raylib));
        input.LeftStick = Stick(GamepadAxis.LeftX, GamepadAxis.LeftY);
        input.RightStick = Stick(GamepadAxis.RightX, GamepadAxis.RightY);
    }

    /// <summary>Buttons from the server's events in order; the position is asked of the server when a button moved, as the library may not have seen the last move yet.</summary>
    private void ReadX11Pointer(InputSnapshot input, in UiScreen screen)
    {
        var position = Raylib.GetMousePosition();
        _buttons!.Drain();
        if (_buttons.Count > 0 && _buttons.PointerOnScreen(out int x, out int y))
            position = new Vector2(x, y) - Raylib.GetWindowPosition();
        bool inside = position.X >= 0 && position.Y >= 0 && position.X < Raylib.GetScreenWidth() && position.Y < Raylib.GetScreenHeight();
        input.PointerPosition = screen.ToReference(position);
        input.PointerPresent = inside || Raylib.IsCursorOnScreen();
        for (int i = 0; i < _buttons.Count; i++)
        {
            var (button, down) = _buttons[i];
            var which = button switch { 1 => PointerButton.Primary, 2 => PointerButton.Middle, _ => PointerButton.Secondary };
            // a press elsewhere on the screen is not ours; a release always is, so nothing stays held
            if (down && !inside) continue;
            input.PointerEvent(which, down);
        }
    }

    /// <summary>A stick with a round dead zone, rescaled so that it still reaches 1; up is +Y as on the on-screen stick.</summary>
    private static Vector2 Stick(GamepadAxis x, GamepadAxis y)
    {
        var v = new Vector2(Raylib.GetGamepadAxisMovement(0, x), -Raylib.GetGamepadAxisMovement(0, y));
        float len = v.Length();
        if (len < DeadZone) return Vector2.Zero;
        float scaled = MathF.Min(1f, (len - DeadZone) / (1f - DeadZone));
        return v / len * scaled;
    }

    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.D0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange(
        [
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equal, KeyboardKey.Equal), (Key.Period, KeyboardKey.Period),
            (Key.Comma, KeyboardKey.Comma), (Key.Slash, KeyboardKey.Slash), (Key.Back, KeyboardKey.Back),
        ]);
        return list.ToArray();
    }

    private static Key[] BuildKeyOfCode()
    {
        var map = new Key[512];
        foreach (var (key, code) in Keys) map[(int)code] = key;
        map[(int)KeyboardKey.KpEnter] = Key.Enter;
        return map;
    }
}

namespace Thudsphere.Engine;

/// <summary>Which kind of device the player used last, so prompts can show its keys or buttons.</summary>
public enum InputDevice { KeyboardMouse, Gamepad }

/// <summary>Follows the device last used: any key, click or wheel is the keyboard and mouse; any pad button or a pushed stick the pad.</summary>
public static class InputDevices
{
    private const float StickPush = 0.5f;

    public static InputDevice Observe(InputSnapshot input, InputDevice current)
    {
        if (input.GamepadConnected)
        {
            for (var b = (PadButton)0; b < PadButton.Count; b++)
                if (input.WasPressed(b)) return InputDevice.Gamepad;
            if (input.LeftStick.Length() > StickPush || input.RightStick.Length() > StickPush) return InputDevice.Gamepad;
        }
        else if (current == InputDevice.Gamepad) return InputDevice.KeyboardMouse; // the pad was unplugged
        for (var k = Key.None + 1; k < Key.Count; k++)
            if (input.WasPressed(k)) return InputDevice.KeyboardMouse;
        for (var p = (PointerButton)0; p < PointerButton.Count; p++)
            if (input.WasPressed(p)) return InputDevice.KeyboardMouse;
        return input.Wheel != 0 ? InputDevice.KeyboardMouse : current;
    }
}

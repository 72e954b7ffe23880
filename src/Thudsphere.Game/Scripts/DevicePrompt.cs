using Thudsphere.Engine;
using Thudsphere.Engine.UI;

namespace Thudsphere.Game.Scripts;

/// <summary>
/// A text that names keys or buttons: written for the device the player used last, and again when the bindings
/// change. The text is rebuilt only then, never every frame.
/// </summary>
public sealed class DevicePrompt : Component
{
    public UIText Text = null!;
    public Func<InputBindings, InputDevice, string> Build = null!;

    private InputDevice? _device;
    private int _bindings = -1;

    protected override void OnUpdate()
    {
        var device = World.UI.LastDevice;
        var bindings = SettingsStore.For(World).Bindings;
        if (device == _device && bindings.Version == _bindings) return;
        _device = device;
        _bindings = bindings.Version;
        Text.Text = Build(bindings, device);
    }

    /// <summary>How to press an action on a device: its keys ("W or Up"), or its pad button.</summary>
    public static string Of(InputBindings bindings, string action, InputDevice device)
    {
        var a = bindings.Get(action);
        if (device == InputDevice.Gamepad) return SettingsMenu.PadName(a.Pad);
        if (a.Keys[1] == Key.None || a.Keys[0] == Key.None) return SettingsMenu.KeyName(a.Keys[0] == Key.None ? a.Keys[1] : a.Keys[0]);
        return SettingsMenu.KeyName(a.Keys[0]) + " or " + SettingsMenu.KeyName(a.Keys[1]);
    }
}

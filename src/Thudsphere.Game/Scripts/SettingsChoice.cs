using Thudsphere.Engine;

namespace Thudsphere.Game.Scripts;

/// <summary>One control of the settings screen: a step of a setting's value, or a binding cell to rebind.</summary>
public sealed class SettingsChoice : Component
{
    public SettingsMenu Menu = null!;
    public int Row;
    public int Step;

    /// <summary>Set on a binding cell: the action, and its slot (the keys' slots first, then the gamepad's).</summary>
    public InputAction? Binding;
    public int Slot;

    public void Choose()
    {
        if (Binding is not null) Menu.BeginCapture(Binding, Slot);
        else Menu.Change(Row, Step);
    }
}

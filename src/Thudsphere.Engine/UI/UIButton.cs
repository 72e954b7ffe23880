namespace Thudsphere.Engine.UI;

/// <summary>A control that runs one parameterless operation of a component when pressed (pointer, touch or keyboard focus).</summary>
public sealed class UIButton : Component
{
    private Action<Component>? _action;
    private Component? _target;

    public bool Interactable = true;

    /// <summary>Also pressed by this key wherever focus is (a shortcut shown in the rules).</summary>
    public Key Shortcut = Key.None;

    /// <summary>Also pressed by this gamepad button.</summary>
    public PadButton? PadShortcut;

    /// <summary>Also pressed by whatever keys and button the player has bound to this action.</summary>
    public InputAction? Action;

    /// <summary>Pressed by the gamepad's back button (B) and by Escape: the close or back control of its screen.</summary>
    public bool IsBack;

    public Component? Target => _target;
    public string? Operation { get; private set; }

    public bool IsHovered { get; internal set; }
    public bool IsHeld { get; internal set; }
    public bool IsFocused { get; internal set; }
    public int Presses { get; private set; }

    /// <summary>Binds the button to an operation; an unknown name fails here, not at the press.</summary>
    public UIButton Bind(Component target, string operation)
    {
        _action = OperationTable.Resolve(target.GetType(), operation);
        _target = target;
        Operation = operation;
        return this;
    }

    /// <summary>What a click does: runs the bound operation.</summary>
    public void Press()
    {
        if (!Interactable || _action is null || _target is null || _target.IsDestroyed) return;
        Presses++;
        if (World.Events.Enabled) World.Events.Begin("press").Str("button", GameObject.Name).End();
        try { _action(_target); }
        catch (Exception e) { World.Log.Unhandled($"button {GameObject.Name} ({_target.GetType().Name}.{Operation})", e); }
    }
}

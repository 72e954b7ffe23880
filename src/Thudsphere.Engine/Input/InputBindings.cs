namespace Thudsphere.Engine;

/// <summary>One thing the player can do, with up to two keys and one gamepad button.</summary>
public sealed class InputAction(string id, string label, Key key1, Key key2, PadButton? pad)
{
    public const int KeySlots = 2;

    public string Id { get; } = id;
    public string Label { get; } = label;
    public Key[] DefaultKeys { get; } = [key1, key2];
    public PadButton? DefaultPad { get; } = pad;

    /// <summary>The keys in use; <see cref="Key.None"/> marks an empty slot.</summary>
    public Key[] Keys { get; } = [key1, key2];
    public PadButton? Pad { get; set; } = pad;

    public bool IsDown(InputSnapshot input)
    {
        var keys = Keys;
        for (int i = 0; i < keys.Length; i++)
            if (keys[i] != Key.None && input.IsDown(keys[i])) return true;
        return Pad is { } p && input.IsDown(p);
    }

    public bool WasPressed(InputSnapshot input)
    {
        var keys = Keys;
        for (int i = 0; i < keys.Length; i++)
            if (keys[i] != Key.None && input.WasPressed(keys[i])) return true;
        return Pad is { } p && input.WasPressed(p);
    }

    public void Reset()
    {
        DefaultKeys.CopyTo(Keys, 0);
        Pad = DefaultPad;
    }
}

/// <summary>What a new binding would take from another action.</summary>
public readonly record struct BindingConflict(InputAction Other, int OtherSlot);

/// <summary>
/// The rebindable actions. A key or button belongs to one action at most: binding it where it is already in use
/// reports the conflict, and <see cref="Swap"/> resolves it by trading the two bindings, never doubling one.
/// </summary>
public sealed class InputBindings
{
    // the character's own movement; the game adds its actions after these
    public const string MoveForward = "MoveForward";
    public const string MoveBack = "MoveBack";
    public const string MoveLeft = "MoveLeft";
    public const string MoveRight = "MoveRight";

    private readonly List<InputAction> _actions = new();

    public InputBindings()
    {
        Add(MoveForward, "Move forward", Key.W, Key.Up);
        Add(MoveBack, "Move back", Key.S, Key.Down);
        Add(MoveLeft, "Move left", Key.A, Key.Left);
        Add(MoveRight, "Move right", Key.D, Key.Right);
    }

    public IReadOnlyList<InputAction> Actions => _actions;

    /// <summary>Bumped on every change, so screens showing the bindings refresh once.</summary>
    public int Version { get; private set; }

    public InputAction Add(string id, string label, Key key1, Key key2 = Key.None, PadButton? pad = null)
    {
        if (Find(id) is not null) throw new ArgumentException($"The action \"{id}\" is already bound.", nameof(id));
        var action = new InputAction(id, label, key1, key2, pad);
        _actions.Add(action);
        return action;
    }

    public InputAction? Find(string id)
    {
        for (int i = 0; i < _actions.Count; i++)
            if (_actions[i].Id == id) return _actions[i];
        return null;
    }

    public InputAction Get(string id) => Find(id) ?? throw new ArgumentException($"No action \"{id}\".", nameof(id));

    /// <summary>The action holding this key in another place than the one being bound, if any.</summary>
    public BindingConflict? ConflictFor(Key key, InputAction action, int slot)
    {
        if (key == Key.None) return null;
        foreach (var other in _actions)
            for (int s = 0; s < other.Keys.Length; s++)
                if (other.Keys[s] == key && !(other == action && s == slot)) return new BindingConflict(other, s);
        return null;
    }

    public BindingConflict? ConflictFor(PadButton button, InputAction action)
    {
        foreach (var other in _actions)
            if (other != action && other.Pad == button) return new BindingConflict(other, 0);
        return null;
    }

    /// <summary>Binds a key to a slot when nothing else holds it; returns the conflict instead when something does.</summary>
    public BindingConflict? TryBind(InputAction action, int slot, Key key)
    {
        if (ConflictFor(key, action, slot) is { } conflict) return conflict;
        action.Keys[slot] = key;
        Version++;
        return null;
    }

    public BindingConflict? TryBind(InputAction action, PadButton button)
    {
        if (ConflictFor(button, action) is { } conflict) return conflict;
        action.Pad = button;
        Version++;
        return null;
    }

    /// <summary>Gives the key to the action and the action's old key to the one that held it.</summary>
    public void Swap(InputAction action, int slot, Key key)
    {
        if (ConflictFor(key, action, slot) is { } c) c.Other.Keys[c.OtherSlot] = action.Keys[slot];
        action.Keys[slot] = key;
        Version++;
    }

    public void Swap(InputAction action, PadButton button)
    {
        if (ConflictFor(button, action) is { } c) c.Other.Pad = action.Pad;
        action.Pad = button;
        Version++;
    }

    public void Clear(InputAction action, int slot)
    {
        action.Keys[slot] = Key.None;
        Version++;
    }

    public void ResetAll()
    {
        foreach (var a in _actions) a.Reset();
        Version++;
    }

    /// <summary>A key or button held by two places (saved bindings edited by hand, or older defaults).</summary>
    public bool HasDoubles()
    {
        foreach (var a in _actions)
        {
            for (int s = 0; s < a.Keys.Length; s++)
                if (ConflictFor(a.Keys[s], a, s) is not null) return true;
            if (a.Pad is { } p && ConflictFor(p, a) is not null) return true;
        }
        return false;
    }

    /// <summary>Marks a change made straight to the actions (loading saved bindings).</summary>
    public void Touch() => Version++;
}

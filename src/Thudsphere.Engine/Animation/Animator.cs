namespace Thudsphere.Engine;

/// <summary>
/// A character's animation parameters: booleans, triggers, a state played by name, the playback speed
/// and the root-motion switch. It resolves them into the pose the drawing shows.
/// </summary>
public sealed class Animator : Component
{
    // a character has a handful of flags, set every frame by name: a short list found by reference first beats hashing
    private readonly List<string> _boolNames = new(4);
    private readonly List<bool> _boolValues = new(4);

    public float Speed { get; set; } = 1f;

    /// <summary>On while the user's controller package may move the character.</summary>
    public bool ApplyRootMotion { get; set; }

    /// <summary>The game's names for states and flags, and the pose each shows.</summary>
    public PoseTable Poses { get; set; } = PoseTable.Plain;

    /// <summary>The action on show: the table's idle state, a reaction or a held pose, by the game's name.</summary>
    public string State { get; private set; } = PoseTable.Plain.IdleState;

    /// <summary>Game time at which <see cref="State"/> began.</summary>
    public double StateStarted { get; private set; }

    public string? LastTrigger { get; private set; }
    public int TriggerCount { get; private set; }

    public void SetBool(string name, bool value)
    {
        ArgumentNullException.ThrowIfNull(name);
        int i = IndexOf(name);
        if (i >= 0) _boolValues[i] = value;
        else
        {
            _boolNames.Add(name);
            _boolValues.Add(value);
        }
    }

    public bool GetBool(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        int i = IndexOf(name);
        return i >= 0 && _boolValues[i];
    }

    private int IndexOf(string name)
    {
        var names = _boolNames;
        for (int i = 0; i < names.Count; i++)
            if (ReferenceEquals(names[i], name)) return i;
        for (int i = 0; i < names.Count; i++)
            if (string.Equals(names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    public void SetTrigger(string name)
    {
        LastTrigger = name;
        TriggerCount++;
        Enter(name);
    }

    public void Play(string state) => Enter(state);

    private void Enter(string state)
    {
        State = state;
        StateStarted = GameObject.World?.Time.TimeAsDouble ?? 0;
    }

    public float StateTime => (float)((GameObject.World?.Time.TimeAsDouble ?? 0) - StateStarted);

    public bool IsReaction => Poses.IsReaction(State);
    public bool IsHeldPose => Poses.IsHeld(State);

    /// <summary>The pose to draw now: held poses stay, reactions win while they last, then running or standing.</summary>
    public PoseKind Pose
    {
        get
        {
            if (Poses.TryHeld(State, out var held)) return held;
            if (Poses.TryReaction(State, out var reaction) && StateTime < Poses.ReactionSeconds) return reaction;
            return GetBool(Poses.RunningFlag) ? PoseKind.Run : PoseKind.Idle;
        }
    }

    public bool Grounded => GetBool(Poses.GroundedFlag);
}

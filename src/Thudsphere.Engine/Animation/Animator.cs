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

    /// <summary>The action on show: "Idle", "Run", a one-shot ("Hit1", "Hit2") or a looping end pose.</summary>
    public string State { get; private set; } = "Idle";

    /// <summary>Game time at which <see cref="State"/> began.</summary>
    public double StateStarted { get; private set; }

    public string? LastTrigger { get; private set; }
    public int TriggerCount { get; private set; }

    /// <summary>Seconds a hit reaction lasts before locomotion takes over again.</summary>
    public const float HitDuration = 0.8f;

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

    public bool IsHitReaction => State is "Hit1" or "Hit2";
    public bool IsEndPose => State is "Celebrating" or "Victory" or "Defeated";

    /// <summary>The pose to draw now: one-shots win while they last, then running or standing.</summary>
    public string Pose
    {
        get
        {
            if (IsEndPose) return State;
            if (IsHitReaction && StateTime < HitDuration) return State;
            return GetBool("Running") ? "Run" : "Idle";
        }
    }
}

namespace Thudsphere.Engine;

/// <summary>
/// A character's animation parameters: booleans, triggers, a state played by name, the playback speed
/// and the root-motion switch. It resolves them into the pose the drawing shows.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);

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

    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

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

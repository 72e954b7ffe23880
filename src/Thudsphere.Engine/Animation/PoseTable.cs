namespace Thudsphere.Engine;

/// <summary>The kinds of pose the drawing knows how to show.</summary>
public enum PoseKind { Idle, Run, Recoil, Spin, Celebrate, Cheer, Slump }

/// <summary>
/// How a game's animation names map onto poses: which state is standing, which flag means running, which
/// states are short reactions and which are held poses. The game supplies it; the engine knows no names.
/// </summary>
public sealed class PoseTable
{
    private readonly Dictionary<string, PoseKind> _reactions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PoseKind> _held = new(StringComparer.Ordinal);

    public string IdleState { get; init; } = "Idle";
    public string RunningFlag { get; init; } = "Running";
    public string GroundedFlag { get; init; } = "Grounded";

    /// <summary>Seconds a reaction lasts before running or standing takes over again.</summary>
    public float ReactionSeconds { get; init; } = 0.8f;

    /// <summary>A table that knows no reactions or held poses: a character that only stands and runs.</summary>
    public static PoseTable Plain { get; } = new();

    public PoseTable Reaction(string state, PoseKind pose)
    {
        _reactions[state] = pose;
        return this;
    }

    public PoseTable Held(string state, PoseKind pose)
    {
        _held[state] = pose;
        return this;
    }

    public bool IsReaction(string state) => _reactions.ContainsKey(state);
    public bool IsHeld(string state) => _held.ContainsKey(state);

    internal bool TryReaction(string state, out PoseKind pose) => _reactions.TryGetValue(state, out pose);
    internal bool TryHeld(string state, out PoseKind pose) => _held.TryGetValue(state, out pose);
}

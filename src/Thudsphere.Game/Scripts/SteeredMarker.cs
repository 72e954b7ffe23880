using System.Numerics;
using Thudsphere.Engine;

namespace Thudsphere.Game.Scripts;

/// <summary>
/// Marks the player the user steers: a glowing ring at its feet and an arrow over its bubble in the team colour,
/// the arrow and its hit spot drawn through whatever stands in front, so neither team-mates nor its own body hide them.
/// </summary>
public sealed class SteeredMarker : Component
{
    public GameController Game = null!;
    public GameObject Ring = null!;
    public GameObject Arrow = null!;

    /// <summary>Height of the arrow's tip over the player's feet: just above the bubble.</summary>
    public float ArrowHeight = 3.4f;

    private GameObject? _marked;
    private ShapeRenderer? _markedSpot;

    /// <summary>The steered player, or null while there is none (before the start, after the match).</summary>
    public GameObject? Marked => _marked;

    protected override void OnStart()
    {
        Ring.SetActive(false);
        Arrow.SetActive(false);
    }

    protected override void OnLateUpdate()
    {
        var steered = Steered();
        if (steered != _marked)
        {
            if (_markedSpot is not null) _markedSpot.ShowsThrough = false;
            _marked = steered;
            _markedSpot = steered?.GetComponent<PlayerController>()?.PlayerHitSpot.GetComponent<ShapeRenderer>();
            if (_markedSpot is not null) _markedSpot.ShowsThrough = true;
            Ring.SetActive(steered is not null);
            Arrow.SetActive(steered is not null);
        }
        if (steered is null) return;
        var feet = steered.Transform.Position;
        Ring.Transform.Position = new Vector3(feet.X, 0.06f, feet.Z);
        float bob = 0.18f * MathF.Sin((float)World.Time.UnscaledTime * 5f);
        Arrow.Transform.Position = new Vector3(feet.X, feet.Y + ArrowHeight + bob, feet.Z);
    }

    private GameObject? Steered()
    {
        if (TheVariables.status != "Playing") return null;
        int slot = TheVariables.currentplayer;
        if (slot < 0 || slot >= Game.YourTeamPlaying.Count) return null;
        var player = Game.YourTeamPlaying[slot];
        if (player is null || !player.ActiveInHierarchy) return null;
        var pc = player.GetComponent<PlayerController>();
        return pc is { controltype: "Manual", BubbleDestroyed: false } ? player : null;
    }
}

/*
 * Turns trigger contacts into hits on the opposing side. OnStart copies the player's name and tag
 * and derives the two opposing tags from them, so GameController must have named and tagged the
 * player by then. OnTrigger passes the struck player's name to YouHit.
 */
using Thudsphere.Engine;
using Thudsphere.Engine.Physics;
using Thudsphere.Game.Rules;

namespace Thudsphere.Game.Scripts;

/// <summary>A player's hit spot, its striking point: it tells its player whom it touched, and keeps whom it struck last.</summary>
public sealed class HitSpotController : Component
{
    public GameObject ThePlayer = null!;
    public GameObject PlayerBubble = null!;
    public string? ThePlayerName;
    public string? LastHit;
    public string youhittempname = "";
    public string? PlayerType;

    private PlayerController? _player;
    private string _opponentBubble = "";
    private string _opponentSpot = "";

    protected override void OnStart()
    {
        GameObject.Name = Names.Join(ThePlayer.Name, "_HitSpot");
        ThePlayerName = ThePlayer.Name;
        PlayerType = ThePlayer.Tag;
        _player = ThePlayer.GetComponent<PlayerController>();
        (_opponentBubble, _opponentSpot) = PlayerType switch
        {
            Tags.Team => (Tags.EnemyBubble, Tags.EnemyHitSpot),
            Tags.Enemy => (Tags.TeamBubble, Tags.TeamHitSpot),
            _ => ("", ""),
        };
    }

    /// <summary>
    /// Only an opposing bubble or hit spot counts. If the touched object lacks the expected
    /// component or its name is not yet set, the name stays empty and no hit is reported.
    /// </summary>
    protected override void OnTrigger(Collider other)
    {
        // Empty opposing tags mean the player belonged to neither side at start.
        if (_player is null || _opponentBubble.Length == 0) return;
        youhittempname = "";
        var tag = other.GameObject.Tag;
        if (tag == _opponentBubble) youhittempname = other.GameObject.GetComponent<BubleController>()?.ThePlayerName ?? "";
        else if (tag == _opponentSpot) youhittempname = other.GameObject.GetComponent<HitSpotController>()?.ThePlayerName ?? "";
        if (youhittempname != "") _player.YouHit(youhittempname);
    }
}

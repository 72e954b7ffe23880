using Thudsphere.Engine;
using Thudsphere.Engine.Physics;
using Thudsphere.Game.Rules;

namespace Thudsphere.Game.Scripts;

/// <summary>A player's bubble: tells main, casual and stadium hits apart, and shows and sounds how the player fares.</summary>
public sealed class BubleController : Component
{
    public GameObject ThePlayer = null!;
    public GameObject PlayerHitSpot = null!;
    public GameObject? DestructionFX;
    public Animator? PlayerAnim;
    public string? ThePlayerName;
    public Material NormalBubble = null!;
    public Material WarningBubble = null!;
    public Material DangerBubble = null!;
    public AudioSource BubbleEffect = null!;
    public AudioClip Bump1 = null!;
    public AudioClip Bump2 = null!;
    public AudioClip BreakBubble = null!;
    public string hitbytemp = "";
    public string hitbytempname = "";
    public string? PlayerType;

    private PlayerController? _player;
    private ShapeRenderer? _look;
    private string _opponentBubble = "";
    private string _opponentSpot = "";

    private ShapeRenderer? Look => _look ??= GameObject.GetComponent<ShapeRenderer>();

    protected override void OnStart()
    {
        // the loader renames the player after spawning, so the name is copied here rather than in the template
        GameObject.Name = Names.Join(ThePlayer.Name, "_Bubble");
        ThePlayerName = ThePlayer.Name;
        PlayerType = ThePlayer.Tag;
        _player = ThePlayer.GetComponent<PlayerController>();
        if (Look is { } look) look.Material = NormalBubble;
        (_opponentBubble, _opponentSpot) = PlayerType switch
        {
            Tags.Team => (Tags.EnemyBubble, Tags.EnemyHitSpot),
            Tags.Enemy => (Tags.TeamBubble, Tags.TeamHitSpot),
            _ => ("", ""),
        };
    }

    protected override void OnTrigger(Collider other)
    {
        if (_player is null || _opponentBubble.Length == 0 || _player.BubbleDestroyed) return;
        hitbytemp = "";
        hitbytempname = "";
        var tag = other.GameObject.Tag;
        HitSpotController? spot = null;
        if (tag == _opponentBubble)
        {
            hitbytempname = other.GameObject.GetComponent<BubleController>()?.ThePlayerName ?? "";
            hitbytemp = tag;
        }
        else if (tag == _opponentSpot)
        {
            spot = other.GameObject.GetComponent<HitSpotController>();
            hitbytempname = spot?.ThePlayerName ?? "";
            hitbytemp = tag;
        }
        else if (tag == Tags.StadiumProp) hitbytemp = Tags.StadiumProp;
        else hitbytemp = "NotValid";

        if (hitbytemp != _opponentBubble && hitbytemp != _opponentSpot)
        {
            if (hitbytemp == Tags.StadiumProp) _player.HitStadium();
            return;
        }
        if (_player.hitby == hitbytempname)
        {
            // the opponent whose main hit is still running on this player only bumps
            BumpSound();
            return;
        }
        if (hitbytemp == _opponentSpot)
        {
            if (PlayerType == Tags.Team) _player.GotMainHit(hitbytempname, 1);
            else
            {
                // a hit spot of the user's side must strike someone else before it hurts this player again
                int impact = spot?.LastHit != ThePlayerName ? 1 : 0;
                _player.GotMainHit(hitbytempname, impact);
                if (spot is not null) spot.LastHit = ThePlayerName;
            }
        }
        else _player.GotCasualHit(hitbytempname);
        BumpSound();
    }

    public void BumpSound()
    {
        BubbleEffect.Clip = Random.Value() > 0.5f ? Bump1 : Bump2;
        BubbleEffect.Play();
    }

    public void Warningbubble()
    {
        if (Look is { } look) look.Material = WarningBubble;
    }

    public void Dangerbubble()
    {
        if (Look is { } look) look.Material = DangerBubble;
    }

    /// <summary>The bubble bursts: its sound, and the spray of droplets that the template carries for it.</summary>
    public void BubblePopSound()
    {
        BubbleEffect.Clip = BreakBubble;
        BubbleEffect.Play();
        DestructionFX?.GetComponent<BubbleBurst>()?.Play();
    }
}

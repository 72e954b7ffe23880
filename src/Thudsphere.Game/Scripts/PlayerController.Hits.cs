using Thudsphere.Engine;
using Thudsphere.Game.Content;
using Thudsphere.Game.Rules;

namespace Thudsphere.Game.Scripts;

// Hits, their interruptions and the loss of the bubble.
public sealed partial class PlayerController
{
    private BubleController? _bubble;

    private bool _bubbleDestroyed;

    /// <summary>The bubble has been destroyed; it still shows while it pops, but takes no more hits.</summary>
    public bool BubbleDestroyed => _bubbleDestroyed;

    private BubleController? Bubble => _bubble ??= PlayerBubble.GetComponent<BubleController>();

    /// <summary>An opposing hit spot entered the bubble: the player stops for 2 s and pays impact × the main-hit cost.</summary>
    public void GotMainHit(string opponent, int impact)
    {
        int before = hitsleft;
        Playerstatus = PlayerStatus.GotHit;
        PlayerAnim.SetBool(CharacterPoses.Running, false);
        PlayerAnim.SetBool(CharacterPoses.Grounded, true);
        PlayerHitSpot.SetActive(false);
        if (controltype == ControlType.Auto)
        {
            PlayerAnim.SetBool(CharacterPoses.Running, false);
            nav.Stop();
            targetguy = null;
        }
        else if (controltype == ControlType.Manual) PlayerAnim.ApplyRootMotion = false;
        PlayerAnim.SetTrigger(Random.Value() > 0.5f ? CharacterPoses.Hit1 : CharacterPoses.Hit2);
        hitby = opponent;
        UpdateHitsLeft(impact * TheVariables.mainhitval);
        Invoke(nameof(ClearMainHit), 2f);
        PlayerHittedEffect();
        HitEvent("main", opponent, impact, before);
    }

    /// <summary>An opposing bubble bumped this one: a small cost, unless this player's hit spot just touched that opponent.</summary>
    public void GotCasualHit(string opponent)
    {
        int before = hitsleft;
        if (youhit != opponent) UpdateHitsLeft(TheVariables.casualhitval);
        if (hitsleft <= 0 && !IsLeaving) Playerstatus = PlayerStatus.DestroyBubble;
        HitEvent("casual", opponent, 0, before);
    }

    /// <summary>The bubble ran into an obstacle: a 2-second interruption without cost.</summary>
    public void HitStadium()
    {
        Playerstatus = PlayerStatus.HitStadium;
        if (controltype == ControlType.Auto)
        {
            PlayerAnim.SetBool(CharacterPoses.Running, false);
            targetguy = null;
        }
        else if (controltype == ControlType.Manual) PlayerAnim.ApplyRootMotion = false;
        PlayerAnim.SetTrigger(Random.Value() > 0.5f ? CharacterPoses.Hit1 : CharacterPoses.Hit2);
        Invoke(nameof(ClearMainHit), 2f);
        HitEvent("stadium", "", 0, hitsleft);
    }

    /// <summary>Ends an interruption; it does not check that the interruption which scheduled it is still the current one.</summary>
    public void ClearMainHit()
    {
        PlayerAnim.SetBool(CharacterPoses.Grounded, true);
        PlayerHitSpot.SetActive(true);
        if (hitsleft >= 1)
        {
            if (controltype == ControlType.Auto) Playerstatus = PlayerStatus.SelectingTarget;
            else if (controltype == ControlType.Manual)
            {
                Playerstatus = PlayerStatus.Chasing;
                PlayerAnim.ApplyRootMotion = true;
            }
            hitby = "";
        }
        else if (!IsLeaving) Playerstatus = PlayerStatus.DestroyBubble;
    }

    /// <summary>This player's hit spot touched an opponent; the memory of it lasts a second.</summary>
    public void YouHit(string opponent)
    {
        youhit = opponent;
        lasthit = opponent;
        Invoke(nameof(ClearYouHit), 1f);
    }

    public void ClearYouHit() => youhit = "";

    /// <summary>Deducts hits, never below 0, and refreshes the bubble's look.</summary>
    public void UpdateHitsLeft(int hitval)
    {
        hitsleft -= hitval;
        if (hitsleft < 0) hitsleft = 0;
        if (hitsleft < 25) Bubble?.Dangerbubble();
        else if (hitsleft <= 50) Bubble?.Warningbubble();
    }

    public void PlayerHittedEffect()
    {
        PlayerSound.Clip = Random.Value() > 0.5f ? HitSound1 : HitSound2;
        PlayerSound.Play();
    }

    // a player whose bubble is gone is never destroyed again, even once it stands at its exit with a clearing still pending
    private bool IsLeaving => _bubbleDestroyed || Playerstatus is PlayerStatus.DestroyBubble or PlayerStatus.SelectExit or PlayerStatus.RunforExit;

    /// <summary>The player is out of hits: its side loses a head, its bubble pops and hides, its icon turns red.</summary>
    public void DestroyBubble()
    {
        // the head is counted once, whatever sends the player here again
        if (_bubbleDestroyed) return;
        _bubbleDestroyed = true;
        bool team = GameObject.Tag == Tags.Team;
        if (team) TheVariables.playersleft--;
        else TheVariables.enemiesleft--;
        PlayerHitSpot.SetActive(false);
        Invoke(nameof(DestroyBubble2), 0.3f);
        Invoke(nameof(DestroyBubble3), 0.6f);
        IconBtn?.GetComponent<PlayerIcon_Controller>()?.InactiveIcon();
        _game?.PlayerXSound();
        var events = World.Events;
        if (events.Enabled)
        {
            events.Begin("eliminated").Str("player", GameObject.Name).Str("side", team ? Tags.Team : Tags.Enemy)
                .Num("playersleft", TheVariables.playersleft).Num("enemiesleft", TheVariables.enemiesleft).End();
        }
        // only the user's own player hands control on; an online peer's player is moved on by the match host
        if (controltype == ControlType.Manual && Find("GameController")?.GetComponent<GameController>() is { } game && game.IsLocalPerson(this))
            game.SwitchToLivePlayer();
    }

    public void DestroyBubble2() => Bubble?.BubblePopSound();

    public void DestroyBubble3() => PlayerBubble.SetActive(false);

    private void HitEvent(string kind, string by, int impact, int before)
    {
        var events = World.Events;
        if (!events.Enabled) return;
        events.Begin("hit").Str("kind", kind).Str("player", GameObject.Name).Str("by", by)
            .Num("impact", impact).Num("cost", before - hitsleft).Num("hitsleft", hitsleft).End();
    }
}

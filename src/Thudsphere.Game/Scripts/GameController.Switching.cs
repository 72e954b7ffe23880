using Thudsphere.Engine;
using Thudsphere.Engine.CharacterControl;
using Thudsphere.Game.Content;
using Thudsphere.Game.Rules;

namespace Thudsphere.Game.Scripts;

// Handing control between team members, and the two camera views.
public sealed partial class GameController
{
    public void Player1() => TakeControl(0);
    public void Player2() => TakeControl(1);
    public void Player3() => TakeControl(2);
    public void Player4() => TakeControl(3);
    public void Player5() => TakeControl(4);
    public void Player6() => TakeControl(5);
    public void Player7() => TakeControl(6);

    /// <summary>The user's team member in that slot, or null for an empty slot.</summary>
    public PlayerController? TeamMember(int slot) =>
        slot >= 0 && slot < YourTeamPlaying.Count ? YourTeamPlaying[slot]?.GetComponent<PlayerController>() : null;

    /// <summary>In an online match: who may take which team member; null offline, where the user may take any.</summary>
    public Online.ISlotOwners? Owners;

    /// <summary>Whether this player is the one the user of this process steers.</summary>
    public bool IsLocalPerson(PlayerController pc) => Owners is null || ReferenceEquals(TeamMember(TheVariables.currentplayer), pc);

    private void TakeControl(int slot)
    {
        if (TheVariables.status != MatchStatus.Playing) return;
        var pc = TeamMember(slot);
        if (pc is null || pc.hitsleft < 1) return;
        if (Owners is { } owners && !owners.LocalMayTake(slot)) return;
        prechangeplayer();
        TheVariables.currentplayer = slot;
        PlayerCamera = pc.PlayerCamera;
        SetupCamView();
        pc.PlayerCamera.SetActive(true);
        SetLocomotion(pc, true);
        pc.controltype = ControlType.Manual;
        pc.PlayerAnim.ApplyRootMotion = true;
        pc.PlayerAnim.Play(CharacterPoses.Idle);
        pc.PlayerAnim.SetBool(CharacterPoses.Running, false);
        pc.PlayerAnim.SetBool(CharacterPoses.Grounded, true);
        pc.targetguy = null;
        pc.Playerstatus = PlayerStatus.Chasing;
        pc.IconBtn?.GetComponent<PlayerIcon_Controller>()?.ActiveIcon();
        pc.nav.Enabled = false;
        var events = World.Events;
        if (events.Enabled) events.Begin("control").Num("slot", slot).Str("player", pc.GameObject.Name).End();
    }

    /// <summary>Hands control of the live team member in the lowest slot to the user.</summary>
    public void SwitchToLivePlayer()
    {
        for (int i = 0; i < TheVariables.gamesize; i++)
        {
            var pc = TeamMember(i);
            if (pc is null || pc.hitsleft < 1) continue;
            if (Owners is { } owners && !owners.LocalMayTake(i)) continue;
            if (i <= 6) TakeControl(i);
            return;
        }
    }

    private void prechangeplayer()
    {
        SwitchPlayerSound();
        int slot = TheVariables.currentplayer;
        if (slot < 0 || slot > 6) return;
        var pc = TeamMember(slot);
        if (pc is null) return;
        pc.PlayerCamera.SetActive(false);
        SetLocomotion(pc, false);
        pc.controltype = ControlType.Auto;
        pc.PlayerAnim.ApplyRootMotion = false;
        var icon = pc.IconBtn?.GetComponent<PlayerIcon_Controller>();
        if (pc.hitsleft < 1)
        {
            // a bubble still standing (the hit's hold, or the frame before it pops) keeps its status, so the pending
            // step still destroys it and lowers the head count; sent straight to its exit it never would, and the
            // match could not be decided
            if (pc.Playerstatus is not (PlayerStatus.GotHit or PlayerStatus.HitStadium or PlayerStatus.DestroyBubble))
                pc.Playerstatus = PlayerStatus.SelectExit;
            icon?.InactiveIcon();
        }
        else
        {
            pc.Playerstatus = PlayerStatus.SelectingTarget;
            icon?.PlayingIcon();
        }
        pc.nav.Enabled = true;
    }

    private void SwitchPlayerSound()
    {
        GameEffect.Clip = SwitchingPlayer;
        GameEffect.Play();
    }

    private void SetupCamView()
    {
        int view = TheVariables.CamView;
        if (view is not (0 or 1)) return;
        if (PlayerCamera?.GetComponent<OrbitCamera>() is { } orbit)
        {
            orbit.CamOffset = view == 0 ? orbit.CamOffset with { Y = 5f, Z = -15f } : orbit.CamOffset with { Y = 10f, Z = -40f };
            orbit.ResetTargetOffsets();
        }
        ZoomOutImg.SetActive(view == 0);
        ZoomInImg.SetActive(view == 1);
    }

    /// <summary>Toggles the near and the far view while the match is played; the click sounds in any case.</summary>
    public void ChangeView()
    {
        if (TheVariables.status == MatchStatus.Playing && TheVariables.CamView is 0 or 1)
        {
            TheVariables.CamView = TheVariables.CamView == 0 ? 1 : 0;
            SetupCamView();
        }
        ClickSound();
    }
}

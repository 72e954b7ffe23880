using Thudsphere.Engine;
using Thudsphere.Engine.CharacterControl;
using Thudsphere.Game.Content;
using Thudsphere.Game.Rules;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Game.Online;

/// <summary>The ten players of a match by slot (0 to 4 the host's side, 5 to 9 the other), and handing one to a person or the AI.</summary>
public static class MatchSlots
{
    public static PlayerController? Player(GameController game, int slot)
    {
        var list = slot < MatchState.SideSlots ? game.YourTeamPlaying : game.OpponentPlaying;
        int i = slot % MatchState.SideSlots;
        return slot >= 0 && slot < MatchState.Slots && i < list.Count ? list[i]?.GetComponent<PlayerController>() : null;
    }

    /// <summary>
    /// An online match is not the process's own: its pause, play-again and replay buttons go (the host's clock is
    /// everyone's), and the main menu button leaves the match.
    /// </summary>
    public static void TrimForOnline(World world, GameController game)
    {
        var buttons = new List<Engine.UI.UIButton>();
        world.FindComponents(buttons);
        game.EndingPopup.GetComponentsInChildren(buttons);
        game.PausePopup.GetComponentsInChildren(buttons);
        foreach (var b in buttons)
            if (b.Operation is nameof(GameController.RestartBtn) or nameof(GameController.PauseBtn) || b.GameObject.Name == "ReplayBtn")
                b.GameObject.SetActive(false);
    }

    /// <summary>The match controller has built the teams.</summary>
    public static bool Spawned(GameController game) => Player(game, 0) is not null || Player(game, MatchState.SideSlots) is not null;

    public static bool SameSide(int a, int b) => a / MatchState.SideSlots == b / MatchState.SideSlots;

    /// <summary>The player is steered by a person over the network: locomotion on, navigation off, as a switch does.</summary>
    public static void ToPerson(PlayerController pc)
    {
        SetLocomotion(pc, true);
        pc.controltype = ControlType.Manual;
        pc.PlayerAnim.ApplyRootMotion = true;
        pc.PlayerAnim.Play(CharacterPoses.Idle);
        pc.PlayerAnim.SetBool(CharacterPoses.Running, false);
        pc.PlayerAnim.SetBool(CharacterPoses.Grounded, true);
        pc.targetguy = null;
        pc.Playerstatus = PlayerStatus.Chasing;
        pc.nav.Enabled = false;
        if (pc.GameObject.GetComponent<MovementBehaviour>() is { } move) move.Steering = System.Numerics.Vector2.Zero;
    }

    /// <summary>The player goes back to the AI, as a switch away from it does (to its exit when it has no hits left).</summary>
    public static void ToAi(PlayerController pc)
    {
        SetLocomotion(pc, false);
        if (pc.GameObject.GetComponent<MovementBehaviour>() is { } move) move.Steering = null;
        pc.controltype = ControlType.Auto;
        pc.PlayerAnim.ApplyRootMotion = false;
        var icon = pc.IconBtn?.GetComponent<PlayerIcon_Controller>();
        if (pc.BubbleDestroyed)
        {
            pc.Playerstatus = PlayerStatus.SelectExit;
            icon?.InactiveIcon();
        }
        else if (pc.hitsleft < 1)
        {
            // emptied but not yet popped: the AI lets the rules destroy the bubble first (the pending clearing of a
            // hit does it), or the head count would never fall and the match never end
            if (pc.Playerstatus is not (PlayerStatus.GotHit or PlayerStatus.HitStadium)) pc.Playerstatus = PlayerStatus.DestroyBubble;
        }
        else
        {
            pc.Playerstatus = PlayerStatus.SelectingTarget;
            icon?.PlayingIcon();
        }
        pc.nav.Enabled = true;
    }

    private static void SetLocomotion(PlayerController pc, bool enabled)
    {
        if (pc.GameObject.GetComponent<MovementBehaviour>() is { } move) move.Enabled = enabled;
        if (pc.GameObject.GetComponent<BehaviourManager>() is { } manager) manager.Enabled = enabled;
    }

    /// <summary>Reads the match as it stands into a snapshot.</summary>
    public static void Capture(GameController game, MatchState into, float clock)
    {
        into.Clock = clock;
        into.Status = MatchState.IndexOf(MatchState.MatchStatuses, TheVariables.status);
        into.Winner = MatchState.IndexOf(MatchState.Winners, TheVariables.winningteam);
        into.PlayersLeft = (byte)Math.Clamp(TheVariables.playersleft, 0, 255);
        into.EnemiesLeft = (byte)Math.Clamp(TheVariables.enemiesleft, 0, 255);
        byte diamond = 0;
        if (game.Diamond?.GetComponent<DiamondController>() is { } gem)
        {
            if (gem.DiamondParent.ActiveInHierarchy) diamond |= MatchState.DiamondShown;
            if (gem.IsTakeable) diamond |= MatchState.DiamondTakeable;
            into.DiamondPosition = gem.DiamondParent.Transform.Position;
        }
        into.DiamondFlags = diamond;
        for (int i = 0; i < MatchState.Slots; i++)
        {
            ref var p = ref into.Players[i];
            var pc = Player(game, i);
            if (pc is null)
            {
                p = default;
                continue;
            }
            var t = pc.Transform;
            p.Position = t.Position;
            var f = t.Forward;
            p.Yaw = PlayerState.QuantizeYaw(MathF.Atan2(f.X, f.Z));
            p.Status = MatchState.IndexOf(MatchState.PlayerStatuses, pc.Playerstatus);
            p.Hits = (short)Math.Clamp(pc.hitsleft, short.MinValue, short.MaxValue);
            byte flags = 0;
            if (pc.PlayerBubble.ActiveSelf) flags |= PlayerState.BubbleShown;
            if (pc.PlayerHitSpot.ActiveSelf) flags |= PlayerState.HitSpotShown;
            if (pc.PlayerAnim is { } anim && anim.GetBool(CharacterPoses.Running)) flags |= PlayerState.Running;
            flags |= MoveFlags(pc);
            if (pc.GameObject.ActiveSelf) flags |= PlayerState.Shown;
            p.Flags = flags;
            p.Look = LookOf(pc);
            p.Ring = RingOf(pc);
            p.Struck = StruckOf(game, i, pc.youhit);
        }
    }

    /// <summary>How the player's own steering moves it: at all, quicker, slower.</summary>
    public static byte MoveFlags(PlayerController pc)
    {
        byte flags = 0;
        if (pc.PlayerAnim is { } anim)
        {
            if (anim.ApplyRootMotion) flags |= PlayerState.Steered;
            if (anim.Speed != 1f) flags |= PlayerState.Quick;
        }
        if (pc.GameObject.GetComponent<MovementBehaviour>() is { RunSpeed: not 1f }) flags |= PlayerState.Slowed;
        return flags;
    }

    private static byte StruckOf(GameController game, int slot, string? youhit)
    {
        if (string.IsNullOrEmpty(youhit)) return 0;
        int other = slot < MatchState.SideSlots ? MatchState.SideSlots : 0;
        for (int i = other; i < other + MatchState.SideSlots; i++)
            if (Player(game, i) is { } pc && pc.GameObject.Name == youhit) return (byte)(i + 1);
        return 0;
    }

    private static byte LookOf(PlayerController pc)
    {
        if (pc.PlayerBubble.GetComponent<BubleController>() is not { } bubble
            || pc.PlayerBubble.GetComponent<ShapeRenderer>() is not { } look) return 0;
        if (ReferenceEquals(look.Material, bubble.DangerBubble)) return 2;
        return ReferenceEquals(look.Material, bubble.WarningBubble) ? (byte)1 : (byte)0;
    }

    private static byte RingOf(PlayerController pc)
    {
        if (pc.IconBtn?.GetComponent<PlayerIcon_Controller>() is not { } icon) return 0;
        if (icon.RedCircle.ActiveSelf) return 3;
        if (icon.GreenCircle.ActiveSelf) return 1;
        return icon.WhiteCircle.ActiveSelf ? (byte)2 : (byte)0;
    }

    /// <summary>Shows a snapshot's look, ring and shown parts on a client's copy of a player.</summary>
    public static void ShowOn(PlayerController pc, in PlayerState p, bool own)
    {
        pc.hitsleft = p.Hits;
        pc.Playerstatus = MatchState.NameOf(MatchState.PlayerStatuses, p.Status);
        SetShown(pc.PlayerBubble, (p.Flags & PlayerState.BubbleShown) != 0);
        SetShown(pc.PlayerHitSpot, (p.Flags & PlayerState.HitSpotShown) != 0);
        if (pc.GameObject.GetComponent<Animator>() is { } anim && !own) anim.SetBool(CharacterPoses.Running, (p.Flags & PlayerState.Running) != 0);
        if (pc.PlayerBubble.GetComponent<BubleController>() is { } bubble
            && pc.PlayerBubble.GetComponent<ShapeRenderer>() is { } look)
            look.Material = p.Look switch { 2 => bubble.DangerBubble, 1 => bubble.WarningBubble, _ => bubble.NormalBubble };
        if (pc.IconBtn?.GetComponent<PlayerIcon_Controller>() is { IsDestroyed: false } icon)
        {
            // the host's own person shows green there; here only this client's player does
            int ring = own && p.Ring != 3 ? 1 : p.Ring == 1 ? 2 : p.Ring;
            SetShown(icon.GreenCircle, ring == 1);
            SetShown(icon.WhiteCircle, ring == 2);
            SetShown(icon.RedCircle, ring == 3);
        }
    }

    private static void SetShown(GameObject o, bool shown)
    {
        if (o.ActiveSelf != shown) o.SetActive(shown);
    }
}

/*
 * Ends a player's run off the pitch: contact with this trigger moves it from RunforExit to
 * OutOfGame, drops its targets and leaves it idle.
 */
using Thudsphere.Engine;
using Thudsphere.Engine.Physics;
using Thudsphere.Game.Content;
using Thudsphere.Game.Rules;

namespace Thudsphere.Game.Scripts;

/// <summary>A team exit: a player running out that reaches it leaves the match.</summary>
public sealed class ExitSpot : Component
{
    protected override void OnTrigger(Collider other)
    {
        var player = other.GameObject.GetComponent<PlayerController>();
        // Players merely passing through are ignored, and since the status changes right below, a
        // second contact by the same player stops here too.
        if (player is null || player.Playerstatus != PlayerStatus.RunforExit) return;
        player.Playerstatus = PlayerStatus.OutOfGame;
        player.targetguy = null;
        player.targetexit = null;
        player.PlayerAnim.SetBool(CharacterPoses.Running, false);
        player.PlayerAnim.Play(CharacterPoses.Idle);
        var events = World.Events;
        if (events.Enabled) events.Begin("exit").Str("player", other.GameObject.Name).End();
    }
}

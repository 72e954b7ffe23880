using Thudsphere.Engine;
using Thudsphere.Engine.Physics;

namespace Thudsphere.Game.Scripts;

/// <summary>A team exit: a player running out that reaches it leaves the match.</summary>
public sealed class ExitSpot : Component
{
    protected override void OnTrigger(Collider other)
    {
        var player = other.GameObject.GetComponent<PlayerController>();
        if (player is null || player.Playerstatus != "RunforExit") return;
        player.Playerstatus = "OutOfGame";
        player.targetguy = null;
        player.targetexit = null;
        player.PlayerAnim.SetBool("Running", false);
        player.PlayerAnim.Play("Idle");
        var events = World.Events;
        if (events.Enabled) events.Begin("exit").Str("player", other.GameObject.Name).End();
    }
}

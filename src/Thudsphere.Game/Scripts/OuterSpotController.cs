using Thudsphere.Engine;
using Thudsphere.Engine.Physics;
using Thudsphere.Game.Rules;

namespace Thudsphere.Game.Scripts;

/// <summary>One of the arena's outer spots: a player's body crossing it ends that player's leg.</summary>
public sealed class OuterSpotController : Component
{
    protected override void OnTrigger(Collider other)
    {
        var who = other.GameObject;
        if (who.Tag != Tags.Team && who.Tag != Tags.Enemy) return;
        var player = who.GetComponent<PlayerController>();
        if (player is null) return;
        player.Playerstatus = PlayerStatus.SelectingTarget;
        var events = World.Events;
        if (events.Enabled) events.Begin("outerspot").Str("player", who.Name).End();
    }
}

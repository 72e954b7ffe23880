using Thudsphere.Engine;
using Thudsphere.Engine.Physics;
using Thudsphere.Game.Rules;

namespace Thudsphere.Game.Scripts;

/// <summary>What the speed and stuck props share: a chasing player whose body enters the volume gets the prop's status.</summary>
public abstract class ChaseProp : Component
{
    /// <summary>The status a touched player takes; its next per-frame step starts the effect.</summary>
    protected abstract string TouchedStatus { get; }

    /// <summary>The prop's kind in the event stream.</summary>
    protected abstract string Kind { get; }

    protected override void OnTrigger(Collider other)
    {
        var who = other.GameObject;
        if (who.Tag != Tags.Team && who.Tag != Tags.Enemy) return;
        // a running effect, a hit or a leg being chosen all leave the player alone
        if (who.GetComponent<PlayerController>() is not { Playerstatus: PlayerStatus.Chasing } player) return;
        player.Playerstatus = TouchedStatus;
        GameObject.GetComponent<AudioSource>()?.Play();
        var events = World.Events;
        if (events.Enabled) events.Begin("prop").Str("kind", Kind).Str("player", who.Name).End();
    }
}

using Thudsphere.Game.Rules;

namespace Thudsphere.Game.Scripts;

/// <summary>A sticky patch: a chasing player that runs onto it is slowed down for five seconds.</summary>
public sealed class Stuckprop : ChaseProp
{
    protected override string TouchedStatus => PlayerStatus.ChasingStuck;
    protected override string Kind => "stuck";
}

using Thudsphere.Game.Rules;

namespace Thudsphere.Game.Scripts;

/// <summary>A speed pad: a chasing player that runs onto it is boosted for five seconds.</summary>
public sealed class Speedprop : ChaseProp
{
    protected override string TouchedStatus => PlayerStatus.ChasingSpeed;
    protected override string Kind => "speed";
}

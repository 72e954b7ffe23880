using Thudsphere.Engine;
using Thudsphere.Engine.Physics;

namespace Thudsphere.Game.Scripts;

/// <summary>Sits with the pick-up volume on the diamond model and hands its contacts to the diamond's controller.</summary>
public sealed class DiamondPickupVolume : Component
{
    public DiamondController Diamond = null!;

    protected override void OnTrigger(Collider other) => Diamond.Touched(other);
}

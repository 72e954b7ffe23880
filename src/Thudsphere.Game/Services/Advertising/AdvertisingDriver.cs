using Thudsphere.Engine;

namespace Thudsphere.Game.Services.Advertising;

/// <summary>Gives the advertising service its step on the game thread, on an object kept for the whole run.</summary>
internal sealed class AdvertisingDriver : Component
{
    public HouseAdvertService? Service;

    protected override void OnCreate() => KeepAliveAcrossLoads();

    // after every other step of the frame, so handlers see the frame's presses and countdowns settled
    protected override void OnLateUpdate() => Service?.Step();
}

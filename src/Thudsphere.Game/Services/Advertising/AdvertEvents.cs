using Thudsphere.Engine;

namespace Thudsphere.Game.Services.Advertising;

/// <summary>The run's "advert" events, written only when the event log is on.</summary>
public static class AdvertEvents
{
    public const string Interstitial = "interstitial";
    public const string Rewarded = "rewarded";

    public static void Write(World world, string kind, string what)
    {
        if (world.Events.Enabled) world.Events.Begin("advert").Str("kind", kind).Str("what", what).End();
    }
}

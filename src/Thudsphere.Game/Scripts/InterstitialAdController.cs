using Thudsphere.Engine;
using Thudsphere.Game.Services.Advertising;

namespace Thudsphere.Game.Scripts;

/// <summary>Keeps one interstitial advert loaded and shows it when a control asks.</summary>
public sealed class InterstitialAdController : Component
{
    /// <summary>The interstitial ad unit; THUDSPHERE_AD_INTERSTITIAL_UNIT overrides it.</summary>
    public string interstitialAdUnitId = "t4k8w2n6p1z9c3vh";

    private AdvertSlot? _slot;

    public IInterstitialAd? interstitialAd { get; private set; }

    protected override void OnStart()
    {
        Log.Info("Creating interstitial ad...");
        interstitialAdUnitId = AdSettings.FromEnvironment(AdSettings.InterstitialUnitVariable, interstitialAdUnitId);
        var service = World.GetService<IAdvertisingService>();
        if (service is null)
        {
            Log.Error("No advertising service is installed.");
            return;
        }
        var ad = service.CreateInterstitialAd(interstitialAdUnitId);
        interstitialAd = ad;
        _slot = new AdvertSlot(World, ad, "Interstitial", AdvertEvents.Interstitial, error => error.ToString());
        ad.Load();
    }

    public void ShowInterstitialAd(string placementName)
    {
        if (_slot is not null && _slot.Show(placementName)) return;
        Log.Warning("Interstitial ad not ready yet.");
        AdvertEvents.Write(World, AdvertEvents.Interstitial, "not-ready");
    }

    // the advert object belongs to this scene: leaving it must not leave handlers on a destroyed component
    protected override void OnDestroy() => _slot?.Release();
}

/*
 * Creates one interstitial advert at scene start, loads it and loads the next one whenever it
 * closes. The advert's events drive the logging, the recorded advert events and the reload, while
 * ShowInterstitialAd shows it only if it is ready. OnDestroy undoes the subscriptions made in
 * OnStart, so the two lists must stay matched.
 */
using Thudsphere.Engine;
using Thudsphere.Game.Services.Advertising;

namespace Thudsphere.Game.Scripts;

/// <summary>Keeps one interstitial advert loaded and shows it when a control asks.</summary>
public sealed class InterstitialAdController : Component
{
    /// <summary>The interstitial ad unit; THUDSPHERE_AD_INTERSTITIAL_UNIT overrides it.</summary>
    public string interstitialAdUnitId = "t4k8w2n6p1z9c3vh";

    /// <summary>
    /// Stays null when no advertising service is installed, and the other methods allow for that.
    /// </summary>
    public IInterstitialAd? interstitialAd { get; private set; }

    protected override void OnStart()
    {
        Log.Info("Creating interstitial ad...");
        // Must come before the advert is created, since the unit id is passed in at creation.
        interstitialAdUnitId = AdSettings.FromEnvironment(AdSettings.InterstitialUnitVariable, interstitialAdUnitId);
        var service = World.GetService<IAdvertisingService>();
        if (service is null)
        {
            Log.Error("No advertising service is installed.");
            return;
        }
        var ad = service.CreateInterstitialAd(interstitialAdUnitId);
        interstitialAd = ad;
        // Handlers are attached before Load so that no result can arrive unheard.
        ad.Loaded += OnAdLoaded;
        ad.LoadFailed += OnAdLoadFailed;
        ad.Displayed += OnAdDisplayed;
        ad.DisplayFailed += OnAdDisplayFailed;
        ad.Clicked += OnAdClicked;
        ad.Closed += OnAdClosed;
        ad.InfoChanged += OnAdInfoChanged;
        ad.Load();
    }

    /// <summary>
    /// Does not wait or queue: if the advert is missing or still loading, the request is logged,
    /// recorded as not ready and dropped.
    /// </summary>
    public void ShowInterstitialAd(string placementName)
    {
        if (interstitialAd is not null && interstitialAd.IsAdReady())
        {
            interstitialAd.ShowAd(placementName);
            return;
        }
        Log.Warning("Interstitial ad not ready yet.");
        AdvertEvents.Write(World, AdvertEvents.Interstitial, "not-ready");
    }

    private void OnAdLoaded(AdInfo adInfo)
    {
        Log.Info("Interstitial ad loaded successfully.");
        AdvertEvents.Write(World, AdvertEvents.Interstitial, "loaded");
    }

    private void OnAdLoadFailed(AdError error)
    {
        Log.Error("Failed to load interstitial ad: " + error.Message);
        AdvertEvents.Write(World, AdvertEvents.Interstitial, "load-failed");
    }

    private void OnAdDisplayed(AdInfo adInfo)
    {
        Log.Info("Interstitial ad displayed.");
        AdvertEvents.Write(World, AdvertEvents.Interstitial, "shown");
    }

    private void OnAdDisplayFailed(AdDisplayError error) => Log.Error("Failed to display interstitial ad: " + error);

    private void OnAdClicked(AdInfo adInfo) => Log.Info("Interstitial ad clicked.");

    private void OnAdClosed(AdInfo adInfo)
    {
        Log.Info("Interstitial ad closed.");
        AdvertEvents.Write(World, AdvertEvents.Interstitial, "closed");
        // Starts loading the next advert at once, so that a later request can find one ready.
        interstitialAd?.Load();
    }

    private void OnAdInfoChanged(AdInfo adInfo) => Log.Info("Interstitial ad info changed.");

    // the advert object belongs to this scene: leaving it must not leave handlers on a destroyed component
    protected override void OnDestroy()
    {
        var ad = interstitialAd;
        // Nothing was subscribed if no advert was created.
        if (ad is null) return;
        ad.Loaded -= OnAdLoaded;
        ad.LoadFailed -= OnAdLoadFailed;
        ad.Displayed -= OnAdDisplayed;
        ad.DisplayFailed -= OnAdDisplayFailed;
        ad.Clicked -= OnAdClicked;
        ad.Closed -= OnAdClosed;
        ad.InfoChanged -= OnAdInfoChanged;
        // Comes after the handlers are detached, so destroying the advert cannot call back into
        // this component.
        ad.Destroy();
    }
}

/*
 * Owns one rewarded advert for as long as the component lives. OnStart creates it, attaches the
 * handlers and asks for the first load; ShowRewardedAd shows it if it is ready, and from then on
 * the advert's own events drive the rest. A reward grants the diamond through the options
 * controller, and both a reward and a close ask for the next load. OnDestroy detaches the same
 * handlers and destroys the advert.
 */
using Thudsphere.Engine;
using Thudsphere.Game.Services.Advertising;

namespace Thudsphere.Game.Scripts;

/// <summary>Keeps one rewarded advert loaded, shows it when a control asks, and grants a diamond per reward.</summary>
public sealed class RewardedAdController : Component
{
    /// <summary>The scene object that carries the options controller.</summary>
    public GameObject? OptionsController;

    /// <summary>The rewarded ad unit; THUDSPHERE_AD_REWARDED_UNIT overrides it.</summary>
    public string rewardedAdUnitId = "r9d3f7b1m5x2q8ge";

    /// <summary>
    /// Null until OnStart has found an advertising service, and for good if there is none;
    /// ShowRewardedAd then treats the advert as not ready.
    /// </summary>
    public IRewardedAd? rewardedAd { get; private set; }

    protected override void OnStart()
    {
        rewardedAdUnitId = AdSettings.FromEnvironment(AdSettings.RewardedUnitVariable, rewardedAdUnitId);
        var service = World.GetService<IAdvertisingService>();
        if (service is null)
        {
            Log.Error("No advertising service is installed.");
            return;
        }
        var ad = service.CreateRewardedAd(rewardedAdUnitId);
        rewardedAd = ad;
        // Handlers go on before Load, so that a result raised during the call is not missed. Each
        // one added here needs its matching removal in OnDestroy.
        ad.Loaded += OnAdLoaded;
        ad.LoadFailed += OnAdLoadFailed;
        ad.Displayed += OnAdDisplayed;
        ad.DisplayFailed += OnAdDisplayFailed;
        ad.Rewarded += OnAdRewarded;
        ad.Closed += OnAdClosed;
        ad.Clicked += OnAdClicked;
        ad.InfoChanged += OnAdInfoChanged;
        ad.Load();
    }

    public const string NotReadyNotice = "No advert is ready just now. Try again in a moment.";

    public void ShowRewardedAd(string placementName)
    {
        // A missing service and an advert still loading end the same way: a log line, a notice to
        // the player and a not-ready event. No load is requested from here.
        if (rewardedAd is not null && rewardedAd.IsAdReady())
        {
            rewardedAd.ShowAd(placementName);
            return;
        }
        Log.Warning("Rewarded ad not ready yet.");
        ScreenNotice.Show(World, NotReadyNotice);
        AdvertEvents.Write(World, AdvertEvents.Rewarded, "not-ready");
    }

    private void OnAdRewarded(AdInfo adInfo, AdReward reward)
    {
        // every reward is worth one diamond, whatever the network says it is
        AdvertEvents.Write(World, AdvertEvents.Rewarded, "rewarded");
        // Granted before the next load is asked for. The event above is already written, so it
        // records the network's reward even when the grant fails.
        GrantDiamond();
        rewardedAd?.Load();
    }

    private void GrantDiamond()
    {
        // Looked up at the moment of the reward, because the options object may have been
        // destroyed since the scene was wired. An unset or destroyed object and one without the
        // component all lead to the error below, and no diamond is given.
        if (OptionsController is { IsDestroyed: false } owner && owner.GetComponent<OptionsController>() is { } options)
        {
            options.Diamonds1();
            return;
        }
        Log.Error("Rewarded ad: no options controller to grant the diamond through.");
    }

    private void OnAdLoaded(AdInfo adInfo)
    {
        Log.Info("Rewarded ad loaded successfully.");
        AdvertEvents.Write(World, AdvertEvents.Rewarded, "loaded");
    }

    private void OnAdLoadFailed(AdError error)
    {
        Log.Error("Failed to load rewarded ad: " + error.Message);
        AdvertEvents.Write(World, AdvertEvents.Rewarded, "load-failed");
    }

    private void OnAdDisplayed(AdInfo adInfo)
    {
        Log.Info("Rewarded ad displayed.");
        AdvertEvents.Write(World, AdvertEvents.Rewarded, "shown");
    }

    private void OnAdDisplayFailed(AdDisplayError error) => Log.Error($"Failed to display rewarded ad: {error.Error}");

    private void OnAdClosed(AdInfo adInfo)
    {
        Log.Info("Rewarded ad closed.");
        AdvertEvents.Write(World, AdvertEvents.Rewarded, "closed");
        // Also covers an advert closed without a reward, where OnAdRewarded never asks for the
        // next one.
        rewardedAd?.Load();
    }

    private void OnAdClicked(AdInfo adInfo) => Log.Info("Rewarded ad clicked.");

    private void OnAdInfoChanged(AdInfo adInfo) => Log.Info("Rewarded ad info changed.");

    // the advert object belongs to this scene: leaving it must not leave handlers on a destroyed component
    protected override void OnDestroy()
    {
        var ad = rewardedAd;
        // Without a service no advert was created, so there is nothing to detach.
        if (ad is null) return;
        ad.Loaded -= OnAdLoaded;
        ad.LoadFailed -= OnAdLoadFailed;
        ad.Displayed -= OnAdDisplayed;
        ad.DisplayFailed -= OnAdDisplayFailed;
        ad.Rewarded -= OnAdRewarded;
        ad.Closed -= OnAdClosed;
        ad.Clicked -= OnAdClicked;
        ad.InfoChanged -= OnAdInfoChanged;
        // Comes last, so that events raised while the advert is being destroyed no longer reach
        // this component.
        ad.Destroy();
    }
}

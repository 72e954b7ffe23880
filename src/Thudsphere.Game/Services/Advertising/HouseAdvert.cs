
/*
 * Holds one slot's load state and turns the service's notices into events. Load, ShowAd and
 * Destroy only forward to HouseAdvertService, which changes the state and queues the outcome; its
 * Step later calls Deliver, unless the slot has been destroyed by then. The two sealed classes fix
 * the format, and the rewarded one adds its own event.
 */
namespace Thudsphere.Game.Services.Advertising;

/// <summary>An advert slot of the house service: its load state and its events; the service drives it.</summary>
public abstract class HouseAdvert : IFullscreenAd
{
    private protected readonly HouseAdvertService Service;

    private protected HouseAdvert(HouseAdvertService service, string adUnitId, AdFormat format)
    {
        Service = service;
        AdUnitId = adUnitId;
        Format = format;
    }

    public string AdUnitId { get; }
    public AdFormat Format { get; }

    /// <summary>Every call of <see cref="Load"/>, joined ones included.</summary>
    public int LoadRequests { get; private set; }
    /// <summary>
    /// Counts failed loads as well as filled ones.
    /// </summary>
    public int LoadsCompleted { get; internal set; }

    public bool IsLoading { get; internal set; }
    /// <summary>
    /// Set when the overlay opens and cleared when it closes, even if the slot was destroyed in
    /// between.
    /// </summary>
    public bool IsShowing { get; internal set; }
    public bool IsDestroyed { get; internal set; }

    /// <summary>
    /// Unscaled time at which Step may complete the load; read only while IsLoading is true.
    /// </summary>
    internal double LoadDueAt;
    /// <summary>
    /// Non-null means a creative is waiting to be shown. Showing spends it, and so does a show
    /// refused because another advert is on screen.
    /// </summary>
    internal AdInfo? ReadyInfo;
    internal HouseCreative? ReadyCreative;
    /// <summary>
    /// Outlives the show, so the next load can be compared with it; null before the first fill,
    /// which therefore raises no InfoChanged.
    /// </summary>
    internal string? LastCreativeId;

    public event Action<AdInfo>? Loaded;
    public event Action<AdError>? LoadFailed;
    public event Action<AdInfo>? Displayed;
    public event Action<AdDisplayError>? DisplayFailed;
    public event Action<AdInfo>? Clicked;
    public event Action<AdInfo>? Closed;
    public event Action<AdInfo>? InfoChanged;

    public void Load()
    {
        LoadRequests++;
        // Does nothing when a creative is already loading or ready, so a repeated call brings no
        // second Loaded event.
        Service.RequestLoad(this);
    }

    public bool IsAdReady() => !IsDestroyed && !IsShowing && ReadyInfo is not null;

    /// <summary>
    /// Calling this while not ready does not throw; the refusal arrives later as DisplayFailed.
    /// </summary>
    public void ShowAd(string placementName) => Service.Show(this, placementName ?? "");

    public void Destroy() => Service.Release(this);

    internal virtual void Deliver(in AdNotice n)
    {
        switch (n.Kind)
        {
            case AdNoticeKind.Loaded: Loaded?.Invoke(n.Info!); break;
            case AdNoticeKind.LoadFailed: LoadFailed?.Invoke(n.Error!); break;
            case AdNoticeKind.Displayed: Displayed?.Invoke(n.Info!); break;
            case AdNoticeKind.DisplayFailed: DisplayFailed?.Invoke(n.DisplayError!); break;
            case AdNoticeKind.Clicked: Clicked?.Invoke(n.Info!); break;
            case AdNoticeKind.Closed: Closed?.Invoke(n.Info!); break;
            case AdNoticeKind.InfoChanged: InfoChanged?.Invoke(n.Info!); break;
        }
    }
}

/// <summary>The house service's interstitial slot.</summary>
public sealed class HouseInterstitialAd : HouseAdvert, IInterstitialAd
{
    internal HouseInterstitialAd(HouseAdvertService service, string adUnitId) : base(service, adUnitId, AdFormat.Interstitial) { }
}

/// <summary>The house service's rewarded slot.</summary>
public sealed class HouseRewardedAd : HouseAdvert, IRewardedAd
{
    internal HouseRewardedAd(HouseAdvertService service, string adUnitId) : base(service, adUnitId, AdFormat.Rewarded) { }

    public event Action<AdInfo, AdReward>? Rewarded;

    internal override void Deliver(in AdNotice n)
    {
        // The base switch has no Rewarded case and would drop the notice silently, so it is caught
        // here first.
        if (n.Kind == AdNoticeKind.Rewarded) Rewarded?.Invoke(n.Info!, n.Reward!);
        else base.Deliver(n);
    }
}

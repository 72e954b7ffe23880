using Thudsphere.Engine;

namespace Thudsphere.Game.Services.Advertising;

public enum AdServiceState { NotInitialized, Initializing, Ready, Failed }

/// <summary>
/// The game's own advertising service: house adverts for its teams and stadiums, loaded after a short random
/// wait, shown over the whole window with a countdown on unscaled time, every event raised on the game thread.
/// </summary>
public sealed class HouseAdvertService : IAdvertisingService
{
    public const string NetworkName = "Thudsphere House Adverts";

    private readonly World _world;
    private readonly List<HouseAdvert> _adverts = new();
    private List<AdNotice> _queued = new();
    private List<AdNotice> _delivering = new();
    private AdvertisingDriver? _driver;
    private double _initializationDueAt;
    private string _pendingAppKey = "";

    public HouseAdvertService(World world) => _world = world;

    /// <summary>Share of loads that get a creative (1: all, 0: none).</summary>
    public float FillRate { get; set; } = 0.9f;

    /// <summary>A load takes a uniform draw between these, in unscaled seconds.</summary>
    public float MinLoadSeconds { get; set; } = 0.3f;
    public float MaxLoadSeconds { get; set; } = 1.5f;

    /// <summary>Unscaled seconds an advert runs before its close control shows and a rewarded one pays.</summary>
    public float CountdownSeconds { get; set; } = 5f;

    public float InitializationSeconds { get; set; } = 0.2f;

    /// <summary>Every load fails (the run's --ads-fail).</summary>
    public bool AlwaysFail { get; set; }

    public AdReward Reward { get; set; } = new("diamond", 1);

    public AdServiceState State { get; private set; }
    public bool IsInitialized => State == AdServiceState.Ready;

    /// <summary>The advert on screen, or null.</summary>
    public AdvertOverlay? OnScreen { get; private set; }

    public event Action<AdConfiguration>? InitializationSucceeded;
    public event Action<AdError>? InitializationFailed;

    /// <summary>Installs the service for the run, set up from its command line.</summary>
    public static HouseAdvertService Install(World world, GameOptions options)
    {
        var service = new HouseAdvertService(world) { AlwaysFail = options.AdsFail };
        world.SetService<IAdvertisingService>(service);
        world.SetService(service);
        return service;
    }

    public void Initialize(string appKey)
    {
        EnsureDriver();
        _pendingAppKey = appKey ?? "";
        _initializationDueAt = _world.Time.UnscaledTime + InitializationSeconds;
        State = AdServiceState.Initializing;
    }

    public IInterstitialAd CreateInterstitialAd(string adUnitId) => Add(new HouseInterstitialAd(this, adUnitId ?? ""));
    public IRewardedAd CreateRewardedAd(string adUnitId) => Add(new HouseRewardedAd(this, adUnitId ?? ""));

    private T Add<T>(T ad) where T : HouseAdvert
    {
        EnsureDriver();
        _adverts.Add(ad);
        return ad;
    }

    // the driver is what delivers on the game thread; it lives on its own kept-alive object
    private void EnsureDriver()
    {
        if (_driver is { IsDestroyed: false }) return;
        var o = new GameObject("AdvertisingService");
        _driver = o.AddComponent(new AdvertisingDriver { Service = this });
        _world.Add(o);
    }

    internal void RequestLoad(HouseAdvert ad)
    {
        // a released slot has no listeners left to tell
        if (ad.IsDestroyed || ad.IsLoading || ad.ReadyInfo is not null) return;
        ad.IsLoading = true;
        float span = Math.Max(0f, MaxLoadSeconds - MinLoadSeconds);
        ad.LoadDueAt = _world.Time.UnscaledTime + MinLoadSeconds + _world.Random.Value() * span;
    }

    internal void Show(HouseAdvert ad, string placement)
    {
        AdError? error = null;
        AdInfo? info = ad.ReadyInfo;
        if (ad.IsDestroyed) error = new AdError(AdErrorCode.AdDestroyed, "The advert was destroyed.");
        else if (ad.IsShowing || info is null) { error = new AdError(AdErrorCode.NotLoaded, "No advert is loaded."); info = null; }
        else if (OnScreen is not null)
        {
            error = new AdError(AdErrorCode.AnotherAdShowing, "Another advert is on screen.");
            // the creative is spent on the failed show, as a network would: the next show needs a new load
            ad.ReadyInfo = null;
            ad.ReadyCreative = null;
        }
        if (error is not null)
        {
            Queue(new AdNotice(AdNoticeKind.DisplayFailed, ad, DisplayError: new AdDisplayError(error, ad.AdUnitId, placement, info)));
            return;
        }
        var creative = ad.ReadyCreative!;
        var shown = info! with { Placement = placement };
        ad.ReadyInfo = null;
        ad.ReadyCreative = null;
        ad.IsShowing = true;
        OnScreen = AdvertOverlay.Show(_world, this, ad, shown, creative);
        Queue(new AdNotice(AdNoticeKind.Displayed, ad, shown));
    }

    internal void Release(HouseAdvert ad)
    {
        ad.IsDestroyed = true;
        ad.IsLoading = false;
        ad.ReadyInfo = null;
        _adverts.Remove(ad);
    }

    internal void OverlayClicked(AdvertOverlay overlay) => Queue(new AdNotice(AdNoticeKind.Clicked, overlay.Advert, overlay.Info));

    internal void OverlayRewarded(AdvertOverlay overlay) =>
        Queue(new AdNotice(AdNoticeKind.Rewarded, overlay.Advert, overlay.Info, Reward: Reward));

    internal void OverlayClosed(AdvertOverlay overlay)
    {
        overlay.Advert.IsShowing = false;
        if (OnScreen == overlay) OnScreen = null;
        Queue(new AdNotice(AdNoticeKind.Closed, overlay.Advert, overlay.Info));
    }

    /// <summary>Test seam: reports one more reward for the rewarded advert on screen, as a network may.</summary>
    internal bool ReportExtraReward()
    {
        if (OnScreen is not { Advert: HouseRewardedAd } overlay) return false;
        OverlayRewarded(overlay);
        return true;
    }

    /// <summary>Test seam: closes the advert on screen at once, countdown or not.</summary>
    internal bool Dismiss()
    {
        if (OnScreen is not { } overlay) return false;
        overlay.Dismiss();
        return true;
    }

    private void Queue(in AdNotice notice) => _queued.Add(notice);

    /// <summary>Runs once a frame, after the frame's steps: completes what is due and raises what is queued.</summary>
    internal void Step()
    {
        double now = _world.Time.UnscaledTime;
        if (State == AdServiceState.Initializing && now >= _initializationDueAt) CompleteInitialization();
        // loads wait for an initialisation in flight, then fail if it failed
        if (State != AdServiceState.Initializing)
        {
            for (int i = 0; i < _adverts.Count; i++)
            {
                var ad = _adverts[i];
                if (ad.IsLoading && now >= ad.LoadDueAt) CompleteLoad(ad);
            }
        }
        Deliver();
    }

    private void CompleteInitialization()
    {
        if (IsValidAppKey(_pendingAppKey))
        {
            State = AdServiceState.Ready;
            Queue(new AdNotice(AdNoticeKind.InitializationSucceeded,
                Configuration: new AdConfiguration(NetworkName, HouseCreatives.All.Length, FillRate)));
        }
        else
        {
            State = AdServiceState.Failed;
            Queue(new AdNotice(AdNoticeKind.InitializationFailed,
                Error: new AdError(AdErrorCode.InvalidAppKey, "Invalid app key: use digits and lowercase letters only")));
        }
    }

    public static bool IsValidAppKey(string key)
    {
        if (key.Length == 0) return false;
        foreach (char c in key)
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'z'))) return false;
        return true;
    }

    private void CompleteLoad(HouseAdvert ad)
    {
        ad.IsLoading = false;
        ad.LoadsCompleted++;
        AdError? error = null;
        if (AlwaysFail) error = new AdError(AdErrorCode.NoFill, "No fill: adverts are switched off for this run.");
        else if (State != AdServiceState.Ready) error = new AdError(AdErrorCode.NotInitialized, "The advertising service is not initialised.");
        else if (string.IsNullOrWhiteSpace(ad.AdUnitId)) error = new AdError(AdErrorCode.InvalidAdUnit, "The ad unit id is empty.");
        else if (!Filled()) error = new AdError(AdErrorCode.NoFill, "No fill.");
        if (error is not null)
        {
            Queue(new AdNotice(AdNoticeKind.LoadFailed, ad, Error: error));
            return;
        }
        var creatives = HouseCreatives.All;
        var creative = creatives[_world.Random.Range(0, creatives.Length)];
        var info = new AdInfo { AdUnitId = ad.AdUnitId, Format = ad.Format, NetworkName = NetworkName, CreativeId = creative.Id };
        ad.ReadyInfo = info;
        ad.ReadyCreative = creative;
        Queue(new AdNotice(AdNoticeKind.Loaded, ad, info));
        if (ad.LastCreativeId is not null && ad.LastCreativeId != creative.Id) Queue(new AdNotice(AdNoticeKind.InfoChanged, ad, info));
        ad.LastCreativeId = creative.Id;
    }

    // the extremes draw nothing, so a test with fill 1 or 0 needs no scripted value for it
    private bool Filled() => FillRate >= 1f || (FillRate > 0f && _world.Random.Value() < FillRate);

    private void Deliver()
    {
        if (_queued.Count == 0) return;
        // what the handlers cause now waits for the next frame, so a handler cannot keep this step busy
        (_queued, _delivering) = (_delivering, _queued);
        for (int i = 0; i < _delivering.Count; i++)
        {
            var n = _delivering[i];
            try
            {
                if (n.Kind == AdNoticeKind.InitializationSucceeded) InitializationSucceeded?.Invoke(n.Configuration!);
                else if (n.Kind == AdNoticeKind.InitializationFailed) InitializationFailed?.Invoke(n.Error!);
                else if (n.Ad is { IsDestroyed: false } ad) ad.Deliver(n);
            }
            catch (Exception e)
            {
                _world.Log.Unhandled($"advert event {n.Kind}", e);
            }
        }
        _delivering.Clear();
    }
}

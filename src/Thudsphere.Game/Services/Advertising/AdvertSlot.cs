using Thudsphere.Engine;

namespace Thudsphere.Game.Services.Advertising;

/// <summary>
/// What the two advert controllers share: one full-screen advert kept loaded, each outcome logged and recorded, a new
/// one loaded after each close, and the handlers taken off when the scene that owns it goes.
/// </summary>
internal sealed class AdvertSlot
{
    private readonly World _world;
    private readonly string _title;
    private readonly string _kind;
    private readonly Func<AdDisplayError, string> _displayError;

    /// <param name="title">"Interstitial" or "Rewarded", as the log lines start.</param>
    /// <param name="kind">The advert's name in the event log.</param>
    /// <param name="displayError">How a display failure reads after "Failed to display ... ad: ".</param>
    public AdvertSlot(World world, IFullscreenAd ad, string title, string kind, Func<AdDisplayError, string> displayError)
    {
        _world = world;
        Ad = ad;
        _title = title;
        _kind = kind;
        _displayError = displayError;
        ad.Loaded += OnLoaded;
        ad.LoadFailed += OnLoadFailed;
        ad.Displayed += OnDisplayed;
        ad.DisplayFailed += OnDisplayFailed;
        ad.Clicked += OnClicked;
        ad.Closed += OnClosed;
        ad.InfoChanged += OnInfoChanged;
    }

    public IFullscreenAd Ad { get; }

    private Log Log => _world.Log;
    private string Lower => _title.ToLowerInvariant();

    /// <summary>Shows the advert if one is ready; false when none is (the controller says so its own way).</summary>
    public bool Show(string placementName)
    {
        if (!Ad.IsAdReady()) return false;
        Ad.ShowAd(placementName);
        return true;
    }

    private void OnLoaded(AdInfo info)
    {
        Log.Info(_title + " ad loaded successfully.");
        AdvertEvents.Write(_world, _kind, "loaded");
    }

    private void OnLoadFailed(AdError error)
    {
        Log.Error("Failed to load " + Lower + " ad: " + error.Message);
        AdvertEvents.Write(_world, _kind, "load-failed");
    }

    private void OnDisplayed(AdInfo info)
    {
        Log.Info(_title + " ad displayed.");
        AdvertEvents.Write(_world, _kind, "shown");
    }

    private void OnDisplayFailed(AdDisplayError error) => Log.Error("Failed to display " + Lower + " ad: " + _displayError(error));

    private void OnClicked(AdInfo info) => Log.Info(_title + " ad clicked.");

    private void OnClosed(AdInfo info)
    {
        Log.Info(_title + " ad closed.");
        AdvertEvents.Write(_world, _kind, "closed");
        Ad.Load();
    }

    private void OnInfoChanged(AdInfo info) => Log.Info(_title + " ad info changed.");

    /// <summary>Takes the handlers off and releases the advert.</summary>
    public void Release()
    {
        Ad.Loaded -= OnLoaded;
        Ad.LoadFailed -= OnLoadFailed;
        Ad.Displayed -= OnDisplayed;
        Ad.DisplayFailed -= OnDisplayFailed;
        Ad.Clicked -= OnClicked;
        Ad.Closed -= OnClosed;
        Ad.InfoChanged -= OnInfoChanged;
        Ad.Destroy();
    }
}

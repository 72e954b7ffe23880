namespace Thudsphere.Game.Services.Advertising;

/// <summary>One full-screen advert slot of an ad unit: load it, ask whether it is ready, show it; outcomes come as events.</summary>
public interface IFullscreenAd
{
    // Events are raised on the game thread at the service's own step, never inside the call that caused them,
    // so a handler may call Load or ShowAd again without re-entering the service.
    string AdUnitId { get; }

    event Action<AdInfo>? Loaded;
    event Action<AdError>? LoadFailed;
    event Action<AdInfo>? Displayed;
    event Action<AdDisplayError>? DisplayFailed;
    event Action<AdInfo>? Clicked;
    event Action<AdInfo>? Closed;

    /// <summary>A load completed with a different creative than the one before.</summary>
    event Action<AdInfo>? InfoChanged;

    /// <summary>Asks for a creative; a request while one is loading or ready joins it.</summary>
    void Load();

    bool IsAdReady();

    void ShowAd(string placementName);

    /// <summary>Releases the slot: nothing more is loaded or raised for it. An advert on screen stays until closed.</summary>
    void Destroy();
}

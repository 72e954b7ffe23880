namespace Thudsphere.Game.Services.Advertising;

/// <summary>The advertising service: initialised once with the app's key, it hands out advert objects per ad unit.</summary>
public interface IAdvertisingService
{
    /// <summary>Raised on the game thread when an initialisation completes.</summary>
    event Action<AdConfiguration>? InitializationSucceeded;

    /// <summary>Raised on the game thread when an initialisation fails; the error carries a message and a code.</summary>
    event Action<AdError>? InitializationFailed;

    bool IsInitialized { get; }

    /// <summary>Starts an initialisation; its outcome arrives as one of the two events, never inside this call.</summary>
    void Initialize(string appKey);

    IInterstitialAd CreateInterstitialAd(string adUnitId);
    IRewardedAd CreateRewardedAd(string adUnitId);
}

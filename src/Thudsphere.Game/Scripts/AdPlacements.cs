using Thudsphere.Engine;

namespace Thudsphere.Game.Scripts;

/// <summary>The options screen's advert controls: a rewarded advert for a diamond, and an interstitial on the way out after a match.</summary>
public sealed class AdPlacements : Component
{
    public const string DiamondsPlacement = "DiamondsPopup";
    public const string AfterMatchPlacement = "OptionsBackAfterMatch";

    public OptionsController Options = null!;
    public RewardedAdController Rewarded = null!;
    public InterstitialAdController Interstitial = null!;

    /// <summary>The diamonds pop-up's "watch an advert" control.</summary>
    public void WatchRewardedAd() => Rewarded.ShowRewardedAd(DiamondsPlacement);

    /// <summary>The back button: once per match played to its end, the interstitial comes with leaving the screen.</summary>
    public void BackAfterMatch()
    {
        if (AdBreaks.Of(World).Take()) Interstitial.ShowInterstitialAd(AfterMatchPlacement);
        Options.GoingToMain();
    }
}

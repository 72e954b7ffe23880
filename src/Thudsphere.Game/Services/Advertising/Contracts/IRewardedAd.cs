namespace Thudsphere.Game.Services.Advertising;

/// <summary>A full-screen advert that pays a reward when watched to the end.</summary>
public interface IRewardedAd : IFullscreenAd
{
    /// <summary>Raised when the viewing has earned its reward, before the advert is closed.</summary>
    event Action<AdInfo, AdReward>? Rewarded;
}

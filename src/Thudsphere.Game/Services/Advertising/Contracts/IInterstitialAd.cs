namespace Thudsphere.Game.Services.Advertising;

/// <summary>A full-screen advert the player may close once its countdown has run.</summary>
public interface IInterstitialAd : IFullscreenAd
{
}

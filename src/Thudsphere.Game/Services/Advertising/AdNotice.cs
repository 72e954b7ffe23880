
/*
 * Carries advert and initialisation outcomes from HouseAdvertService's queue to its next delivery;
 * a notice fills only the target advert and the payload its event needs, leaving the rest null.
 */
namespace Thudsphere.Game.Services.Advertising;

internal enum AdNoticeKind
{
    InitializationSucceeded, InitializationFailed,
    Loaded, LoadFailed, Displayed, DisplayFailed, Clicked, Closed, InfoChanged, Rewarded,
}

/// <summary>One event waiting for the service's step to raise it.</summary>
internal readonly record struct AdNotice(
    AdNoticeKind Kind,
    HouseAdvert? Ad = null,
    AdInfo? Info = null,
    AdError? Error = null,
    AdDisplayError? DisplayError = null,
    AdConfiguration? Configuration = null,
    AdReward? Reward = null);

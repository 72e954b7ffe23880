namespace Thudsphere.Game.Services.Advertising;

/// <summary>A show that failed: the inner error, and which creative and placement it was for.</summary>
public sealed class AdDisplayError(AdError error, string adUnitId, string placement, AdInfo? adInfo)
{
    public AdError Error { get; } = error;
    public string AdUnitId { get; } = adUnitId;
    public string Placement { get; } = placement;

    /// <summary>The creative that was to be shown; null when none was loaded.</summary>
    public AdInfo? AdInfo { get; } = adInfo;

    public override string ToString() =>
        $"{Error} [ad unit {AdUnitId}, placement \"{Placement}\"{(AdInfo is null ? "" : ", creative " + AdInfo.CreativeId)}]";
}

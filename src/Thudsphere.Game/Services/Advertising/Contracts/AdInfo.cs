namespace Thudsphere.Game.Services.Advertising;

public enum AdFormat { Interstitial, Rewarded }

/// <summary>What the service says about one loaded creative.</summary>
public sealed record AdInfo
{
    public required string AdUnitId { get; init; }
    public required AdFormat Format { get; init; }
    public required string NetworkName { get; init; }
    public required string CreativeId { get; init; }

    /// <summary>The placement it was shown for; empty until shown.</summary>
    public string Placement { get; init; } = "";
}

namespace Thudsphere.Game.Services.Advertising;

/// <summary>What a rewarded viewing pays, as the service names it.</summary>
public sealed record AdReward(string Label, int Amount);

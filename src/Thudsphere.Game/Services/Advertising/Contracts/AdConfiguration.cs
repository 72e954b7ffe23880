namespace Thudsphere.Game.Services.Advertising;

/// <summary>What a successful initialisation reports about the service.</summary>
public sealed record AdConfiguration(string NetworkName, int CreativeCount, float FillRate);

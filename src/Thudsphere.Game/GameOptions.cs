namespace Thudsphere.Game;

/// <summary>How a run is set up: what the command line chose.</summary>
public sealed record GameOptions
{
    public string Scene { get; init; } = GameApp.FirstScene;
    public long? Seed { get; init; }
    public string? DataDir { get; init; }
    public bool Headless { get; init; }
    public string? EventsPath { get; init; }
}

using System.Numerics;
using Thudsphere.Game.Content.Art;

namespace Thudsphere.Game.Content;

/// <summary>A solid obstacle on the pitch: where it stands on the ground, its size and its turn about the vertical.</summary>
public readonly record struct PitchObstacle(Vector2 Ground, Vector3 Size, float YawRadians)
{
    /// <summary>The box's centre in the world (it stands on the ground).</summary>
    public Vector3 Center => new(Ground.X, Size.Y * 0.5f, Ground.Y);
}

/// <summary>One match scene: its name, its look and its obstacle layout.</summary>
public sealed record MatchLayout(string SceneName, StadiumLook Look, IReadOnlyList<PitchObstacle> Obstacles);

/// <summary>The five match scenes. Obstacles keep clear of the spawn lines, the outer spots, the exits and the podium.</summary>
public static class MatchLayouts
{
    private const float Quarter = MathF.PI / 4f;

    private static PitchObstacle Box(float x, float z, float w, float h, float d, float yaw = 0f) => new(new Vector2(x, z), new Vector3(w, h, d), yaw);

    /// <summary>Crates, a sandbox wall and two benches.</summary>
    public static readonly MatchLayout Playground = new("GameStadium1", StadiumLook.Playground,
    [
        Box(-10, -6, 3, 1.5f, 3, 0.3f),
        Box(10, 6, 3, 1.5f, 3, -0.3f),
        Box(0, 0, 1.5f, 1.2f, 7),
        Box(-8, 9.5f, 5, 1, 1.2f),
        Box(8, -9.5f, 5, 1, 1.2f),
    ]);

    /// <summary>Blue crystal blocks standing on their corners.</summary>
    public static readonly MatchLayout SkyDiamonds = new("GameStadium2", StadiumLook.SkyDiamonds,
    [
        Box(-12, 0, 2.5f, 3, 2.5f, Quarter),
        Box(12, 0, 2.5f, 3, 2.5f, Quarter),
        Box(0, -8, 2, 2.5f, 2, Quarter),
        Box(0, 8, 2, 2.5f, 2, Quarter),
        Box(-5, 3, 1.6f, 2, 1.6f),
        Box(5, -3, 1.6f, 2, 1.6f),
    ]);

    /// <summary>Neon bars in a diamond around a centre block.</summary>
    public static readonly MatchLayout PurpleHaze = new("GameStadium3", StadiumLook.PurpleHaze,
    [
        Box(-7, -6, 6, 1, 1, Quarter),
        Box(7, 6, 6, 1, 1, Quarter),
        Box(-7, 6, 6, 1, 1, -Quarter),
        Box(7, -6, 6, 1, 1, -Quarter),
        Box(0, 0, 2, 2, 2),
    ]);

    /// <summary>Two long walls near the halfway line, two low hedges and two pillars.</summary>
    public static readonly MatchLayout Fourth = new("GameStadium4", StadiumLook.Fourth,
    [
        Box(-14, -4, 2, 2, 8),
        Box(14, 4, 2, 2, 8),
        Box(0, -11, 8, 1.2f, 1.5f),
        Box(0, 11, 8, 1.2f, 1.5f),
        Box(-4, 0, 2, 2, 2),
        Box(4, 0, 2, 2, 2),
    ]);

    /// <summary>The Playground with empty stands and its own, sparser furniture.</summary>
    public static readonly MatchLayout PlaygroundEmpty = new("GameStadium1_nocrowd", StadiumLook.PlaygroundEmpty,
    [
        Box(-9, 0, 3, 1.5f, 3, 0.5f),
        Box(9, 0, 3, 1.5f, 3, -0.5f),
        Box(0, -7, 7, 1, 1.2f),
        Box(0, 7, 7, 1, 1.2f),
    ]);

    public static IReadOnlyList<MatchLayout> All { get; } = [Playground, SkyDiamonds, PurpleHaze, Fourth, PlaygroundEmpty];
}

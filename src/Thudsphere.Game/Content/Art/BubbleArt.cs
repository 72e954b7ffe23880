using Thudsphere.Engine;

namespace Thudsphere.Game.Content.Art;

/// <summary>The bubble's three looks and the hit spot's glow.</summary>
/// <remarks>The three looks step up in opacity, glow and warmth, so a bubble near its end reads from across the pitch.</remarks>
public static class BubbleArt
{
    public static Material Normal(string teamId) =>
        new("bubble-normal", Color.Lerp(Color.Rgb(0xdcf4ff), TeamArt.TeamColor(teamId), 0.22f).WithAlpha(64)) { Rim = 1f, Emission = 0.06f };

    public static Material Warning() => new("bubble-warning", Color.Rgb(0xffb21e, 105)) { Rim = 1f, Emission = 0.3f };

    public static Material Danger() => new("bubble-danger", Color.Rgb(0xff2626, 140)) { Rim = 1f, Emission = 0.45f };

    public static Material HitSpot(string teamId) =>
        new("hitspot", Color.Lerp(TeamArt.TeamColor(teamId), Color.White, 0.15f)) { Emission = 0.9f, Rim = 0.5f };
}

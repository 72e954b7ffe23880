using Thudsphere.Engine;

namespace Thudsphere.Game.Content.Art;

/// <summary>The bubble's three looks and the hit spot's glow.</summary>
public static class BubbleArt
{
    public static Material Normal(string teamId) => new("bubble-normal", Color.Rgb(0xbfe8ff, 70)) { Rim = 0.9f };
    public static Material Warning() => new("bubble-warning", Color.Rgb(0xffb020, 90)) { Rim = 0.9f };
    public static Material Danger() => new("bubble-danger", Color.Rgb(0xff3030, 110)) { Rim = 0.9f };
    public static Material HitSpot(string teamId) => new("hitspot", TeamArt.TeamColor(teamId)) { Emission = 0.8f };
}

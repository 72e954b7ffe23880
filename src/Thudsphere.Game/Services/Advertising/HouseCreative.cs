using System.Numerics;
using Thudsphere.Engine;
using Thudsphere.Game.Content.Art;

namespace Thudsphere.Game.Services.Advertising;

/// <summary>One house advert: the game's own team or stadium, with its picture, headline and tagline.</summary>
public sealed class HouseCreative
{
    private readonly Func<Picture> _draw;
    private Picture? _picture;

    private HouseCreative(string id, string headline, string tagline, Vector2 pictureSize, Color tint, Func<Picture> draw)
    {
        Id = id;
        Headline = headline;
        Tagline = tagline;
        PictureSize = pictureSize;
        Tint = tint;
        _draw = draw;
    }

    public string Id { get; }
    public string Headline { get; }
    public string Tagline { get; }

    /// <summary>Size of the picture on the reference screen, in the picture's own proportions.</summary>
    public Vector2 PictureSize { get; }
    public Color Tint { get; }

    // drawn on first show only: the art is generated, and most runs never show most creatives
    public Picture Picture => _picture ??= _draw();

    public static HouseCreative Team(string teamId, string displayName) => new(
        "team-" + teamId,
        $"Play the {displayName}!",
        "Pick them on the options screen and take them into the stadium.",
        new Vector2(288, 288),
        TeamArt.TeamColor(teamId),
        () => TeamArt.Portrait(teamId, 0));

    public static HouseCreative Stadium(StadiumLook look, uint tint) => new(
        "stadium-" + look.ToString().ToLowerInvariant(),
        StadiumArt.DisplayName(look),
        "Your next match is waiting there. Choose it on the options screen.",
        new Vector2(448, 252),
        Color.Rgb(tint),
        () => StadiumArt.Preview(look));
}

/// <summary>The house adverts the embedded service shows, in a fixed order (a load draws its index).</summary>
public static class HouseCreatives
{
    public static readonly HouseCreative[] All =
    [
        HouseCreative.Team("aliens1", "Aliens"),
        HouseCreative.Team("eskimos", "Inuits"),
        HouseCreative.Team("pinguins", "Pinguins"),
        HouseCreative.Team("dragons", "Dragons"),
        HouseCreative.Team("rabbits", "Rabbits"),
        HouseCreative.Team("doggies", "Doggies"),
        HouseCreative.Stadium(StadiumLook.Playground, 0x4f9a3c),
        HouseCreative.Stadium(StadiumLook.SkyDiamonds, 0x3a78c8),
        HouseCreative.Stadium(StadiumLook.PurpleHaze, 0x7a3fb0),
    ];
}

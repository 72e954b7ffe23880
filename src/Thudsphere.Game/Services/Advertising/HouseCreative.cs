using System.Numerics;
using Thudsphere.Engine;
using Thudsphere.Game.Content;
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

    public static HouseCreative Stadium(StadiumEntry stadium, uint tint) => new(
        "stadium-" + stadium.Look.ToString().ToLowerInvariant(),
        stadium.DisplayName,
        "Your next match is waiting there. Choose it on the options screen.",
        new Vector2(448, 252),
        Color.Rgb(tint),
        stadium.Preview ?? (() => StadiumArt.Preview(stadium.Look)));
}

/// <summary>The house adverts the embedded service shows, in a fixed order (a load draws its index).</summary>
public static class HouseCreatives
{
    private static Catalogue? _for;
    private static HouseCreative[] _all = [];

    /// <summary>The offered teams the catalogue advertises, then its stadiums with an advert tint.</summary>
    public static HouseCreative[] All
    {
        get
        {
            var catalogue = Catalogue.Current;
            if (ReferenceEquals(_for, catalogue)) return _all;
            var all = new List<HouseCreative>();
            foreach (var team in catalogue.OfferedTeams)
                if (team.Advertised) all.Add(HouseCreative.Team(team.Id, team.DisplayName!));
            foreach (var stadium in catalogue.Stadiums)
                if (stadium.AdvertTint is { } tint) all.Add(HouseCreative.Stadium(stadium, tint));
            (_for, _all) = (catalogue, all.ToArray());
            return _all;
        }
    }
}

using Thudsphere.Engine;
using Thudsphere.Game.Content.Art;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Game.Content;

/// <summary>A public field of a scene component, read and written through the catalogue.</summary>
public sealed record FieldOf<TOwner, TValue>(Func<TOwner, TValue> Get, Action<TOwner, TValue> Set);

/// <summary>Something the store sells: its price, the local profile key, the owned-content code and the game-state flag it sets.</summary>
public sealed record UnlockItem(string Id, int Price, string ProfileKey, string CloudCode, string Operation, Func<int> Rights, Action<int> SetRights)
{
    /// <summary>Owned only when the flag is exactly 1.</summary>
    public bool Owned => Rights() == 1;
}

/// <summary>A team: its id, the name the menus show (none for teams they never offer), its colour and looks, and where it sits in the scenes.</summary>
public sealed class TeamEntry
{
    public required string Id { get; init; }

    /// <summary>Null for the teams the options screen never offers.</summary>
    public string? DisplayName { get; init; }

    public required Color Colour { get; init; }

    /// <summary>How the team's characters and badges are drawn; null draws the neutral stand-in.</summary>
    internal TeamLook? Look { get; init; }

    /// <summary>Null for the teams everyone has.</summary>
    public UnlockItem? Unlock { get; init; }

    /// <summary>The options screen's operations for this team; null binds the card to a <see cref="CardPick"/>.</summary>
    public string? PickOperation { get; init; }
    public string? OpponentOperation { get; init; }

    /// <summary>The options controller's lock badges of the team (own-team card, opponent card).</summary>
    public FieldOf<OptionsController, GameObject[]>? Locks { get; init; }
    public string? LockName { get; init; }

    /// <summary>The match controller's template and portrait lists; null keeps them in its lists of other teams.</summary>
    public FieldOf<GameController, List<Template>>? Templates { get; init; }
    public FieldOf<GameController, List<Picture>>? Icons { get; init; }

    /// <summary>Whether the house adverts show the team.</summary>
    public bool Advertised { get; init; }

    public bool Offered => DisplayName is not null;
    public bool Owned => Unlock is null || Unlock.Owned;
}

/// <summary>A stadium: its number in the game state, its scene, layout and props, and how the options screen shows it.</summary>
public sealed class StadiumEntry
{
    public required int Number { get; init; }
    public required MatchLayout Layout { get; init; }
    public required PropLayout Props { get; init; }

    public required string DisplayName { get; init; }

    /// <summary>Whether the options screen offers the stadium (the others are reached by number or scene name).</summary>
    public bool Offered { get; init; } = true;

    public Func<Picture>? Preview { get; init; }
    public UnlockItem? Unlock { get; init; }
    public string? PickOperation { get; init; }
    public FieldOf<OptionsController, GameObject>? Lock { get; init; }
    public string? LockName { get; init; }

    /// <summary>Whether the ending pop-up's restart reloads this stadium.</summary>
    public bool Restarts { get; init; } = true;

    /// <summary>The house advert's tint; null shows no advert for the stadium.</summary>
    public uint? AdvertTint { get; init; }

    public string SceneName => Layout.SceneName;
    public StadiumLook Look => Layout.Look;
    public bool Owned => Unlock is null || Unlock.Owned;
}

/// <summary>
/// The game's content in one place: the teams, the store's unlock items and the stadiums. Menus, match scenes,
/// saves and the command line look things up here; a team or stadium added here (with its art) shows everywhere.
/// </summary>
public sealed class Catalogue
{
    public const int TeamPrice = 25;
    public const int StadiumPrice = 35;

    private readonly Dictionary<string, TeamEntry> _teams = new(StringComparer.Ordinal);
    private readonly Dictionary<int, StadiumEntry> _stadiums = new();
    private readonly Dictionary<string, StadiumEntry> _scenes = new(StringComparer.Ordinal);

    public Catalogue(IReadOnlyList<TeamEntry> teams, IReadOnlyList<UnlockItem> unlocks, IReadOnlyList<StadiumEntry> stadiums)
    {
        Teams = teams;
        Unlocks = unlocks;
        Stadiums = stadiums;
        var offered = new List<TeamEntry>();
        var paid = new List<TeamEntry>();
        var ids = new string[teams.Count];
        for (int i = 0; i < teams.Count; i++)
        {
            _teams.Add(teams[i].Id, teams[i]);
            ids[i] = teams[i].Id;
            if (teams[i].Offered) offered.Add(teams[i]);
            if (teams[i].Offered && teams[i].Unlock is not null) paid.Add(teams[i]);
        }
        var offeredStadiums = new List<StadiumEntry>();
        var paidStadiums = new List<StadiumEntry>();
        foreach (var s in stadiums)
        {
            _stadiums.Add(s.Number, s);
            _scenes.Add(s.SceneName, s);
            if (s.Offered) offeredStadiums.Add(s);
            if (s.Offered && s.Unlock is not null) paidStadiums.Add(s);
        }
        TeamIds = ids;
        OfferedTeams = offered;
        PaidTeams = paid;
        OfferedStadiums = offeredStadiums;
        PaidStadiums = paidStadiums;
        OfferedTeamIds = offered.ConvertAll(t => t.Id);
        OfferedTeamNames = offered.ConvertAll(t => t.DisplayName!);
        var unlockIds = new string[unlocks.Count];
        var unlockOperations = new string[unlocks.Count];
        for (int i = 0; i < unlocks.Count; i++) (unlockIds[i], unlockOperations[i]) = (unlocks[i].Id, unlocks[i].Operation);
        UnlockIds = unlockIds;
        UnlockOperations = unlockOperations;
    }

    /// <summary>Every team, the offered ones first in the options screen's order.</summary>
    public IReadOnlyList<TeamEntry> Teams { get; }
    public string[] TeamIds { get; }
    public IReadOnlyList<TeamEntry> OfferedTeams { get; }
    public IReadOnlyList<string> OfferedTeamIds { get; }
    public IReadOnlyList<string> OfferedTeamNames { get; }

    /// <summary>The offered teams the store sells, in its row order.</summary>
    public IReadOnlyList<TeamEntry> PaidTeams { get; }

    /// <summary>The store's items in the owned-content table's order: the paid teams, then the paid stadiums.</summary>
    public IReadOnlyList<UnlockItem> Unlocks { get; }
    public IReadOnlyList<string> UnlockIds { get; }
    public IReadOnlyList<string> UnlockOperations { get; }

    public IReadOnlyList<StadiumEntry> Stadiums { get; }
    public IReadOnlyList<StadiumEntry> OfferedStadiums { get; }
    public IReadOnlyList<StadiumEntry> PaidStadiums { get; }

    /// <summary>The scene an online match of that stadium number plays: its own where it has a full stadium, else the first.</summary>
    public string OnlineScene(int number) => (Stadium(number) is { Restarts: true } s ? s : Stadiums[0]).SceneName;

    /// <summary>The opponent a match meets when none was chosen: the store's first team.</summary>
    public string DefaultOpponent => PaidTeams.Count > 0 ? PaidTeams[0].Id : Teams[0].Id;

    /// <summary>The lowest and the highest stadium number.</summary>
    public (int Low, int High) StadiumRange
    {
        get
        {
            int low = int.MaxValue, high = int.MinValue;
            foreach (var s in Stadiums) (low, high) = (Math.Min(low, s.Number), Math.Max(high, s.Number));
            return (low, high);
        }
    }

    public TeamEntry? Team(string? id) => id is not null && _teams.TryGetValue(id, out var t) ? t : null;
    public StadiumEntry? Stadium(int number) => _stadiums.GetValueOrDefault(number);
    public StadiumEntry? StadiumOfScene(string? scene) => scene is not null && _scenes.TryGetValue(scene, out var s) ? s : null;

    public StadiumEntry? StadiumOfLook(StadiumLook look)
    {
        foreach (var s in Stadiums)
            if (s.Look == look) return s;
        return null;
    }

    /// <summary>The store row of an unlock item (its index in <see cref="Unlocks"/>), or -1.</summary>
    public int UnlockIndex(UnlockItem? item)
    {
        for (int i = 0; i < Unlocks.Count; i++)
            if (ReferenceEquals(Unlocks[i], item)) return i;
        return -1;
    }

    /// <summary>The offered team whose own-team or opponent operation this is, as its index among the offered teams; -1 if none.</summary>
    public int OfferedTeamOfOperation(string operation)
    {
        for (int i = 0; i < OfferedTeams.Count; i++)
            if (OfferedTeams[i].PickOperation == operation || OfferedTeams[i].OpponentOperation == operation) return i;
        return -1;
    }

    public int OfferedTeamIndex(string? id)
    {
        for (int i = 0; i < OfferedTeams.Count; i++)
            if (OfferedTeams[i].Id == id) return i;
        return -1;
    }

    /// <summary>The offered stadium whose pick operation this is, as its index among the offered stadiums; -1 if none.</summary>
    public int OfferedStadiumOfOperation(string operation)
    {
        for (int i = 0; i < OfferedStadiums.Count; i++)
            if (OfferedStadiums[i].PickOperation == operation) return i;
        return -1;
    }

    public int OfferedStadiumIndex(int number)
    {
        for (int i = 0; i < OfferedStadiums.Count; i++)
            if (OfferedStadiums[i].Number == number) return i;
        return -1;
    }

    public static Catalogue Standard { get; } = StandardContent.Build();

    /// <summary>The catalogue the game runs on.</summary>
    public static Catalogue Current { get; private set; } = Standard;

    /// <summary>Runs on another catalogue until the returned scope ends (test fixtures).</summary>
    public static IDisposable Use(Catalogue catalogue)
    {
        var before = Current;
        Current = catalogue;
        return new Restore(before);
    }

    private sealed class Restore(Catalogue before) : IDisposable
    {
        public void Dispose() => Current = before;
    }
}

/// <summary>The game's own teams, unlock items and stadiums.</summary>
internal static class StandardContent
{
    public static Catalogue Build()
    {
        var doggies = Item("doggies", Catalogue.TeamPrice, CloudSaving.DoggiesRightsKey, "1", nameof(OptionsController.Purchase_Doggies),
            () => TheVariables.DoggiesRights, v => TheVariables.DoggiesRights = v);
        var dragons = Item("dragons", Catalogue.TeamPrice, CloudSaving.DragonsRightsKey, "2", nameof(OptionsController.Purchase_Dragons),
            () => TheVariables.DragonsRights, v => TheVariables.DragonsRights = v);
        var eskimos = Item("eskimos", Catalogue.TeamPrice, CloudSaving.EskimosRightsKey, "3", nameof(OptionsController.Purchase_Eskimos),
            () => TheVariables.EskimosRights, v => TheVariables.EskimosRights = v);
        var pinguins = Item("pinguins", Catalogue.TeamPrice, CloudSaving.PinguinsRightsKey, "4", nameof(OptionsController.Purchase_Pinguins),
            () => TheVariables.PinguinsRights, v => TheVariables.PinguinsRights = v);
        var rabbits = Item("rabbits", Catalogue.TeamPrice, CloudSaving.RabbitsRightsKey, "5", nameof(OptionsController.Purchase_Rabbits),
            () => TheVariables.RabbitsRights, v => TheVariables.RabbitsRights = v);
        var stadium2 = Item("stadium2", Catalogue.StadiumPrice, CloudSaving.SkyDiamondRightsKey, "A", nameof(OptionsController.Purchase_SkyDiamond),
            () => TheVariables.SkyDiamondRights, v => TheVariables.SkyDiamondRights = v);
        var stadium3 = Item("stadium3", Catalogue.StadiumPrice, CloudSaving.PurpleHazeRightsKey, "B", nameof(OptionsController.Purchase_PurpleHaze),
            () => TheVariables.PurpleHazeRights, v => TheVariables.PurpleHazeRights = v);

        TeamEntry[] teams =
        [
            new()
            {
                Id = "aliens1", DisplayName = "Aliens", Colour = Color.Rgb(0x6ad43au), Advertised = true,
                Look = new(TeamCharacters.Aliens1, (p, team, shade, accent) => TeamPortraits.Aliens1(p, team.Scale(shade), accent)),
                PickOperation = nameof(OptionsController.Team_Aliens), OpponentOperation = nameof(OptionsController.Opponent_Aliens),
                Templates = new(g => g.Aliens1, (g, v) => g.Aliens1 = v), Icons = new(g => g.Aliens1Icons, (g, v) => g.Aliens1Icons = v),
            },
            new()
            {
                Id = "doggies", DisplayName = "Doggies", Colour = Color.Rgb(0xa8693au), Advertised = true, Unlock = doggies,
                Look = new(TeamCharacters.Doggies, (p, team, shade, accent) => TeamPortraits.Doggies(p, team.Scale(shade), accent)),
                PickOperation = nameof(OptionsController.Team_Doggies), OpponentOperation = nameof(OptionsController.Opponent_Doggies),
                Locks = new(o => o.DoggiesLock, (o, v) => o.DoggiesLock = v), LockName = "DoggiesLock",
                Templates = new(g => g.Doggies, (g, v) => g.Doggies = v), Icons = new(g => g.DoggiesIcons, (g, v) => g.DoggiesIcons = v),
            },
            new()
            {
                Id = "dragons", DisplayName = "Dragons", Colour = Color.Rgb(0xff5a24u), Advertised = true, Unlock = dragons,
                Look = new(TeamCharacters.Dragons, (p, team, shade, accent) => TeamPortraits.Dragons(p, team.Scale(shade), accent)),
                PickOperation = nameof(OptionsController.Team_Dragons), OpponentOperation = nameof(OptionsController.Opponent_Dragons),
                Locks = new(o => o.DragonsLock, (o, v) => o.DragonsLock = v), LockName = "DragonsLock",
                Templates = new(g => g.Dragons, (g, v) => g.Dragons = v), Icons = new(g => g.DragonsIcons, (g, v) => g.DragonsIcons = v),
            },
            new()
            {
                Id = "eskimos", DisplayName = "Inuits", Colour = Color.Rgb(0xff8c2au), Advertised = true, Unlock = eskimos,
                Look = new(TeamCharacters.Eskimos, (p, team, shade, accent) => TeamPortraits.Eskimos(p, team.Scale(shade), accent)),
                PickOperation = nameof(OptionsController.Team_Eskimos), OpponentOperation = nameof(OptionsController.Opponent_Eskimos),
                Locks = new(o => o.EskimosLock, (o, v) => o.EskimosLock = v), LockName = "EskimosLock",
                Templates = new(g => g.Eskimo, (g, v) => g.Eskimo = v), Icons = new(g => g.EskimoIcons, (g, v) => g.EskimoIcons = v),
            },
            new()
            {
                Id = "pinguins", DisplayName = "Pinguins", Colour = Color.Rgb(0x4fc3ffu), Advertised = true, Unlock = pinguins,
                Look = new(TeamCharacters.Pinguins, (p, _, shade, accent) => TeamPortraits.Pinguins(p, Color.Rgb(0x1f2436).Scale(shade), accent)),
                PickOperation = nameof(OptionsController.Team_Pinguins), OpponentOperation = nameof(OptionsController.Opponent_Pinguins),
                Locks = new(o => o.PinguinsLock, (o, v) => o.PinguinsLock = v), LockName = "PinguinsLock",
                Templates = new(g => g.Pinguins, (g, v) => g.Pinguins = v), Icons = new(g => g.PinguinsIcons, (g, v) => g.PinguinsIcons = v),
            },
            new()
            {
                Id = "rabbits", DisplayName = "Rabbits", Colour = Color.Rgb(0xff7eb6u), Advertised = true, Unlock = rabbits,
                Look = new(TeamCharacters.Rabbits, (p, team, shade, _) => TeamPortraits.Rabbits(p, team.Scale(shade))),
                PickOperation = nameof(OptionsController.Team_Rabbits), OpponentOperation = nameof(OptionsController.Opponent_Rabbits),
                Locks = new(o => o.RabbitsLock, (o, v) => o.RabbitsLock = v), LockName = "RabbitsLock",
                Templates = new(g => g.Rabbits, (g, v) => g.Rabbits = v), Icons = new(g => g.RabbitsIcons, (g, v) => g.RabbitsIcons = v),
            },
            new()
            {
                Id = "skeletons", Colour = Color.Rgb(0x5ef0c8u),
                Look = new(TeamCharacters.Skeletons, (p, team, shade, accent) => TeamPortraits.Skeletons(p, Color.Rgb(0xeee6cf).Scale(shade), team, accent)),
                Templates = new(g => g.Skeletons, (g, v) => g.Skeletons = v), Icons = new(g => g.SkeletonsIcons, (g, v) => g.SkeletonsIcons = v),
            },
            new()
            {
                Id = "ninjas", Colour = Color.Rgb(0xe0203cu),
                Look = new(TeamCharacters.Ninjas, (p, team, shade, accent) => TeamPortraits.Ninjas(p, Color.Rgb(0x262836).Scale(shade), team, accent)),
                Templates = new(g => g.Ninjas, (g, v) => g.Ninjas = v), Icons = new(g => g.NinjasIcons, (g, v) => g.NinjasIcons = v),
            },
            new()
            {
                Id = "aliens2", Colour = Color.Rgb(0x9b4dffu),
                Look = new(TeamCharacters.Aliens2, (p, team, shade, accent) => TeamPortraits.Aliens2(p, team.Scale(shade), accent)),
                Templates = new(g => g.Aliens2, (g, v) => g.Aliens2 = v), Icons = new(g => g.Aliens2Icons, (g, v) => g.Aliens2Icons = v),
            },
        ];

        StadiumEntry[] stadiums =
        [
            new()
            {
                Number = 1, Layout = MatchLayouts.Playground, DisplayName = "The Playground Stadium", AdvertTint = 0x4f9a3c,
                // the centre wall runs along Z through the middle, so the diamond stands off its end
                Props = MatchProps.Centre(new(-5, -7.5f), new(5, 7.5f), new(0, -7)),
                Preview = () => StadiumArt.Preview(StadiumLook.Playground), PickOperation = nameof(OptionsController.Stadium_Playground),
            },
            new()
            {
                Number = 2, Layout = MatchLayouts.SkyDiamonds, DisplayName = "Sky Diamonds Stadium", AdvertTint = 0x3a78c8, Unlock = stadium2,
                Props = MatchProps.Centre(new(-6, -3), new(6, 3), new(0, 0)),
                Preview = () => StadiumArt.Preview(StadiumLook.SkyDiamonds), PickOperation = nameof(OptionsController.Stadium_SkyDiamond),
                Lock = new(o => o.SkyDiamondLock, (o, v) => o.SkyDiamondLock = v), LockName = "SkyDiamondLock",
            },
            new()
            {
                Number = 3, Layout = MatchLayouts.PurpleHaze, DisplayName = "Purple Haze Stadium", AdvertTint = 0x7a3fb0, Unlock = stadium3,
                // the centre block fills the middle; the lanes pass either side of it
                Props = MatchProps.Centre(new(-4.5f, 0), new(4.5f, 0), new(0, -5)),
                Preview = () => StadiumArt.Preview(StadiumLook.PurpleHaze), PickOperation = nameof(OptionsController.Stadium_PurpleHaze),
                Lock = new(o => o.PurpleHaeLock, (o, v) => o.PurpleHaeLock = v), LockName = "PurpleHaeLock",
            },
            new()
            {
                Number = 4, Layout = MatchLayouts.Fourth, DisplayName = "Sunset Canyon Arena", Offered = false,
                Props = MatchProps.Centre(new(-7, -4), new(7, 4), new(0, 0)),
            },
            // the Playground with empty stands; its match never restarts itself
            new()
            {
                Number = 0, Layout = MatchLayouts.PlaygroundEmpty, DisplayName = "The Playground Stadium", Offered = false, Restarts = false,
                Props = MatchProps.Centre(new(-5, -3), new(5, 3), new(0, 0)),
            },
        ];

        return new Catalogue(teams, [doggies, dragons, eskimos, pinguins, rabbits, stadium2, stadium3], stadiums);
    }

    private static UnlockItem Item(string id, int price, string key, string code, string operation, Func<int> rights, Action<int> set) =>
        new(id, price, key, code, operation, rights, set);
}

/// <summary>How a team is drawn: the character recipe and the head painted on its badge (layer, team colour, slot shade, slot accent).</summary>
internal sealed record TeamLook(Action<CharacterRig> Character, Action<Picture, Color, float, Color> Portrait);

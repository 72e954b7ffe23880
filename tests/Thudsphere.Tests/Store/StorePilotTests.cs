using Thudsphere.Engine;
using Thudsphere.Game;
using Thudsphere.Game.Autoplay;
using Thudsphere.Game.Scripts;
using Thudsphere.Game.Services.Advertising;
using Thudsphere.Tests.Boot;
using Thudsphere.Tests.Cloud;

namespace Thudsphere.Tests.Store;

/// <summary>The autoplay pilot in the store: adverts while short of diamonds, an unlock once it can pay, then a match with it.</summary>
public sealed class StorePilotTests : IDisposable
{
    private static readonly string[] MatchScenes = ["GameStadium1", "GameStadium2", "GameStadium3"];

    private readonly CloudWorld _w = new();
    /// <summary>
    /// Gets one entry per match scene built, in playing order, so its length also proves the number
    /// of matches.
    /// </summary>
    private readonly List<string> _teamsPlayed = new();
    private readonly List<int> _stadiumsPlayed = new();

    public StorePilotTests() => TheVariables.SetInitialValues();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Runs a whole autoplay session and hands back the pilot for its counters. Rights or other
    /// starting values have to be in the store before this call, because the game starts inside it.
    /// </summary>
    private MenuPilot Fly(int diamonds, bool adsFail = false, int matches = 1)
    {
        _w.World.Prefs.SetFloat(CloudSaving.VersionKey, 1.0f);
        _w.World.Prefs.SetInt(CloudSaving.DiamondsKey, diamonds);
        var options = new GameOptions { Autoplay = true, Matches = matches, AdsFail = adsFail };
        _w.World.SetService(new RunSummary());
        _w.World.SetService(options);
        HouseAdvertService.Install(_w.World, options);
        foreach (var scene in MatchScenes)
        {
            // The builder runs when the scene loads, not at registration, so it records what the
            // pilot had chosen for that match.
            _w.World.Scenes.Register(scene, world =>
            {
                _teamsPlayed.Add(TheVariables.yourteam!);
                _stadiumsPlayed.Add(TheVariables.stadium);
                StandInMatch.Build(world);
            });
        }
        var pilot = _w.World.CreateObject(MenuPilot.ObjectName).AddComponent<MenuPilot>();
        _w.Start("Entrance");
        // The bound turns a pilot that gets stuck into a failed test instead of an endless run.
        _w.Host.RunUntil(() => _w.World.QuitRequested, 200_000, "the pilot quits");
        return pilot;
    }

    /// <summary>
    /// The record has no "oc" key until owned content is saved, which counts as owning nothing.
    /// </summary>
    private List<string> Owned => _w.Services.RecordOf("anon-1").TryGetValue("oc", out var oc) ? oc.AsStringList().ToList() : [];

    /// <summary>
    /// With five adverts a visit, 20 becomes 25, buys the doggies and ends at 0; 25 buys first and
    /// ends at 5; 60 buys two, drops to 10 and ends at 15; 0 ends at 5 with no unlock.
    /// </summary>
    [Theory]
    [InlineData(20, new[] { "1" }, "doggies")]   // five adverts make up the price
    [InlineData(25, new[] { "1" }, "doggies")]   // pays at once
    [InlineData(60, new[] { "1", "2" }, "dragons")]  // two unlocks in one visit, then adverts towards the third
    [InlineData(0, new string[0], "aliens1")]  // five adverts are not enough: it plays what it has
    public void It_watches_adverts_while_short_unlocks_once_it_can_pay_and_plays_with_the_last_unlocked_team(int diamonds, string[] owned, string team)
    {
        var pilot = Fly(diamonds);

        // The items bought in these cases are all teams at 25; a stadium would need another sum.
        int spent = owned.Length * 25;
        Assert.Equal(owned, Owned);
        Assert.Equal([team], _teamsPlayed);
        // short of the next item after its unlocks, it always watches its share of adverts
        Assert.Equal(pilot.AdvertsPerVisit, pilot.AdvertsWatched);
        Assert.Equal(diamonds - spent + pilot.AdvertsWatched, TheVariables.diamonds);
        Assert.Equal(pilot.AdvertsWatched, _w.Events("grant").Count);
        Assert.Equal(owned.Length, _w.Events("unlock").Count);
        Assert.Equal(TheVariables.diamonds, _w.Services.RecordOf("anon-1")["d"].AsInt());
        Assert.Equal(TheVariables.diamonds, _w.World.Prefs.GetInt(CloudSaving.DiamondsKey));
        Assert.Equal(owned.Contains("1") ? 1 : 0, _w.World.Prefs.GetInt(CloudSaving.DoggiesRightsKey));
        Assert.Empty(_w.Errors);
    }

    /// <summary>
    /// Five owned teams leave a stadium as the next item, and 35 is exactly its price.
    /// </summary>
    [Fact]
    public void With_every_team_owned_it_unlocks_the_sky_diamonds_stadium_and_plays_there()
    {
        foreach (var key in new[] { CloudSaving.DoggiesRightsKey, CloudSaving.DragonsRightsKey, CloudSaving.EskimosRightsKey, CloudSaving.PinguinsRightsKey, CloudSaving.RabbitsRightsKey })
            _w.World.Prefs.SetInt(key, 1);

        var pilot = Fly(diamonds: 35);

        Assert.Equal(1, TheVariables.SkyDiamondRights);
        Assert.Equal([2], _stadiumsPlayed);
        // The team rights were seeded in the local store alone, so the cloud list proves that the
        // save carries everything owned, not just the new item.
        Assert.Equal(["1", "2", "3", "4", "5", "A"], Owned);
        Assert.Equal(2, pilot.PlayStadium);
        Assert.Empty(_w.Errors);
    }

    /// <summary>
    /// Waiting for an advert has to end by itself when loads fail, or the pilot would never reach
    /// its matches.
    /// </summary>
    [Fact]
    public void When_no_advert_ever_loads_it_stops_waiting_and_plays_what_it_owns()
    {
        var pilot = Fly(diamonds: 10, adsFail: true, matches: 2);

        Assert.Equal(2, pilot.MatchesPlayed);
        Assert.Equal(["aliens1", "aliens1"], _teamsPlayed);
        Assert.Equal(0, pilot.AdvertsWatched);
        Assert.Equal(10, TheVariables.diamonds);
        Assert.Empty(Owned);
        Assert.Equal(2, _w.LogSink.Entries.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith("Failed to load rewarded ad: ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The third visit leaves 25 - 25 + 2 = 2 and the fourth lifts that to 7, too little for
    /// another unlock, so both later matches use the doggies.
    /// </summary>
    [Fact]
    public void Over_several_matches_the_adverts_add_up_to_an_unlock_and_the_later_matches_are_played_with_it()
    {
        var pilot = Fly(diamonds: 12, matches: 4);

        // 17 and 22 after the first two visits; the third reaches 25 after three adverts, unlocks and watches two more; the fourth five
        Assert.Equal(["aliens1", "aliens1", "doggies", "doggies"], _teamsPlayed);
        Assert.Equal(["1"], Owned);
        Assert.Equal(20, pilot.AdvertsWatched);
        Assert.Equal(12 + 20 - 25, TheVariables.diamonds);
    }
}

/*
 * Lets the autoplay pilot find its way through the menus while the three stadium scenes are built
 * by StandInMatch, which shows an ending pop-up and can go back to Main. Fly sets the services,
 * scenes and pilot up before it starts the entrance, then runs until the world is asked to quit.
 * The tests afterwards read the scene list, the run summary and the choices left in TheVariables.
 */
using Thudsphere.Engine;
using Thudsphere.Game.Content.Ui;
using Thudsphere.Game;
using Thudsphere.Game.Autoplay;
using Thudsphere.Game.Content;
using Thudsphere.Game.Scripts;
using Thudsphere.Tests.Cloud;

namespace Thudsphere.Tests.Boot;

/// <summary>A match scene that only ends: its ending pop-up shows after a while, and giving up goes back to the menu.</summary>
public sealed class StandInMatch : Component
{
    /// <summary>
    /// Null until Build assigns it, which happens before the delayed GameEndingPopup call uses it.
    /// </summary>
    public GameObject EndingPopup = null!;
    public int Restarts;

    public static void Build(World world)
    {
        var match = world.CreateObject("GameController").AddComponent<StandInMatch>();
        var popup = MenuWidgets.ModalLayer(world, MenuPilot.EndingPopupName, 12);
        // Buttons reach their handlers by method name, so those methods must exist on the match
        // component; nameof keeps the names in step.
        MenuWidgets.Button(popup, "RestartBtn", "Play again", match, nameof(RestartBtn), Place.Box(340, 500, 260, 72), MenuWidgets.PlayFill);
        MenuWidgets.Button(popup, "MenuBtn", "Main menu", match, nameof(GiveUp), Place.Box(680, 500, 260, 72), MenuWidgets.CloseFill);
        popup.SetActive(false);
        match.EndingPopup = popup;
    }

    /// <summary>
    /// The pop-up appears after 4 seconds and giving up takes another 1.5, so a match ended through
    /// MenuBtn lasts at least 5.5 seconds.
    /// </summary>
    protected internal override void OnStart() => Invoke(nameof(GameEndingPopup), 4f);

    public void GameEndingPopup() => EndingPopup.SetActive(true);
    public void RestartBtn() => Restarts++;
    public void GiveUp() => Invoke(nameof(GiveUp2), 1.5f);
    public void GiveUp2() => World.LoadScene("Main");
}

/// <summary>The autoplay pilot through the splash, the menus and the ending pop-ups, then out through the quit button.</summary>
public sealed class MenuPilotTests : IDisposable
{
    private readonly CloudWorld _w = new();
    private readonly RunSummary _summary = new();

    public MenuPilotTests() => TheVariables.SetInitialValues();

    public void Dispose() => _w.Dispose();

    private MenuPilot Fly(int matches)
    {
        // The summary and options are registered before the pilot is created and the entrance
        // starts, so both are there for whatever reads them.
        _w.World.SetService(_summary);
        _w.World.SetService(new GameOptions { Autoplay = true, Matches = matches });
        foreach (var scene in new[] { "GameStadium1", "GameStadium2", "GameStadium3" }) _w.World.Scenes.Register(scene, StandInMatch.Build);
        // Created before the first scene and still counting matches after several, so the pilot
        // has to outlive scene changes.
        var pilot = _w.World.CreateObject(MenuPilot.ObjectName).AddComponent<MenuPilot>();
        _w.Start("Entrance");
        _w.Host.RunUntil(() => _w.World.QuitRequested, 20_000, "the pilot quits");
        return pilot;
    }

    [Fact]
    public void It_plays_the_asked_number_of_matches_from_the_entrance_and_quits_through_the_menu()
    {
        var pilot = Fly(matches: 2);

        Assert.Equal(2, pilot.MatchesPlayed);
        // Each match adds Main, Options and a stadium. With the entrance and the last Main, where
        // the pilot quits, two matches give 1 + 3 * 2 + 1 = 8 entries.
        Assert.Equal(["Entrance", "Main", "Options", "GameStadium1", "Main", "Options", "GameStadium1", "Main"], _w.ScenesLoaded());
        Assert.Equal(0, _w.World.ExitCode);
        Assert.True(_summary.Finished);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void It_picks_a_team_and_an_opponent_it_owns_and_falls_back_to_a_stadium_it_may_play()
    {
        // No team is chosen, stadium 2 is asked for and dragons is the one right stored, so the
        // pilot has to fill in the team and opponent and drop to stadium 1.
        TheVariables.yourteam = null;
        TheVariables.stadium = 2;
        _w.World.Prefs.SetFloat(CloudSaving.VersionKey, 1.0f);
        _w.World.Prefs.SetInt(CloudSaving.DragonsRightsKey, 1);

        Fly(matches: 1);

        Assert.Equal(("aliens1", "dragons", 1), (TheVariables.yourteam, TheVariables.opponentteam, TheVariables.stadium));
        Assert.Contains("GameStadium1", _w.ScenesLoaded());
        Assert.Empty(_w.Errors);
    }
}

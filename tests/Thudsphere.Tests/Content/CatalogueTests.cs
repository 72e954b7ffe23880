/*
 * Swaps in a catalogue with one extra team and one extra stadium, then checks that the options
 * screen, a match and the command-line validation pick both up from their entries. The catalogue
 * in use and TheVariables are global state, so the swap lasts from construction to Dispose for
 * each test. One test clicks through the menus into the new scene, one starts a match there
 * directly, and one validates run arguments.
 */
using System.Numerics;
using Thudsphere.Engine;
using Thudsphere.Engine.UI;
using Thudsphere.Game;
using Thudsphere.Game.Content;
using Thudsphere.Game.Content.Art;
using Thudsphere.Host;
using Thudsphere.Game.Scripts;
using Thudsphere.Tests.Match;
using Thudsphere.Tests.Menus;

namespace Thudsphere.Tests.Content;

/// <summary>A team and a stadium registered in the catalogue alone, with their art, reach the options screen, the match and the command line.</summary>
public sealed class CatalogueTests : IDisposable
{
    private const string Robots = "robots";
    private const int Works = 5;
    private const string WorksScene = "GameStadium5";

    /// <summary>
    /// Field initialisers run before the constructor body, so the new catalogue is already in use
    /// when the initial values are set. Disposing this handle ends the swap; without that, later
    /// tests would see the extra entries.
    /// </summary>
    private readonly IDisposable _catalogue = Catalogue.Use(WithRobotsAndWorks());

    public CatalogueTests() => TheVariables.SetInitialValues();

    public void Dispose() => _catalogue.Dispose();

    /// <summary>
    /// One shared instance, because the options test checks that the card shows this very picture
    /// and not an equal copy.
    /// </summary>
    private static readonly Picture WorksPreview = Preview();

    /// <summary>The standard content plus a free tenth team and a free sixth stadium, each with its own art.</summary>
    private static Catalogue WithRobotsAndWorks()
    {
        var standard = Catalogue.Standard;
        var robots = new TeamEntry
        {
            Id = Robots, DisplayName = "Robots", Colour = Color.Rgb(0x8fa3b8),
            Look = new(rig =>
            {
                var metal = Shapes.Mat("robot-metal", rig.Shade(Color.Rgb(0x8fa3b8)), 0.05f, 0.5f);
                rig.Torso(metal, new Vector3(0.8f, 0.9f, 0.7f));
                rig.Skull(metal, new Vector3(0.8f, 0.7f, 0.8f));
                rig.Arms(metal);
                rig.Legs(metal);
            }, (layer, team, shade, _) => layer.FillRect(34, 30, 60, 56, team.Scale(shade))),
        };
        var works = new StadiumEntry
        {
            Number = Works, DisplayName = "Robot Works Arena", Preview = () => WorksPreview,
            Layout = new MatchLayout(WorksScene, StadiumLook.Fourth, [new PitchObstacle(new Vector2(0, 0), new Vector3(3, 2, 3), 0f)]),
            Props = MatchProps.Centre(new(-6, -4), new(6, 4), new(0, -6)),
        };
        // The new entries go at the end, so the standard ones keep their positions. The unlock
        // list is unchanged, which leaves both additions free.
        return new Catalogue([.. standard.Teams, robots], standard.Unlocks, [.. standard.Stadiums, works]);
    }

    private static Picture Preview()
    {
        var p = new Picture("stadium-works", 308, 173);
        p.FillRect(0, 0, 308, 173, Color.Rgb(0x40464f));
        p.MarkChanged();
        return p;
    }

    [Fact]
    public void The_options_screen_offers_the_new_team_on_both_sides_and_the_new_stadium_and_plays_it()
    {
        using var menu = new MenuWorld(new ScriptedRandom(fallback: 0.5f));
        menu.Start("Options");
        var c = menu.World.FindComponent<OptionsController>()!;
        // The screen's arrays are shorter than the catalogue, so an index is not a stadium number:
        // the new team is at index 6 here, and stadium 5 at index 3.
        Assert.Equal(7, c.Teams.Length);
        Assert.Equal(4, c.Stadiums.Length);
        Assert.Same(TeamArt.Portrait(Robots, 0), menu.Object("TeamCard_robotsPortrait").RequireComponent<UIImage>().Picture);
        Assert.Same(WorksPreview, menu.Object("StadiumPreview_" + Works).RequireComponent<UIImage>().Picture);

        menu.Click("TeamCard_robots");
        Assert.Equal((Robots, "Robots"), (TheVariables.yourteam, c.TeamName.Text));
        Assert.True(c.Teams[6].ActiveSelf);

        menu.Click("OponentsBtn");
        menu.Click("OpponentCard_robots");
        Assert.NotEqual(Robots, TheVariables.opponentteam); // a team cannot play itself
        // With another team on the player's side, the same opponent card that was refused a moment
        // ago must now be accepted.
        menu.Click("PlayersBtn");
        menu.Click("TeamCard_aliens1");
        menu.Click("OponentsBtn");
        menu.Click("OpponentCard_robots");
        Assert.Equal((Robots, "Robots"), (TheVariables.opponentteam, c.OpponentName.Text));

        menu.Click("StadiumBtn");
        menu.Click("StadiumCard_" + Works);
        Assert.Equal((Works, "Robot Works Arena"), (TheVariables.stadium, c.StadiumName.Text));
        Assert.True(c.Stadiums[3].ActiveSelf);

        menu.Click("PlayBtn");
        // The scene change takes some frames after the click; the wait gives up after 120.
        menu.Host.RunUntil(() => menu.World.CurrentScene == WorksScene, 120, "the new stadium's scene");
        var game = menu.World.FindComponent<GameController>()!;
        menu.Host.RunFrames(1);
        Assert.Equal("Robots", game.opponentname);
        Assert.DoesNotContain(menu.LogSink.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_match_in_the_new_stadium_fields_the_new_team_with_its_portraits_props_and_restart()
    {
        using var f = MatchFixture.Create(scene: WorksScene, yourTeam: Robots, opponent: "rabbits").Begin();
        Assert.Equal(Enumerable.Range(0, 5).Select(i => "Team_robots_" + i), Enumerable.Range(0, 5).Select(i => f.Team(i).GameObject.Name));
        Assert.Equal("Robots VS Rabbits", f.Game.StartTxt.Text);
        for (int i = 0; i < 5; i++)
        {
            var icon = f.Game.YourTeamIcons[i].RequireComponent<PlayerIcon_Controller>();
            Assert.Same(TeamArt.Portrait(Robots, i), icon.Iconimg.RequireComponent<UIImage>().Picture);
        }
        Assert.Equal(TeamArt.TeamColor(Robots), Color.Rgb(0x8fa3b8));
        // The layout has a single obstacle and props are numbered from 1, so a second one must not
        // exist.
        Assert.NotNull(f.World.Find("StadiumProp1"));
        Assert.Null(f.World.Find("StadiumProp2"));
        // The diamond's place is the last pair given to MatchProps.Centre, (0, -6), read as X and
        // Z.
        Assert.Equal(new Vector3(0, 0, -6), Round(f.World.Find("Diamond")!.Transform.Position));

        // The fixture was created from a scene name, so the stadium number is set by hand before
        // the restart is checked against it.
        TheVariables.stadium = Works;
        f.Game.RestartBtn2();
        f.Host.RunFrames(1);
        Assert.Equal(WorksScene, f.World.CurrentScene);
    }

    [Fact]
    public void The_command_line_takes_the_new_team_and_stadium()
    {
        var dir = Directory.CreateTempSubdirectory("thudsphere-catalogue-").FullName;
        try
        {
            var valid = new RunArguments { Game = new GameOptions { DataDir = Path.Combine(dir, "data"), Scene = WorksScene, Team = Robots, Stadium = Works } };
            Assert.Null(valid.Validate([WorksScene]));
            Assert.Equal(Works, GameApp.StadiumOfScene(WorksScene));
            // The upper limit follows the catalogue: 5 is now valid and 6 is the first number past
            // it. The with expressions copy the arguments, so only the stadium differs from the
            // accepted set.
            Assert.Equal("--stadium must be 0 to 5 (got 6)", (valid with { Game = valid.Game with { Stadium = 6 } }).Validate([WorksScene]));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Drops the height and rounds to whole units, so the comparison ignores vertical placement and
    /// small float differences.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X), 0, MathF.Round(v.Z));
}

/*
 * Checks how RunArguments.Validate judges a run's options before the game starts: null means
 * accepted, and otherwise it returns a one-line problem naming the option. Each test begins with
 * Valid, which passes, and changes one thing through a with expression, so a refusal can be traced
 * to that change. Validation also touches the disk, creating the data folder and testing output
 * paths, so the paths lie in a temporary folder that Dispose deletes.
 */
using Thudsphere.Game;
using Thudsphere.Host;

namespace Thudsphere.Tests.Hosting;

public sealed class RunArgumentsTests : IDisposable
{
    /// <summary>
    /// Validate gets the known scene names from its caller, so this short list decides what counts
    /// as unknown here.
    /// </summary>
    private static readonly string[] Scenes = ["Entrance", "RenderTest"];
    private readonly string _dir = Directory.CreateTempSubdirectory("thudsphere-args-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The data folder is named but not yet made, which lets a test see that Validate creates it.
    /// </summary>
    private RunArguments Valid() => new() { Game = new GameOptions { DataDir = Path.Combine(_dir, "data") } };

    /// <summary>A path below an ordinary file can never be created, whoever runs the tests.</summary>
    private string BelowAFile(string name)
    {
        var file = Path.Combine(_dir, "plain.txt");
        File.WriteAllText(file, "x");
        // The parent of this path is a file, so creating either a folder or a file here fails,
        // even for an administrator.
        return Path.Combine(file, name);
    }

    [Fact]
    public void A_plain_run_is_accepted_and_its_data_folder_made()
    {
        var args = Valid();
        Assert.Null(args.Validate(Scenes));
        Assert.True(Directory.Exists(args.DataDir));
    }

    /// <summary>
    /// Each row pairs one change with text the problem must contain. Stadium rows 5 and -1 sit just
    /// outside the accepted range of 0 to 4, and NaN needs its own row because a plain "less than
    /// zero" test lets it through.
    /// </summary>
    public static TheoryData<Func<RunArguments, RunArguments>, string> Bad => new()
    {
        { a => a with { Game = a.Game with { Scene = "Nowhere" } }, "unknown scene \"Nowhere\"" },
        { a => a with { Frames = -1 }, "--frames" },
        { a => a with { Seconds = -0.5 }, "--seconds" },
        { a => a with { Seconds = double.NaN }, "--seconds" },
        { a => a with { Game = a.Game with { Matches = 0 } }, "--matches" },
        { a => a with { Game = a.Game with { MaxSeconds = 0 } }, "--max-seconds" },
        { a => a with { Width = 20 }, "--width" },
        { a => a with { Height = 100000 }, "--height" },
        { a => a with { Game = a.Game with { Team = "martians" } }, "--team \"martians\" is not a team" },
        { a => a with { Game = a.Game with { Opponent = "Dragons" } }, "--opponent" },
        { a => a with { Game = a.Game with { Stadium = 5 } }, "--stadium" },
        { a => a with { Game = a.Game with { Stadium = -1 } }, "--stadium" },
        { a => a with { Screenshot = "x.png", Game = a.Game with { Headless = true } }, "--screenshot needs a window" },
        { a => a with { Screenshot = "x.jpg" }, "--screenshot must name a .png" },
    };

    [Theory]
    [MemberData(nameof(Bad))]
    public void A_bad_value_is_reported_in_one_line_naming_it(Func<RunArguments, RunArguments> change, string expected)
    {
        var problem = change(Valid()).Validate(Scenes);
        Assert.NotNull(problem);
        Assert.Contains(expected, problem, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', problem);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void Every_stadium_number_from_0_to_4_is_accepted(int stadium) =>
        Assert.Null((Valid() with { Game = Valid().Game with { Stadium = stadium } }).Validate(Scenes));

    /// <summary>
    /// The ids come from the game's own team list, so a new team is covered at once. The same team
    /// on both sides is accepted as well.
    /// </summary>
    [Fact]
    public void Every_team_of_the_game_is_accepted_on_both_sides()
    {
        foreach (var team in Game.Content.Art.TeamArt.TeamIds)
            Assert.Null((Valid() with { Game = Valid().Game with { Team = team, Opponent = team } }).Validate(Scenes));
    }

    [Theory]
    [InlineData("screenshot")]
    [InlineData("events")]
    [InlineData("data")]
    public void A_path_that_cannot_be_written_is_refused(string which)
    {
        var args = Valid();
        args = which switch
        {
            "screenshot" => args with { Screenshot = BelowAFile("shot.png") },
            "events" => args with { Game = args.Game with { EventsPath = BelowAFile("events.jsonl") } },
            _ => args with { Game = args.Game with { DataDir = BelowAFile("data") } },
        };
        var problem = args.Validate(Scenes);
        Assert.NotNull(problem);
        // The option for the data case is --data-dir, while the other two match their case names.
        Assert.StartsWith(which == "data" ? "--data-dir" : "--" + which, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_writable_events_file_that_exists_is_kept_as_it_is()
    {
        var events = Path.Combine(_dir, "events.jsonl");
        File.WriteAllText(events, "{\"old\":1}\n");
        var args = Valid() with { Game = Valid().Game with { EventsPath = events } };
        Assert.Null(args.Validate(Scenes));
        // Testing that the file can be written must neither empty it nor add to it.
        Assert.Equal("{\"old\":1}\n", File.ReadAllText(events));
    }

    [Fact]
    public void A_screenshot_in_a_new_folder_is_accepted_without_writing_the_picture()
    {
        // The capital extension shows that the .png check ignores case, and the shots folder does
        // not exist beforehand.
        var shot = Path.Combine(_dir, "shots", "last.PNG");
        Assert.Null((Valid() with { Screenshot = shot }).Validate(Scenes));
        Assert.False(File.Exists(shot));
    }
}

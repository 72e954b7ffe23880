/*
 * Drives a match through its start, pauses, decision, results and ending, and checks the state,
 * texts, sounds and logged events at each stage. The head counts and the status live in the static
 * TheVariables, which MatchFixture.Create resets, so a test changes them only after the fixture
 * exists. Most endings are forced by Decide, which writes the head counts and runs the one frame
 * that notices them. Results follow 2.5 seconds later and the ending pop-up 7 seconds after those,
 * so tests either run a fixed time or wait for a condition within a frame budget. The button tests
 * call the controller's methods directly.
 */
using Thudsphere.Engine;
using Thudsphere.Game.Rules;
using Thudsphere.Game;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Tests.Match;

public sealed class MatchFlowTests
{
    /// <summary>
    /// Frames in one simulated second. It turns seconds into the frame budgets of RunUntil (10 *
    /// Frames is ten seconds) and sets the timing tolerance.
    /// </summary>
    private const int Frames = 60;

    /// <summary>
    /// Forces an outcome by overwriting the head counts; the single frame lets the game controller
    /// see them. Nobody is actually hit, so the players themselves stay as they were.
    /// </summary>
    private static void Decide(MatchFixture f, int players, int enemies)
    {
        TheVariables.playersleft = players;
        TheVariables.enemiesleft = enemies;
        f.Host.RunFrames(1);
    }

    /// <summary>
    /// The row with both counts at zero settles the order of the checks: the user's team is looked
    /// at first, so a double knockout is a loss.
    /// </summary>
    [Theory]
    [InlineData(0, 0, MatchStatus.GameOverLose, Tags.Enemy)]
    [InlineData(0, 3, MatchStatus.GameOverLose, Tags.Enemy)]
    [InlineData(2, 0, MatchStatus.GameOverWin, Tags.Team)]
    public void The_first_frame_with_a_head_count_at_zero_decides_the_match_the_users_team_first(int players, int enemies, string status, string winner)
    {
        using var f = MatchFixture.Started();
        Decide(f, players, enemies);
        Assert.Equal((status, winner), (TheVariables.status, TheVariables.winningteam));
        // Single also fails if the decision was logged twice.
        var decided = f.EventsNamed("decided").Single();
        Assert.Equal((status, winner), (decided.GetProperty("status").GetString(), decided.GetProperty("winningteam").GetString()));
    }

    [Fact]
    public void Head_counts_above_zero_decide_nothing()
    {
        using var f = MatchFixture.Started();
        // One player on each side is the smallest count that must not end the match. Three seconds
        // outlast the 2.5 second results delay, so a result scheduled by mistake would show up
        // here.
        Decide(f, 1, 1);
        f.RunSeconds(3);
        Assert.Equal(MatchStatus.Playing, TheVariables.status);
        Assert.False(f.Game.MatchResultsCall);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(3f, 0f)]
    [InlineData(0f, 4f)]
    public void Results_come_two_and_a_half_seconds_after_the_frame_after_the_decision_and_the_ending_seven_later_each_held_by_a_pause(
        float pauseBeforeResults, float pauseBeforeEnding)
    {
        using var f = MatchFixture.Started();
        Decide(f, 3, 0);
        // The decision frame only sets the status; the results are scheduled in the next one, so
        // the clock is read after it.
        f.Host.RunFrames(1);
        Assert.True(f.Game.MatchResultsCall);
        // Unscaled time keeps running during a pause, so a pause must lengthen the measured gap by
        // its full length. With a 3 second pause the results are due between 5.5 and 5.525
        // seconds, the upper margin being one and a half frames.
        double scheduledAt = f.World.Time.UnscaledTime;

        // One second of the delay is used up first, so that the pause falls in the middle of the
        // wait and the rest must survive it.
        f.RunSeconds(1f);
        PauseFor(f, pauseBeforeResults);
        f.Host.RunUntil(() => TheVariables.status == MatchStatus.GameOver, 10 * Frames, "the results");
        Assert.InRange(f.World.Time.UnscaledTime - scheduledAt, 2.5 + pauseBeforeResults, 2.5 + pauseBeforeResults + 1.5 / Frames);
        double resultsAt = f.World.Time.UnscaledTime;

        f.RunSeconds(1f);
        PauseFor(f, pauseBeforeEnding);
        f.Host.RunUntil(() => f.Game.EndingPopup.ActiveSelf, 15 * Frames, "the ending pop-up");
        Assert.InRange(f.World.Time.UnscaledTime - resultsAt, 7 + pauseBeforeEnding, 7 + pauseBeforeEnding + 1.5 / Frames);
        Assert.Single(f.EventsNamed("results"));
    }

    private static void PauseFor(MatchFixture f, float seconds)
    {
        // A row with zero must not touch the button at all, so that it measures the undisturbed
        // delay.
        if (seconds <= 0) return;
        f.Game.PauseBtn();
        f.RunSeconds(seconds);
        f.Game.PauseBtn();
    }

    /// <summary>
    /// The ninjas and the skeletons come out with an empty display name. The sentences are joined
    /// all the same, which leaves the bare gaps seen in the expected texts, such as the two spaces
    /// before the 5.
    /// </summary>
    [Theory]
    [InlineData("aliens1", "rabbits", true, "Aliens VS Rabbits", "Players left: Aliens 3 - Rabbits 5", "You Win!", "You have defeated the Rabbits!")]
    [InlineData("eskimos", "dragons", false, "Inuits VS Dragons", "Players left: Inuits 3 - Dragons 5", "You Lose!", "The Dragons have defeated you!")]
    [InlineData("aliens1", "ninjas", true, "Aliens VS ", "Players left: Aliens 3 -  5", "You Win!", "You have defeated the !")]
    [InlineData("skeletons", "doggies", false, " VS Doggies", "Players left:  3 - Doggies 5", "You Lose!", "The Doggies have defeated you!")]
    public void The_start_pause_and_ending_texts_join_the_display_names(string yours, string theirs, bool won,
        string start, string pause, string ending, string sentence)
    {
        using var f = MatchFixture.Create(yourTeam: yours, opponent: theirs).Begin();
        Assert.Equal(start, f.Game.StartTxt.Text);
        f.PressStart();
        // Only the user's count is changed; the opponents still have their full 5, as the expected
        // pause text shows.
        TheVariables.playersleft = 3;
        f.Game.PauseBtn();
        Assert.Equal(pause, f.Game.PauseStats.Text);
        f.Game.PauseBtn();

        // A win leaves 3 against 0 and a loss 0 against 5. The budget of 12 seconds covers the 2.5
        // until the results and the 7 until the ending.
        Decide(f, won ? 3 : 0, won ? 0 : 5);
        f.Host.RunUntil(() => f.Game.EndingPopup.ActiveSelf, 12 * Frames, "the ending pop-up");
        Assert.Equal((ending, sentence), (f.Game.EndingTxt.Text, f.Game.EndingTxt2.Text));
        Assert.Same(won ? f.Game.Celebration : f.Game.LosingSound, f.Game.GameEffect.Clip);
        Assert.True(f.Game.GameEffect.IsPlaying);
        Assert.Equal((0.7f, 0.6f), (f.Game.GameEffect2.Volume, f.Game.GameTheme.Volume));
        var e = f.EventsNamed("ending").Single();
        Assert.Equal((ending, sentence), (e.GetProperty("text").GetString(), e.GetProperty("sentence").GetString()));
    }

    [Fact]
    public void The_results_line_up_the_winners_eliminated_ones_too_and_add_the_match_to_the_run_summary()
    {
        // Create is used without Begin so that the summary service is in place before the first
        // frame runs.
        using var f = MatchFixture.Create();
        var summary = new RunSummary();
        f.World.SetService(summary);
        var diamond = f.World.CreateObject("Diamond");
        f.Begin();
        f.Game.Diamond = diamond;
        // This second behind the start pop-up must not count: the summary below expects 4.0 match
        // seconds, which are the four run after the button press.
        f.RunSeconds(1);
        f.PressStart();
        // Puts one winner into the state of an eliminated player by hand: no hits left, bubble
        // off, status finished and object inactive. The results must bring this player back as
        // well.
        var outAtExit = f.Team(3);
        outAtExit.hitsleft = 0;
        outAtExit.PlayerBubble.SetActive(false);
        outAtExit.Playerstatus = PlayerStatus.DoneDone;
        outAtExit.GameObject.SetActive(false);
        f.RunSeconds(4);

        Decide(f, 4, 0);
        Assert.True(diamond.ActiveSelf, "the decision frame ends there");
        f.Host.RunFrames(1);
        Assert.False(diamond.ActiveSelf);
        f.Host.RunUntil(() => TheVariables.status == MatchStatus.GameOver, 4 * Frames, "the results");

        Assert.False(f.Game.PlayerControls.ActiveSelf);
        Assert.True(f.Game.CelebrationEffect.ActiveSelf);
        Assert.Equal(0.75f, f.Game.GameTheme.Volume);
        Assert.Same(f.Game.CroudSound, f.Game.GameEffect2.Clip);
        Assert.True(f.Game.GameEffect2.IsPlaying);
        // All five slots are checked, the eliminated slot 3 among them. Each player must take the
        // position and rotation of the podium place with the same index, with navigation switched
        // off and its speed at zero.
        for (int i = 0; i < 5; i++)
        {
            var p = f.Team(i);
            Assert.True(p.GameObject.ActiveSelf);
            Assert.Equal(f.Game.VictoryPositions[i].Transform.Position, p.Transform.Position);
            Assert.Equal(f.Game.VictoryPositions[i].Transform.Rotation, p.Transform.Rotation);
            Assert.False(p.nav.Enabled);
            Assert.Equal(0f, p.nav.Speed);
        }
        // The celebrating status is read one frame after the line-up.
        f.Host.RunFrames(1);
        Assert.Equal(PlayerStatus.Celebrating, outAtExit.Playerstatus);
        Assert.NotEqual(f.Game.VictoryPositions[0].Transform.Position, f.Enemy(0).Transform.Position);

        var result = Assert.Single(summary.Results);
        // The match time is rounded to one decimal because the decision frame adds a fraction (4
        // seconds and one frame still give 4.0). The other fields are compared exactly.
        Assert.Equal(new MatchResult(MatchStatus.GameOver, Tags.Team, 4, 0, 4.0), result with { MatchSeconds = Math.Round(result.MatchSeconds, 1) });
    }

    [Fact]
    public void The_pause_stops_match_time_the_ambient_sound_and_the_music_and_a_second_press_resumes_them()
    {
        using var f = MatchFixture.Started();
        var ambient = f.Game.GameObject.GetComponent<AudioSource>()!;
        // The play count is taken as a baseline because the start button has already clicked; the
        // two presses below must add one click each.
        int clicks = f.Game.GameEffect.PlayCount;
        f.Game.PauseBtn();
        Assert.True(f.Game.PausePopup.ActiveSelf);
        Assert.Equal(0f, f.World.Time.TimeScale);
        Assert.True(ambient.IsPaused);
        Assert.True(f.Game.GameTheme.IsPaused);
        f.Game.PauseBtn();
        Assert.False(f.Game.PausePopup.ActiveSelf);
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.True(ambient.IsPlaying);
        Assert.True(f.Game.GameTheme.IsPlaying);
        Assert.Equal(clicks + 2, f.Game.GameEffect.PlayCount);
    }

    [Fact]
    public void Pausing_behind_the_start_pop_up_takes_the_resume_path()
    {
        // Match time already stands still behind the start pop-up, so the press counts as a
        // resume: time runs and the music plays, while the start pop-up stays open and the pause
        // pop-up stays closed.
        using var f = MatchFixture.Create().Begin();
        f.Game.PauseBtn();
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.True(f.Game.GameTheme.IsPlaying);
        Assert.True(f.Game.StartPopup.ActiveSelf);
        Assert.False(f.Game.PausePopup.ActiveSelf);
    }

    /// <summary>
    /// Stadium 7 has no scene, so that row expects no load and the current scene to stay.
    /// </summary>
    [Theory]
    [InlineData(1, "GameStadium1")]
    [InlineData(2, "GameStadium2")]
    [InlineData(4, "GameStadium4")]
    [InlineData(7, null)]
    public void Restart_from_the_pause_reloads_the_stadiums_scene_a_second_later(int stadium, string? scene)
    {
        using var f = MatchFixture.Started();
        // The number is changed after the scene was built as GameStadium2, which shows that the
        // restart goes by the stadium number and not by the running scene.
        TheVariables.stadium = stadium;
        int loads = f.World.SceneLoads;
        f.Game.PauseBtn();
        f.Game.RestartBtn();
        Assert.Equal(1f, f.World.Time.TimeScale);
        // 0.95 and then 0.1 seconds bracket the one second delay: no load before it, exactly one
        // after it. Time must be running again for the wait to end, hence the check of the time
        // scale above.
        f.RunSeconds(0.95f);
        Assert.Equal(loads, f.World.SceneLoads);
        f.RunSeconds(0.1f);
        Assert.Equal(scene is null ? loads : loads + 1, f.World.SceneLoads);
        Assert.Equal(scene ?? "GameStadium2", f.World.CurrentScene);
    }

    [Fact]
    public void Giving_up_shows_the_loading_notice_and_asks_for_the_main_menu_after_one_and_a_half_seconds()
    {
        using var f = MatchFixture.Started();
        f.Game.PauseBtn();
        f.Game.GiveUp();
        Assert.True(f.Game.LoadingTxt.ActiveSelf);
        Assert.Equal(1f, f.World.Time.TimeScale);
        // 1.45 and then 0.1 seconds bracket the 1.5 second delay. The refused load is the visible
        // sign of the request, and its error quotes the scene name.
        f.RunSeconds(1.45f);
        Assert.False(f.LogLines.Contains(LogLevel.Error, "\"Main\""));
        f.RunSeconds(0.1f);
        // this test world has no main menu: the load is refused with an error and the match stays
        Assert.True(f.LogLines.Contains(LogLevel.Error, "\"Main\""));
        Assert.Equal("GameStadium2", f.World.CurrentScene);
        Assert.Equal(MatchStatus.Playing, TheVariables.status);
    }

    [Fact]
    public void The_options_button_leaves_at_once_with_match_time_running()
    {
        using var f = MatchFixture.Started();
        f.Game.PauseBtn();
        f.Game.GoToOptions();
        Assert.Equal(1f, f.World.Time.TimeScale);
        // No frame runs between the button and this check, so the load has to be asked for within
        // the call itself.
        Assert.True(f.LogLines.Contains(LogLevel.Error, "\"Options\""));
    }

    [Fact]
    public void The_rules_open_and_close_without_touching_match_time()
    {
        using var f = MatchFixture.Create().Begin();
        int clicks = f.Game.GameEffect.PlayCount;
        f.Game.ShowRules();
        Assert.True(f.Game.RulesPopup.ActiveSelf);
        // Time is already at zero behind the start pop-up; opening and closing the rules must both
        // leave it there.
        Assert.Equal(0f, f.World.Time.TimeScale);
        f.Game.CloseRules();
        Assert.False(f.Game.RulesPopup.ActiveSelf);
        Assert.Equal(0f, f.World.Time.TimeScale);
        Assert.Equal(clicks + 2, f.Game.GameEffect.PlayCount);
    }

    [Fact]
    public void Every_button_of_the_match_screen_is_bound()
    {
        // The scene is only built and no frame is run, so the buttons must be bound by the
        // builder.
        using var f = MatchFixture.Create();
        var buttons = new List<Thudsphere.Engine.UI.UIButton>();
        foreach (var root in f.World.Roots) root.GetComponentsInChildren(buttons);
        Assert.NotEmpty(buttons);
        Assert.All(buttons, b => Assert.NotNull(b.Operation));
        // A set is enough here, since the check asks whether each operation is offered at all and
        // not by how many buttons.
        var operations = buttons.Select(b => b.Operation).ToHashSet();
        foreach (var op in new[] { "StartGame", "ShowRules", "CloseRules", "GoToOptions", "PauseBtn", "RestartBtn", "GiveUp", "ChangeView" })
            Assert.Contains(op, operations);
    }
}

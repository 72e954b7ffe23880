/*
 * Clicks the buttons of the Main scene on a CloudWorld where p1 is already signed in, and checks
 * the scene changes, the sign-in button and the end of the run. Quitting has the strictest rule:
 * the run ends once the saves still out are answered, or when MainController.QuitWaitSeconds have
 * passed on the profile's clock. The quit tests therefore hold the saves back and decide
 * themselves when an answer or the time limit comes.
 */
using Thudsphere.Game.Scripts;
using Thudsphere.Tests.Cloud;
using Thudsphere.Tests.Services;

namespace Thudsphere.Tests.Boot;

/// <summary>The main menu's buttons: the way to the options and credits screens, and quitting after the saves still out.</summary>
public sealed class MainMenuTests : IDisposable
{
    private readonly CloudWorld _w = new();

    public MainMenuTests()
    {
        TheVariables.SetInitialValues();
        _w.Services.CurrentPlayer = "p1";
    }

    public void Dispose() => _w.Dispose();

    private void StartMain()
    {
        _w.Start("Main");
        _w.Frames();
    }

    [Theory]
    [InlineData("PlayBtn", "Options", true)]
    [InlineData("CreditsBtn", "Author", false)]
    public void A_button_leads_to_its_screen_one_second_later_and_only_play_shows_the_loading_text(string button, string scene, bool loadingText)
    {
        StartMain();
        var menu = _w.World.FindComponent<MainController>()!;
        Assert.False(menu.LoadingTxt.ActiveSelf);

        _w.Click(button);
        // 0.9 seconds is just short of the one-second delay, and the 0.2 added below passes it, so
        // the change is pinned between 0.9 and 1.1 seconds.
        _w.Host.RunSeconds(0.9f);

        Assert.Equal("Main", _w.World.CurrentScene);
        Assert.Equal(loadingText, menu.LoadingTxt.ActiveSelf);
        Assert.Equal(1, menu.GameEffect.PlayCount);
        _w.Host.RunSeconds(0.2f);
        Assert.Equal(scene, _w.World.CurrentScene);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_sign_in_button_is_hidden_while_the_user_is_signed_in_with_an_account(bool logged)
    {
        // Must be set before Main starts, because the button's state is checked right after the
        // first frames.
        TheVariables.userlogged = logged;
        StartMain();

        Assert.Equal(!logged, _w.Object("LoginBtn").ActiveSelf);
        Assert.Equal("Main", TheVariables.currentscene);
    }

    [Fact]
    public void Quitting_waits_for_the_save_still_out_and_then_ends_the_run_with_exit_code_zero()
    {
        // Saves now stay open until the test completes their Done source.
        _w.Services.HoldSaves = true;
        StartMain();
        TheVariables.diamonds = 8;
        // a match's result started the money save just before
        _w.Act(_w.Profile.SaveOwnedMoney);

        _w.Click("QuitBtn");
        _w.Host.RunSeconds(2f);
        Assert.False(_w.World.QuitRequested);

        var save = Assert.Single(_w.Services.Saves);
        Assert.Equal(8, save.Int("d"));
        save.Done.SetResult();
        _w.Host.RunUntil(() => _w.World.QuitRequested, 10, "quit");

        Assert.Equal(0, _w.World.ExitCode);
        // The answered save clears the mark; in the timeout test below it stays set, as that money
        // was never confirmed.
        Assert.False(TheVariables.SaveMoney);
    }

    [Fact]
    public void Quitting_waits_a_few_seconds_at_most_for_a_save_that_never_answers()
    {
        var clock = new ManualClock();
        _w.Services.HoldSaves = true;
        StartMain();
        // The quit limit is measured on this clock and not in game time, so it has to be in place
        // before the save and the click.
        _w.Profile.Clock = clock;
        _w.Act(() => _w.Profile.AddDiamonds(1));

        _w.Click("QuitBtn");
        // Thirty seconds of frames pass, but the manual clock stands still, so the wait must not
        // end.
        _w.Host.RunSeconds(30f);
        // Stops 0.1 seconds short of the limit; the step further down reaches it and releases the
        // quit.
        clock.Now += TimeSpan.FromSeconds(MainController.QuitWaitSeconds - 0.1);
        _w.Host.RunSeconds(1f);
        Assert.False(_w.World.QuitRequested);

        clock.Now += TimeSpan.FromSeconds(0.1);
        _w.Host.RunUntil(() => _w.World.QuitRequested, 10, "quit");
        Assert.Equal(0, _w.World.ExitCode);
        Assert.True(TheVariables.SaveMoney);
    }
}

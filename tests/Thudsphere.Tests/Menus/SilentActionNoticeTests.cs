/*
 * Checks that a press the game cannot act on leaves a message for the player, mostly read back
 * through ScreenNotice.Current. The options tests share the Options helper, while the advert and
 * sign-in tests build a StoreWorld, a CloudWorld or a whole GameRun. Two sign-in tests go further:
 * offline, the message belongs in the dialog and not in the notice, and after a success the menu
 * itself changes. The constructor resets the static TheVariables, which the worlds of different
 * tests share.
 */
using Thudsphere.Engine;
using Thudsphere.Engine.Services;
using Thudsphere.Engine.UI;
using Thudsphere.Game.Content;
using Thudsphere.Game.Scripts;
using Thudsphere.Tests.Cloud;
using Thudsphere.Tests.Store;

namespace Thudsphere.Tests.Menus;

/// <summary>Presses that change nothing say why, in the screen's own notice panel.</summary>
public sealed class SilentActionNoticeTests
{
    public SilentActionNoticeTests() => TheVariables.SetInitialValues();

    private static MenuWorld Options()
    {
        // Three zeros go to the start-up click sounds and 0.505 to the opponent draw. That is
        // number 50, so team index 3 is drawn, which is never the player's own team at index 0.
        var menu = new MenuWorld(new ScriptedRandom(0f, [0f, 0f, 0f, 0.505f]));
        foreach (var scene in new[] { "GameStadium1", "GameStadium2", "GameStadium3", "GameStadium4", "GameStadium1_nocrowd", "Main" }) menu.EmptyScene(scene);
        menu.Start("Options");
        return menu;
    }

    [Fact]
    public void Play_without_a_team_or_an_opponent_looks_disabled_and_says_what_is_missing()
    {
        using var menu = Options();
        var play = menu.Object("PlayBtn").RequireComponent<UIImage>();
        menu.Host.RunFrames(1);
        Assert.Equal(("aliens1", true), (TheVariables.yourteam, TheVariables.opponentteam is not null));
        Assert.NotEqual(PlayReadyLook.WaitingColor, play.Color);

        menu.Click("TeamCard_aliens1");   // a second press clears the choice
        Assert.Null(TheVariables.yourteam);
        // The colour is read after a further frame, which gives the button time to follow the new
        // choice.
        menu.Host.RunFrames(1);
        Assert.Equal(PlayReadyLook.WaitingColor, play.Color);
        menu.Click("PlayBtn");
        Assert.Equal(OptionsController.ChooseTeamFirst, ScreenNotice.Current(menu.World));

        // The team is chosen again so that the missing opponent is the only reason left for the
        // next notice.
        menu.Click("TeamCard_aliens1");
        // Cleared directly and not by a press: the drawn opponent's pass is spent, so its card
        // would open the unlock pop-up instead.
        TheVariables.opponentteam = null;
        menu.Click("PlayBtn");
        Assert.Equal(OptionsController.ChooseOpponentFirst, ScreenNotice.Current(menu.World));
        // The notice goes away by itself after ShowSeconds; the extra 0.1 s puts the check safely
        // past that moment.
        menu.Host.RunSeconds(ScreenNotice.ShowSeconds + 0.1f);
        Assert.Null(ScreenNotice.Current(menu.World));
        Assert.Equal("Options", menu.World.CurrentScene);
    }

    [Fact]
    public void Choosing_the_own_team_as_opponent_says_it_cannot_be()
    {
        using var menu = Options();
        string opponent = TheVariables.opponentteam!;
        menu.Click("OponentsBtn");
        menu.Click("OpponentCard_aliens1");
        // The argument 0 is the index of the aliens, the player's own team here.
        Assert.Equal(OptionsController.OpponentIsOwnTeam(0), ScreenNotice.Current(menu.World));
        Assert.Equal(opponent, TheVariables.opponentteam);
    }

    [Fact]
    public void A_link_that_no_program_opens_shows_its_address()
    {
        using var menu = new MenuWorld();
        menu.EmptyScene("Main");
        // Makes the recording platform report that it cannot open a link, which sends QmWeb down
        // its failure path.
        menu.Platform.CanOpen = false;
        menu.Start("Author");
        menu.World.FindComponent<Quillmark>()!.QmWeb();
        menu.Host.RunFrames(1);
        var shown = ScreenNotice.Current(menu.World);
        Assert.Equal(Quillmark.CannotOpen(new CreditsLinks().WebsiteUrl), shown);
        Assert.Contains(new CreditsLinks().WebsiteUrl, shown);
    }

    [Fact]
    public void Asking_for_an_advert_before_one_is_ready_says_so()
    {
        using var store = new StoreWorld(adverts: true);
        store.StartOptions();
        var rewarded = store.World.FindComponent<RewardedAdController>()!;
        // A precondition of the test: with an advert ready, the call below would have no reason to
        // give the notice.
        Assert.False(rewarded.rewardedAd!.IsAdReady());
        rewarded.ShowRewardedAd("DiamondsPopup");
        Assert.Equal(RewardedAdController.NotReadyNotice, ScreenNotice.Current(store.World));
    }

    [Theory]
    [InlineData(true, MainController.SignInUnreachable)]
    [InlineData(false, MainController.SignInFailed)]
    public void A_sign_in_that_fails_says_so_on_the_menu(bool unreachable, string notice)
    {
        using var w = new CloudWorld();
        w.Services.CurrentPlayer = "anon-1";
        w.Start("Main");
        w.Frames();
        // The kind of failure decides the text: a network that cannot be reached gives
        // SignInUnreachable, a rejected token gives SignInFailed.
        w.Services.LinkFailure = unreachable
            ? new RequestFailedException(RequestErrorCodes.NetworkUnavailable, "offline")
            : new AuthenticationException(AuthenticationErrorCodes.InvalidToken, "bad token");
        w.Click("LoginBtn");
        w.Host.RunSeconds(1f);
        Assert.Equal(notice, ScreenNotice.Current(w.World));
        // The button has to stay, so that the player can try again.
        Assert.True(w.Object("LoginBtn").ActiveSelf);
    }

    [Fact]
    public void Signing_in_offline_opens_the_dialog_which_says_the_service_cannot_be_reached_and_fills_the_window()
    {
        // Declared before the run so that it is disposed after it; the game's data folder must
        // outlast the game.
        using var dir = new DataDir();
        using var run = new GameRun(dir.Path, offline: true);
        run.UntilMain();
        run.Host.ClickCentre(run.World.Find("LoginBtn")!);
        var accounts = run.World.GetService<Game.Services.PlatformServices>()!.PlayerAccounts;
        // The dialog does not exist straight after the click, so the run goes on until it appears.
        run.Until(() => accounts.Dialog is not null, "the dialog");
        var dialog = accounts.Dialog!;
        Assert.Equal(SignInDialog.Unreachable, dialog.ErrorText.Text);

        // a try from the dialog fails inside it and leaves it open for another
        run.Act(() => dialog.Submit("rosa", "Correct-Horse-42", createAccount: false));
        run.Host.RunFrames(3);
        Assert.Equal((true, false, SignInDialog.Unreachable), (dialog.IsOpen, dialog.IsBusy, dialog.ErrorText.Text));
        Assert.Null(ScreenNotice.Current(run.World));

        // a 4:3 window: the dim covers it all and the panel stays in its middle
        run.World.UI.SetExtent(new System.Numerics.Vector2(0, -120), new System.Numerics.Vector2(1280, 960));
        run.Host.RunFrames(1);
        var root = dialog.GameObject.RequireComponent<UIRect>().ScreenRect;
        var panel = dialog.GameObject.Children.First(c => c.Name == "Panel").RequireComponent<UIRect>().ScreenRect;
        Assert.Equal((new System.Numerics.Vector2(0, -120), new System.Numerics.Vector2(1280, 960)), (root.Min, root.Size));
        // The window's top edge is at -120 and its height is 960, so the middle is -120 + 480 =
        // 360, and 1280 / 2 = 640 across.
        Assert.Equal(new System.Numerics.Vector2(640, 360), panel.Min + panel.Size / 2);
    }

    [Fact]
    public void After_signing_in_the_menu_names_the_account_and_closes_the_gap_of_the_sign_in_button()
    {
        using var w = new CloudWorld();
        w.Services.CurrentPlayer = "anon-1";
        w.Start("Main");
        w.Frames();
        // Taken while the sign-in button is still shown. Once that button is gone, Quit must sit
        // 72 lower in offset than this value to fill the gap.
        float quitY = w.Object("QuitBtn").RequireComponent<UIRect>().Offset.Y;
        Assert.False(w.Object("AccountTxt").ActiveSelf);

        w.Services.TokenDelay = 0;
        w.Click("LoginBtn");
        w.Host.RunUntil(() => TheVariables.userlogged, 120, "signed in");
        w.Frames();

        Assert.Equal("Signed in as rosa", w.Object("AccountTxt").RequireComponent<UIText>().Text);
        Assert.Equal(quitY - 72, w.Object("QuitBtn").RequireComponent<UIRect>().Offset.Y);
    }
}

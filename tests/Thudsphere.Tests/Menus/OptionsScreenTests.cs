/*
 * Plays the options screen on a headless world and checks both the controller's objects and the
 * static TheVariables that hold the player's choices. What the screen should find on arrival is
 * set in TheVariables first; StartOptions then builds the world and runs the start-up frame, and
 * later presses go through Menu. The constructor resets the statics before each test, and Dispose
 * tears the world down after it. Random values are scripted, so the drawn opponent and the click
 * clips are known beforehand.
 */
using Thudsphere.Engine;
using Thudsphere.Engine.UI;
using Thudsphere.Game.Content;
using Thudsphere.Game.Content.Art;
using Thudsphere.Game.Scripts;
using static Thudsphere.Tests.Menus.MenuWorld;

namespace Thudsphere.Tests.Menus;

/// <summary>The options screen, played through the pointer and the keyboard.</summary>
public sealed class OptionsScreenTests : IDisposable
{
    /// <summary>
    /// The position is the team index used by Own, Locks and the controller's Teams and Opponents
    /// arrays. Index 0 is the free team, 1 to 5 are the paid ones.
    /// </summary>
    private static readonly string[] Ids = ["aliens1", "doggies", "dragons", "eskimos", "pinguins", "rabbits"];
    /// <summary>
    /// Runs parallel to Ids and must keep its order; the two can differ in wording, as "eskimos" at
    /// index 3 is shown as "Inuits".
    /// </summary>
    private static readonly string[] Names = ["Aliens", "Doggies", "Dragons", "Inuits", "Pinguins", "Rabbits"];
    private static readonly string[] MatchScenes = ["GameStadium1", "GameStadium2", "GameStadium3", "GameStadium4", "GameStadium1_nocrowd"];

    // The first visit starts three click sounds (tab, own team, stadium) before it draws the opponent.
    private const int ClicksBeforeDraw = 3;

    private MenuWorld? _menu;

    public OptionsScreenTests() => TheVariables.SetInitialValues();

    public void Dispose() => _menu?.Dispose();

    /// <summary>The options screen after its first frame; <paramref name="drawn"/> is the random opponent's n (0 to 99).</summary>
    private OptionsController StartOptions(int drawn = 50)
    {
        // The first three values stay 0 for the click sounds and the fourth decides the opponent.
        // The added half keeps the value off a whole number, so rounding cannot shift it: 19
        // becomes 0.195, which scales back to 19.5 and is cut to 19.
        var script = new float[ClicksBeforeDraw + 1];
        script[ClicksBeforeDraw] = (drawn + 0.5f) / 100f;
        _menu = new MenuWorld(new ScriptedRandom(0f, script));
        // The empty scenes go in after MenuWorld has registered the game's own and before the
        // screen starts, so Play and Back arrive somewhere that builds nothing.
        foreach (var scene in MatchScenes) _menu.EmptyScene(scene);
        _menu.EmptyScene("Main");
        _menu.Start("Options");
        return _menu.World.FindComponent<OptionsController>()!;
    }

    /// <summary>
    /// Usable only once StartOptions has run, as _menu is null until then.
    /// </summary>
    private MenuWorld Menu => _menu!;

    /// <summary>
    /// Does nothing for a team without an Unlock. Call it before StartOptions when the start-up
    /// steps should see the team as owned.
    /// </summary>
    private static void Own(int teamIndex) => Catalogue.Current.OfferedTeams[teamIndex].Unlock?.SetRights(1);

    /// <summary>
    /// Only for teams that have lock badges; the tests ask for indexes 1 to 5.
    /// </summary>
    private static GameObject[] Locks(OptionsController c, int teamIndex) => Catalogue.Current.OfferedTeams[teamIndex].Locks!.Get(c);

    /// <summary>
    /// Waits 1.5 s, longer than the one-second delay before a match loads, so a late scene change
    /// would be caught too. The unchanged PlayCount shows that the press did not even sound a
    /// click.
    /// </summary>
    private void AssertPlayDoesNothing(OptionsController c)
    {
        int sounds = c.GameEffect.PlayCount;
        Menu.Click("PlayBtn");
        Menu.Host.RunSeconds(1.5f);
        Assert.False(c.LoadingTxt.ActiveSelf);
        Assert.Equal(sounds, c.GameEffect.PlayCount);
        Assert.Equal("Options", Menu.World.CurrentScene);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(19, 1)]
    [InlineData(20, 2)]
    [InlineData(39, 2)]
    [InlineData(40, 3)]
    [InlineData(59, 3)]
    [InlineData(60, 4)]
    [InlineData(79, 4)]
    [InlineData(80, 5)]
    [InlineData(99, 5)]
    public void First_visit_marks_the_aliens_and_the_playground_and_draws_a_paid_opponent(int drawn, int opponent)
    {
        TheVariables.diamonds = 12;
        TheVariables.opponentteam = "rabbits"; // last visit's opponent is never carried over

        var c = StartOptions(drawn);

        Assert.Equal("Options", TheVariables.currentscene);
        Assert.Equal("aliens1", TheVariables.yourteam);
        Assert.Equal(1, TheVariables.stadium);
        Assert.Equal(Ids[opponent], TheVariables.opponentteam);
        // The number picks one of five bands of 20, and the free team at index 0 shifts the result
        // by one: 45 falls in band 2 and gives opponent 3.
        Assert.Equal(drawn, c.Number);
        // Start-up has already spent the pass that let an unowned team be chosen.
        Assert.False(c.Pass);
        Assert.Equal([0], Shown(c.Teams));
        Assert.Equal([opponent], Shown(c.Opponents));
        Assert.Equal([0], Shown(c.Stadiums));
        Assert.Equal("Aliens", c.TeamName.Text);
        Assert.Equal(Names[opponent], c.OpponentName.Text);
        Assert.Equal("The Playground Stadium", c.StadiumName.Text);
        Assert.All(new[] { c.Gemscount, c.GemsPopupcount, c.GemsPopupcount2 }, t => Assert.Equal("12", t.Text));
        Assert.True(c.PlayersGroup.ActiveSelf);
        Assert.False(c.OponentsGroup.ActiveSelf);
        Assert.False(c.StadiumGroup.ActiveSelf);
        Assert.All(new[] { c.PurchasePopup, c.PurchaseStadiumPopup, c.DiamondsPopup, c.LoadingTxt }, o => Assert.False(o.ActiveSelf));
        // All four scripted values are used up, so the opponent draw did follow the three click
        // sounds.
        Assert.Equal(0, Menu.Random.Remaining);
        Assert.Equal(0, Menu.LogSink.Count(LogLevel.Error));
    }

    [Fact]
    public void The_drawn_opponent_clicked_again_opens_the_unlock_popup_because_the_pass_is_used_up()
    {
        var c = StartOptions(drawn: 45); // the inuits

        Menu.Click("OponentsBtn");
        Menu.Click("OpponentCard_eskimos");

        // The team is not owned and its pass is gone, so the press counts as locked before it
        // could count as a second click that clears the choice.
        Assert.True(c.PurchasePopup.ActiveSelf);
        Assert.Equal("eskimos", TheVariables.opponentteam);
        Assert.Equal([3], Shown(c.Opponents));

        // the pop-up takes every press until it is closed
        Menu.Click("OpponentCard_aliens1");
        Assert.Equal("eskimos", TheVariables.opponentteam);
        Menu.Click("PurchasePopupCloseBtn");
        Assert.False(c.PurchasePopup.ActiveSelf);
        Menu.Click("OpponentCard_eskimos");
        Assert.True(c.PurchasePopup.ActiveSelf);
        Assert.Equal("eskimos", TheVariables.opponentteam);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Owning_a_paid_team_starts_with_no_opponent_and_unlocks_only_its_badges(int owned)
    {
        Own(owned);
        TheVariables.opponentteam = "aliens1"; // last visit's opponent

        var c = StartOptions();

        Assert.Null(TheVariables.opponentteam);
        Assert.Empty(Shown(c.Opponents));
        Assert.Equal("Select Your Opponent", c.OpponentName.Text);
        // Three draws are the click sounds alone: once a paid team is owned, no opponent is drawn.
        Assert.Equal(ClicksBeforeDraw, Menu.Random.Drawn);
        // Starts at 1 because the free team is not for sale. With owned = 2, the badges of team 2
        // are hidden and those of 1, 3, 4 and 5 stay.
        for (int team = 1; team <= 5; team++)
            Assert.All(Locks(c, team), badge => Assert.Equal(team != owned, badge.ActiveSelf));
        AssertPlayDoesNothing(c);
    }

    [Theory]
    [InlineData(false, false, 1)]
    [InlineData(true, false, 2)]
    [InlineData(false, false, 3)]
    [InlineData(true, true, 3)]
    public void Owned_stadiums_lose_their_badge_and_a_remembered_owned_stadium_is_marked(bool skyOwned, bool purpleOwned, int remembered)
    {
        TheVariables.SkyDiamondRights = skyOwned ? 1 : 0;
        TheVariables.PurpleHazeRights = purpleOwned ? 1 : 0;
        TheVariables.stadium = remembered;

        var c = StartOptions();

        Assert.Equal(!skyOwned, c.SkyDiamondLock.ActiveSelf);
        Assert.Equal(!purpleOwned, c.PurpleHaeLock.ActiveSelf);
        // Stadium 1 needs no rights, 2 needs SkyDiamondRights and 3 needs PurpleHazeRights.
        bool ownedRemembered = remembered == 1 || (remembered == 2 && skyOwned) || (remembered == 3 && purpleOwned);
        // Stadium numbers start at 1 and the array at 0, so an owned 3 marks index 2. A locked one
        // leaves nothing marked, yet its number stays in TheVariables.
        Assert.Equal(ownedRemembered ? [remembered - 1] : [], Shown(c.Stadiums));
        Assert.Equal(remembered, TheVariables.stadium);
        Assert.False(c.PurchaseStadiumPopup.ActiveSelf);
    }

    [Fact]
    public void A_locked_stadium_opens_the_stadium_popup_and_keeps_the_choice()
    {
        TheVariables.diamonds = 7;
        var c = StartOptions();

        Menu.Click("StadiumBtn");
        Menu.Click("StadiumCard_3");

        Assert.True(c.PurchaseStadiumPopup.ActiveSelf);
        Assert.Equal("7", c.GemsPopupcount2.Text);
        Assert.Equal(1, TheVariables.stadium);
        Assert.Equal([0], Shown(c.Stadiums));
        Menu.Click("PurchaseStadiumPopupCloseBtn");
        Assert.False(c.PurchaseStadiumPopup.ActiveSelf);

        TheVariables.PurpleHazeRights = 1; // as an unlock leaves it
        // The rights are looked up at the press, so the new value counts without loading the
        // screen again.
        Menu.Click("StadiumCard_3");
        Assert.Equal(3, TheVariables.stadium);
        Assert.Equal("Purple Haze Stadium", c.StadiumName.Text);
        Assert.Equal([2], Shown(c.Stadiums));
    }

    [Theory]
    [InlineData(null, "TeamCard_dragons")]
    [InlineData("OponentsBtn", "OpponentCard_aliens1")]
    public void A_team_chosen_on_one_side_clicked_on_the_other_only_plays_the_click(string? tab, string card)
    {
        // Number 25 lies in the second band of 20, which is team index 2.
        var c = StartOptions(drawn: 25); // the dragons
        if (tab is not null) Menu.Click(tab);
        // Counted after the tab press, because that plays a click of its own.
        int sounds = c.GameEffect.PlayCount;

        Menu.Click(card);

        Assert.Equal(sounds + 1, c.GameEffect.PlayCount);
        Assert.Equal("aliens1", TheVariables.yourteam);
        Assert.Equal("dragons", TheVariables.opponentteam);
        Assert.Equal([0], Shown(c.Teams));
        Assert.Equal([2], Shown(c.Opponents));
        Assert.False(c.PurchasePopup.ActiveSelf);
    }

    [Theory]
    [InlineData("PlayersBtn", "TeamCard_aliens1", "Select Your Team")]
    [InlineData("OponentsBtn", "OpponentCard_doggies", "Select Your Opponent")]
    public void A_second_click_clears_the_choice_and_play_waits_for_a_new_one(string tab, string card, string emptyLabel)
    {
        // Owning a paid team stops the start-up draw, so the opponent is empty and the first press
        // on the doggies card chooses it instead of opening the pop-up.
        TheVariables.DoggiesRights = 1;
        var c = StartOptions();
        Menu.Click("OponentsBtn");
        Menu.Click("OpponentCard_doggies");
        Assert.Equal("doggies", TheVariables.opponentteam);

        Menu.Click(tab);
        Menu.Click(card);

        // One side has been cleared, which is enough to stop Play.
        Assert.True(TheVariables.yourteam is null || TheVariables.opponentteam is null);
        Assert.Equal(emptyLabel, tab == "PlayersBtn" ? c.TeamName.Text : c.OpponentName.Text);
        Assert.Empty(Shown(tab == "PlayersBtn" ? c.Teams : c.Opponents));
        AssertPlayDoesNothing(c);

        // A third press on the same card chooses it again, and with both sides filled Play goes
        // ahead.
        Menu.Click(card);
        Menu.Click("PlayBtn");
        Assert.True(c.LoadingTxt.ActiveSelf);
        Menu.Host.RunSeconds(1.1f);
        Assert.Equal("GameStadium1", Menu.World.CurrentScene);
        Assert.Equal(("aliens1", "doggies"), (TheVariables.yourteam, TheVariables.opponentteam));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_remembered_paid_team_is_chosen_again_only_when_owned(bool owned)
    {
        TheVariables.yourteam = "rabbits";
        if (owned) Own(5);

        var c = StartOptions();

        // A remembered team that is not owned is dropped quietly at start-up, unlike a press on a
        // locked card, which opens the pop-up.
        Assert.False(c.PurchasePopup.ActiveSelf);
        Assert.Equal(owned ? "rabbits" : null, TheVariables.yourteam);
        Assert.Equal(owned ? [5] : [], Shown(c.Teams));
        Assert.Equal(owned ? "Rabbits" : "Select Your Team", c.TeamName.Text);
    }

    [Theory]
    [InlineData(1, "GameStadium1")]
    [InlineData(2, "GameStadium2")]
    [InlineData(3, "GameStadium3")]
    [InlineData(4, "GameStadium4")]
    [InlineData(0, "GameStadium1_nocrowd")]
    [InlineData(7, null)]
    public void Play_loads_the_stadiums_match_scene_one_second_later(int stadium, string? scene)
    {
        // Both rights are granted so that stadiums 2 and 3 count as owned and every case depends
        // on the stadium number alone.
        TheVariables.SkyDiamondRights = 1;
        TheVariables.PurpleHazeRights = 1;
        TheVariables.stadium = stadium;
        var c = StartOptions();

        Menu.Click("PlayBtn");
        Assert.True(c.LoadingTxt.ActiveSelf);
        // The two runs bracket the one-second delay: the screen is still there after 55 frames and
        // has changed by 65.
        Menu.Host.RunFrames(55);
        Assert.Equal("Options", Menu.World.CurrentScene);
        Menu.Host.RunFrames(10);

        Assert.Equal(scene ?? "Options", Menu.World.CurrentScene);
        // Stadium 7 has no match scene, so the screen stays with the loading indicator on, and no
        // error is logged.
        if (scene is null) Assert.True(c.LoadingTxt.ActiveSelf);
        Assert.Equal(0, Menu.LogSink.Count(LogLevel.Error));
    }

    [Fact]
    public void Back_plays_the_click_and_loads_the_main_menu_one_second_later_without_the_loading_indicator()
    {
        var c = StartOptions();
        int sounds = c.GameEffect.PlayCount;

        Menu.Click("BackBtn");

        Assert.Equal(sounds + 1, c.GameEffect.PlayCount);
        Assert.False(c.LoadingTxt.ActiveSelf);
        Menu.Host.RunFrames(55);
        Assert.Equal("Options", Menu.World.CurrentScene);
        Menu.Host.RunFrames(10);
        Assert.Equal("Main", Menu.World.CurrentScene);
    }

    [Fact]
    public void The_device_back_key_is_not_handled_here()
    {
        var c = StartOptions();
        int sounds = c.GameEffect.PlayCount;
        Menu.Platform.Platform = RuntimePlatform.Android;

        Menu.Press(Key.Back);
        // Longer than the delay of the on-screen back button, so a late departure would show up as
        // well.
        Menu.Host.RunSeconds(1.5f);

        Assert.Equal("Options", Menu.World.CurrentScene);
        Assert.Equal(sounds, c.GameEffect.PlayCount);
    }

    [Theory]
    [InlineData("StadiumBtn", "OponentsBtn")]
    [InlineData("OponentsBtn", "StadiumBtn")]
    [InlineData("StadiumBtn", "PlayersBtn")]
    public void A_tab_shows_its_panel_and_takes_the_active_look(string before, string tab)
    {
        var c = StartOptions();
        // The players' panel is open from the start, so another tab is opened first; otherwise
        // pressing PlayersBtn would change nothing and prove nothing.
        Menu.Click(before);

        Menu.Click(tab);

        var pairs = new[] { (c.PlayersBtn, c.PlayersGroup), (c.OponentsBtn, c.OponentsGroup), (c.StadiumBtn, c.StadiumGroup) };
        foreach (var (button, group) in pairs)
        {
            bool active = button.Name == tab;
            Assert.Equal(active, group.ActiveSelf);
            Assert.Same(active ? MenuPictures.ActiveTab : MenuPictures.InactiveTab, button.GetComponent<UIImage>()!.Picture);
        }
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.5f, false)]
    [InlineData(0.5001f, true)]
    [InlineData(1f, true)]
    public void The_click_sound_picks_the_second_clip_above_one_half(float draw, bool second)
    {
        var c = StartOptions();
        // Start-up has used its whole script by now, so this value goes to the click of the next
        // press. A draw of exactly 0.5 still gives Click1; only a larger one gives Click2.
        Menu.Random.Enqueue(draw);

        Menu.Click("StadiumBtn");

        Assert.Same(second ? SoundBank.Click2 : SoundBank.Click1, c.GameEffect.Clip);
        Assert.True(c.GameEffect.IsPlaying);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Sign_in_hints_show_only_while_not_signed_in(bool signedIn)
    {
        // Set before the screen starts, since the hints are checked right after its first frame.
        TheVariables.userlogged = signedIn;

        var c = StartOptions();

        Assert.All(new[] { c.LoginTxt1, c.LoginTxt2, c.LoginTxt3 }, hint => Assert.Equal(!signedIn, hint.ActiveSelf));
    }

    [Fact]
    public void The_keyboard_focus_reaches_every_control_of_the_open_tab_and_enter_presses_it()
    {
        var c = StartOptions();
        var reached = new HashSet<string>();
        // Twenty presses are more than the twelve controls expected, so the focus comes round
        // again; the set drops the repeats.
        for (int i = 0; i < 20; i++)
        {
            Menu.Press(Key.Tab);
            reached.Add(Menu.World.UI.Focused!.GameObject.Name);
        }

        // Six buttons and six team cards. Opponent and stadium cards are left out because their
        // panels are hidden and must not take the focus.
        string[] expected = ["BackBtn", "GetDiamondsBtn", "PlayersBtn", "OponentsBtn", "StadiumBtn", "PlayBtn", .. Ids.Select(id => "TeamCard_" + id)];
        // Both sides are sorted, so this checks which controls are reached and not in what order.
        Assert.Equal(expected.Order(), reached.Order());

        while (Menu.World.UI.Focused!.GameObject.Name != "StadiumBtn") Menu.Press(Key.Tab);
        Menu.Press(Key.Enter);
        Assert.True(c.StadiumGroup.ActiveSelf);
    }
}

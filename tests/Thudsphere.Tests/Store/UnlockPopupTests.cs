/*
 * The tests set a balance and rights, open the options screen, reach a pop-up through OpenTeams or
 * OpenStadiums and then press unlock controls by pointer or keyboard. They compare three places
 * that an unlock has to keep in step: the static TheVariables, the local store and the covers,
 * counters and badges on screen. Rows are named by index, teams 0 to 4 and stadiums 5 and 6, and a
 * stadium's row in its own pop-up is that index less 5. Starting values have to be set before
 * StartOptions.
 */
using Thudsphere.Engine;
using Thudsphere.Engine.UI;
using Thudsphere.Game.Content;
using Thudsphere.Game.Scripts;
using static Thudsphere.Tests.Menus.MenuWorld;

namespace Thudsphere.Tests.Store;

/// <summary>The two unlock pop-ups, played through the pointer and the keyboard: covers, unlocks and what they write.</summary>
public sealed class UnlockPopupTests : IDisposable
{
    private static readonly string[] PaidTeams = ["doggies", "dragons", "eskimos", "pinguins", "rabbits"];
    /// <summary>
    /// The order has to match RightsKeys, the catalogue's unlocks and CloudRecord.Rights, since one
    /// index is used for all of them; the first five also match PaidTeams.
    /// </summary>
    private static readonly string[] Items = ["doggies", "dragons", "eskimos", "pinguins", "rabbits", "stadium2", "stadium3"];
    private static readonly string[] RightsKeys =
    [
        "Game_DoggiesRights", "Game_DragonsRights", "Game_EskimosRights", "Game_PinguinsRights", "Game_RabbitsRights",
        "Game_SkyDiamondRights", "Game_PurpleHazeRights",
    ];

    private readonly StoreWorld _w = new();

    public UnlockPopupTests() => TheVariables.SetInitialValues();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Sets the right through the catalogue and not through a purchase, so no diamonds are spent.
    /// </summary>
    private static void Own(int item) => Catalogue.Current.Unlocks[item].SetRights(1);

    /// <summary>Opens the team pop-up by clicking a locked own-team card (never the drawn opponent's, which would do nothing).</summary>
    private void OpenTeams()
    {
        for (int i = 0; i < PaidTeams.Length; i++)
        {
            // An owned team's card opens no pop-up and the opponent is drawn at random, so the
            // first card that is neither is taken.
            if (CloudRecord.Rights(i) == 1 || TheVariables.opponentteam == PaidTeams[i]) continue;
            _w.Click("TeamCard_" + PaidTeams[i]);
            return;
        }
        // Fails here with a clear reason, where a silent return would let later checks fail on a
        // closed pop-up.
        throw new InvalidOperationException("No locked team card to click.");
    }

    /// <summary>
    /// Needs at least one stadium not yet owned: once the second is owned its card no longer opens
    /// the pop-up, so the third is clicked.
    /// </summary>
    private void OpenStadiums(OptionsController c)
    {
        _w.Click("StadiumBtn");
        _w.Click(TheVariables.SkyDiamondRights == 1 ? "StadiumCard_3" : "StadiumCard_2");
        Assert.True(c.PurchaseStadiumPopup.ActiveSelf);
    }

    /// <summary>
    /// The label is looked up by name under the cover, so a cover without one fails the test.
    /// </summary>
    private static string NeedText(GameObject cover) => cover.FindChild(OptionsController.NeedTextName)!.RequireComponent<UIText>().Text;

    /// <summary>
    /// The cases sit on both sides of the two prices: 24 is 1 short of a team and 11 short of a
    /// stadium, 25 clears the teams, 34 is still 1 short of a stadium and 35 clears everything.
    /// </summary>
    [Theory]
    [InlineData(24, new[] { 0, 1, 2, 3, 4 }, new[] { 0, 1 })]
    [InlineData(25, new int[0], new[] { 0, 1 })]
    [InlineData(34, new int[0], new[] { 0, 1 })]
    [InlineData(35, new int[0], new int[0])]
    public void Rows_short_of_their_price_show_the_shortage_cover_and_say_how_many_are_missing(int diamonds, int[] shortTeams, int[] shortStadiums)
    {
        TheVariables.diamonds = diamonds;
        var c = _w.StartOptions();

        OpenTeams();
        Assert.True(c.PurchasePopup.ActiveSelf);
        Assert.Equal(shortTeams, Shown(c.BuyTeamsFunds));
        Assert.Empty(Shown(c.BuyTeamsLocks));
        foreach (int row in shortTeams) Assert.Equal($"Need {25 - diamonds} more", NeedText(c.BuyTeamsFunds[row]));
        Assert.Equal(diamonds.ToString(System.Globalization.CultureInfo.InvariantCulture), c.GemsPopupcount.Text);
        // The open pop-up takes the pointer, so it has to be closed before the stadium list can be
        // clicked.
        _w.Click("PurchasePopupCloseBtn");

        OpenStadiums(c);
        Assert.Equal(shortStadiums, Shown(c.BuyStadiumsFunds));
        Assert.Empty(Shown(c.BuyStadiumsLocks));
        foreach (int row in shortStadiums) Assert.Equal($"Need {35 - diamonds} more", NeedText(c.BuyStadiumsFunds[row]));
        Assert.Equal(diamonds.ToString(System.Globalization.CultureInfo.InvariantCulture), c.GemsPopupcount2.Text);
    }

    [Fact]
    public void Each_row_shows_the_item_s_picture_name_and_price()
    {
        _w.StartOptions();
        // In the order of Items; the shown name can differ from the key, as "Inuits" does for
        // "eskimos".
        string[] names = ["Doggies", "Dragons", "Inuits", "Pinguins", "Rabbits", "Sky Diamonds Stadium", "Purple Haze Stadium"];
        for (int i = 0; i < Items.Length; i++)
        {
            // The rows can be found by name although no pop-up has been opened.
            var row = _w.Object("PurchaseRow_" + Items[i]);
            var texts = new List<UIText>();
            row.GetComponentsInChildren(texts);
            Assert.Contains(texts, t => t.Text == names[i]);
            Assert.Contains(texts, t => t.Text == (i < 5 ? "25" : "35"));
            var images = new List<UIImage>();
            row.GetComponentsInChildren(images);
            // The pattern also fails for a missing picture, not just for one narrower than 64.
            Assert.Contains(images, image => image.Picture is { Width: >= 64 });
        }
    }

    /// <summary>
    /// 25 - 25 = 0, so this one unlock leaves every other row short at once.
    /// </summary>
    [Fact]
    public void With_25_diamonds_the_doggies_unlock_spends_them_all_writes_both_keys_and_waits_for_the_close_to_save()
    {
        TheVariables.diamonds = 25;
        var c = _w.StartOptions();
        OpenTeams();

        _w.Click("PurchaseBtn_doggies");

        Assert.Equal(0, TheVariables.diamonds);
        Assert.Equal(0, _w.Prefs.GetInt("Game_diamonds"));
        Assert.Equal(1, TheVariables.DoggiesRights);
        Assert.Equal(1, _w.Prefs.GetInt("Game_DoggiesRights"));
        // The counters outside and inside both pop-ups have to change together, including the one
        // in the stadium pop-up that is not open.
        Assert.All(new[] { c.Gemscount, c.GemsPopupcount, c.GemsPopupcount2 }, t => Assert.Equal("0", t.Text));
        Assert.All(c.DoggiesLock, badge => Assert.False(badge.ActiveSelf));
        // The bought row moves to the owned cover and has no shortage cover, though the balance is
        // now below its price.
        Assert.Equal([0], Shown(c.BuyTeamsLocks));
        Assert.Equal([1, 2, 3, 4], Shown(c.BuyTeamsFunds));
        Assert.Equal([0, 1], Shown(c.BuyStadiumsFunds));
        Assert.Same(c.PurchaseSuccess, c.GameEffect.Clip);
        Assert.True(c.PurchasePopup.ActiveSelf);
        // An unlock does not select the team.
        Assert.Equal("aliens1", TheVariables.yourteam);
        Assert.True(TheVariables.SaveContent && TheVariables.SaveMoney);
        // The marks are set but no save has started; that waits for the close.
        Assert.Empty(_w.Services.Saves);
        Assert.Equal(1, _w.LogSink.Entries.Count(e => e.Message == "Testing one two three" && e.Level == LogLevel.Information));
        var unlock = Assert.Single(_w.Events("unlock"));
        Assert.Equal(("doggies", 25, 0), (unlock.GetProperty("item").GetString(), unlock.GetProperty("price").GetInt32(), unlock.GetProperty("diamonds").GetInt32()));
    }

    /// <summary>
    /// Item 0 has its own test above, because the doggies alone write the extra log line.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void The_other_unlocks_write_their_own_key_hide_their_badges_and_no_log_line(int item)
    {
        TheVariables.diamonds = 100;
        var c = _w.StartOptions();
        if (item < 5) OpenTeams();
        else OpenStadiums(c);

        _w.Click("PurchaseBtn_" + Items[item]);

        int price = item < 5 ? 25 : 35;
        Assert.Equal(100 - price, TheVariables.diamonds);
        Assert.Equal(100 - price, _w.Prefs.GetInt("Game_diamonds"));
        // Goes through all seven items, so that a right or key written for the wrong one is caught
        // as well.
        for (int i = 0; i < Items.Length; i++)
        {
            Assert.Equal(i == item ? 1 : 0, CloudRecord.Rights(i));
            Assert.Equal(i == item ? 1 : 0, _w.Prefs.GetInt(RightsKeys[i]));
        }
        // A team has several badges on the screen and a stadium has one, which is wrapped so that
        // both can be checked alike.
        GameObject[] badges = item switch
        {
            1 => c.DragonsLock,
            2 => c.EskimosLock,
            3 => c.PinguinsLock,
            4 => c.RabbitsLock,
            5 => [c.SkyDiamondLock],
            _ => [c.PurpleHaeLock],
        };
        Assert.All(badges, badge => Assert.False(badge.ActiveSelf));
        // The doggies were not bought in any of these cases, so their badges show that the others
        // were left alone.
        Assert.All(c.DoggiesLock, badge => Assert.True(badge.ActiveSelf));
        Assert.Equal(item < 5 ? [item] : [], Shown(c.BuyTeamsLocks));
        // Turns the item index into the row of the stadium pop-up: 6 becomes 1.
        Assert.Equal(item < 5 ? [] : [item - 5], Shown(c.BuyStadiumsLocks));
        Assert.False(_w.Logged(LogLevel.Information, "Testing one two three"));
    }

    /// <summary>
    /// 35 - 25 and 45 - 35 both leave 10, which is below either price, so the covers in both
    /// pop-ups have to be redrawn and not just those in the open one.
    /// </summary>
    [Theory]
    [InlineData("dragons", 35)]
    [InlineData("stadium3", 45)]
    public void After_an_unlock_that_leaves_10_every_row_not_owned_shows_its_shortage_cover(string item, int diamonds)
    {
        TheVariables.diamonds = diamonds;
        var c = _w.StartOptions();
        bool team = item != "stadium3";
        if (team) OpenTeams();
        else OpenStadiums(c);

        _w.Click("PurchaseBtn_" + item);

        Assert.Equal(10, TheVariables.diamonds);
        // Row 1 is missing from the team case because the dragons are now owned.
        Assert.Equal(team ? [0, 2, 3, 4] : [0, 1, 2, 3, 4], Shown(c.BuyTeamsFunds));
        Assert.Equal(team ? [0, 1] : [0], Shown(c.BuyStadiumsFunds));
        Assert.Equal(team ? [1] : [], Shown(c.BuyTeamsLocks));
        Assert.Equal(team ? [] : [1], Shown(c.BuyStadiumsLocks));
    }

    /// <summary>
    /// An owned value of -1 means that no team is owned.
    /// </summary>
    [Theory]
    [InlineData(24, -1)] // every team row short
    [InlineData(100, 0)] // the doggies owned, the others affordable
    public void Covered_unlock_controls_cannot_be_pressed_by_pointer_or_reached_by_focus(int diamonds, int owned)
    {
        TheVariables.diamonds = diamonds;
        if (owned >= 0) Own(owned);
        var c = _w.StartOptions();
        OpenTeams();

        // Collected before the clicks, so that they cannot change which controls the focus
        // reaches.
        var reached = _w.FocusReach();
        for (int i = 0; i < PaidTeams.Length; i++)
        {
            bool covered = i == owned || diamonds < 25;
            Assert.Equal(!covered, reached.Contains("PurchaseBtn_" + PaidTeams[i]));
            if (!covered) continue;
            _w.Click("PurchaseBtn_" + PaidTeams[i]);
            // The click lands on the centre of the control, where the cover takes it, so the
            // button counts no press.
            Assert.Equal(0, _w.Button("PurchaseBtn_" + PaidTeams[i]).Presses);
        }
        // Proves that the focus did go round the pop-up, so the missing unlock controls are not
        // just out of its reach.
        Assert.Contains("PurchasePopupCloseBtn", reached);
        Assert.Contains("PurchasePopupGetDiamondsBtn", reached);

        Assert.Equal(diamonds, TheVariables.diamonds);
        for (int i = 0; i < PaidTeams.Length; i++) Assert.Equal(i == owned ? 1 : 0, CloudRecord.Rights(i));
        Assert.False(TheVariables.SaveContent);
        Assert.True(c.PurchasePopup.ActiveSelf);
    }

    /// <summary>
    /// 60 pays for two teams and leaves 10, whichever rows are pressed afterwards.
    /// </summary>
    [Fact]
    public void Unlocking_until_the_money_runs_out_never_takes_the_balance_below_zero()
    {
        TheVariables.diamonds = 60;
        var c = _w.StartOptions();
        OpenTeams();

        // press every row, by pointer and through the focus, twice over
        for (int round = 0; round < 2; round++)
        {
            foreach (var team in PaidTeams) _w.Click("PurchaseBtn_" + team);
            for (int i = 0; i < 12; i++)
            {
                _w.Press(Key.Tab);
                // Enter is limited to unlock operations, as it would otherwise press the close
                // control and end the test's reach into the pop-up.
                if (_w.World.UI.Focused?.Operation?.StartsWith("Purchase_", StringComparison.Ordinal) == true) _w.Press(Key.Enter);
            }
        }

        Assert.Equal(10, TheVariables.diamonds);
        // The rights are 0 or 1 each, so their sum is the number of teams bought.
        Assert.Equal(2, TheVariables.DoggiesRights + TheVariables.DragonsRights + TheVariables.EskimosRights + TheVariables.PinguinsRights + TheVariables.RabbitsRights);
        Assert.Equal(2, _w.Events("unlock").Count);
        Assert.True(c.PurchasePopup.ActiveSelf);
    }
}

/*
 * The tests click through the unlock and diamonds pop-ups of the options screen and check which
 * cloud saves start when one is closed. An unlock changes memory and the local store at once and
 * sets marks; the close then starts the content save and after it the money save. The fake
 * services list the saves in order and hold the resulting record, and removing the current player
 * makes a save fail. The marks live in the static TheVariables, which the constructor resets.
 */
using Thudsphere.Engine;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Tests.Store;

/// <summary>When closing the store's pop-ups starts the cloud saves, and what the saves and the local store then hold.</summary>
public sealed class StoreSaveTests : IDisposable
{
    private readonly StoreWorld _w = new();

    public StoreSaveTests() => TheVariables.SetInitialValues();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Needs the options screen open and at least 25 diamonds. The team list is selected first
    /// because the stadiums may be showing, and the final close is what starts the saves.
    /// </summary>
    private void UnlockDragons()
    {
        _w.Click("PlayersBtn");
        _w.Click("TeamCard_dragons");
        _w.Click("PurchaseBtn_dragons");
        _w.Click("PurchasePopupCloseBtn");
    }

    /// <summary>
    /// The stadium counterpart, for 35 diamonds; its pop-up has a close control of its own.
    /// </summary>
    private void UnlockPurpleHaze()
    {
        _w.Click("StadiumBtn");
        _w.Click("StadiumCard_3");
        _w.Click("PurchaseBtn_stadium3");
        _w.Click("PurchaseStadiumPopupCloseBtn");
    }

    /// <summary>
    /// 60 - 25 - 35 leaves 0 in either order, and "2" comes before "B" even when the stadium was
    /// unlocked first.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Owning_the_dragons_and_purple_haze_saves_oc_in_table_order_whatever_the_order_of_the_unlocks(bool dragonsFirst)
    {
        TheVariables.diamonds = 60;
        var c = _w.StartOptions();

        if (dragonsFirst) { UnlockDragons(); UnlockPurpleHaze(); }
        else { UnlockPurpleHaze(); UnlockDragons(); }

        Assert.Equal(["2", "B"], _w.Record["oc"].AsStringList());
        Assert.Equal(0, _w.Record["d"].AsInt());
        // each close started the content save, then the money save
        Assert.Equal(4, _w.Services.Saves.Count);
        // The saves come in pairs, one pair per close: 0 and 2 hold the content, 1 and 3 the
        // money.
        for (int i = 0; i < 4; i += 2)
        {
            Assert.Equal(["oc"], _w.Services.Saves[i].Data.Keys);
            Assert.Equal(["c", "d"], _w.Services.Saves[i + 1].Data.Keys.Order());
        }
        // The second content save repeats the first unlock, because the whole owned list is sent.
        Assert.Equal(["2", "B"], _w.Services.Saves[2].List("oc"));
        Assert.False(TheVariables.SaveContent || TheVariables.SaveMoney);
        Assert.False(c.PurchasePopup.ActiveSelf || c.PurchaseStadiumPopup.ActiveSelf);
    }

    /// <summary>
    /// Unlike the diamonds pop-up, these two leave a marked balance waiting when nothing was
    /// unlocked, so the mark has to survive the close.
    /// </summary>
    [Theory]
    [InlineData("PurchasePopupCloseBtn", "TeamCard_dragons")]
    [InlineData("PurchaseStadiumPopupCloseBtn", "StadiumCard_2")]
    public void Closing_an_unlock_popup_with_no_unlock_starts_no_save_even_with_the_balance_marked(string close, string card)
    {
        TheVariables.SaveMoney = true;
        var c = _w.StartOptions();
        // The screen opens on the teams, so a stadium card needs its list selected first.
        if (card.StartsWith("Stadium", StringComparison.Ordinal)) _w.Click("StadiumBtn");
        _w.Click(card);
        // Read after the pop-up is open, so that the one further sound belongs to the close.
        int clicks = c.GameEffect.PlayCount;

        _w.Click(close);

        Assert.Empty(_w.Services.Saves);
        Assert.True(TheVariables.SaveMoney);
        Assert.False(c.PurchasePopup.ActiveSelf || c.PurchaseStadiumPopup.ActiveSelf);
        Assert.Equal(clicks + 1, c.GameEffect.PlayCount);
    }

    [Fact]
    public void After_a_failed_save_the_next_close_carries_the_earlier_unlock_too_and_the_device_kept_both()
    {
        TheVariables.diamonds = 60;
        _w.StartOptions();
        // Taken away before the unlock, so the saves started by its close throw.
        _w.Services.CurrentPlayer = null;
        UnlockDragons();
        // The mark that stays set is what makes a later save include this unlock.
        Assert.True(TheVariables.SaveContent);
        Assert.Contains(_w.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Unhandled exception in SaveOwnedContent", StringComparison.Ordinal));

        // With the player back, the next close sends the dragons along with the stadium, though
        // the dragons' own save was lost.
        _w.Services.CurrentPlayer = StoreWorld.Player;
        UnlockPurpleHaze();

        Assert.Equal(["2", "B"], _w.Record["oc"].AsStringList());
        Assert.False(TheVariables.SaveContent);
        Assert.Equal((1, 1, 0), (_w.Prefs.GetInt("Game_DragonsRights"), _w.Prefs.GetInt("Game_PurpleHazeRights"), _w.Prefs.GetInt("Game_diamonds")));
    }

    /// <summary>
    /// A marked balance of 7 gives one save holding 7; an unmarked one gives none. The mark is
    /// clear afterwards in both cases.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Closing_the_diamonds_popup_saves_the_balance_only_when_it_is_marked(bool marked)
    {
        TheVariables.diamonds = 7;
        TheVariables.SaveMoney = marked;
        var c = _w.StartOptions();
        _w.Click("GetDiamondsBtn");
        Assert.True(c.DiamondsPopup.ActiveSelf);

        _w.Click("DiamondsPopupCloseBtn");

        Assert.False(c.DiamondsPopup.ActiveSelf);
        Assert.Equal(marked ? 1 : 0, _w.Services.Saves.Count);
        if (marked) Assert.Equal(7, _w.Record["d"].AsInt());
        Assert.False(TheVariables.SaveMoney);
    }

    [Theory]
    [InlineData("GetDiamondsBtn", false)]
    [InlineData("PurchasePopupGetDiamondsBtn", true)]
    public void Both_get_diamonds_controls_open_the_diamonds_popup_over_everything_with_a_click(string control, bool fromUnlockPopup)
    {
        var c = _w.StartOptions();
        if (fromUnlockPopup) _w.Click("TeamCard_dragons");
        int clicks = c.GameEffect.PlayCount;

        _w.Click(control);

        Assert.True(c.DiamondsPopup.ActiveSelf);
        // Opened from the unlock pop-up, the diamonds pop-up lies over it and does not close it.
        Assert.Equal(fromUnlockPopup, c.PurchasePopup.ActiveSelf);
        Assert.Equal(clicks + 1, c.GameEffect.PlayCount);
        // only the diamonds pop-up takes the pointer and the focus now
        Assert.All(_w.FocusReach(6), name => Assert.StartsWith("DiamondsPopup", name));
    }
}

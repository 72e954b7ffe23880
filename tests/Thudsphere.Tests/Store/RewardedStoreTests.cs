/*
 * The tests drive the real options screen through StoreWorld with adverts on: open the diamonds
 * pop-up, let StartAdvert wait for a loaded advert and press the control, then end it by
 * WatchToTheEndAndClose or an early Dismiss. The outcome is read from TheVariables, the local
 * store, the fake cloud record and the event log, which have to agree. TheVariables is static, so
 * the constructor resets it before each test, and a starting balance has to be set after that and
 * before StartOptions draws the screen.
 */
using Thudsphere.Engine;
using Thudsphere.Game.Scripts;
using Thudsphere.Game.Services.Advertising;
using static Thudsphere.Tests.Menus.MenuWorld;

namespace Thudsphere.Tests.Store;

/// <summary>Rewarded adverts watched from the real options screen's diamonds pop-up, and the diamond they grant.</summary>
public sealed class RewardedStoreTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the restart test swaps in a second world over a store that it holds
    /// itself.
    /// </summary>
    private StoreWorld _w = new(adverts: true);

    public RewardedStoreTests() => TheVariables.SetInitialValues();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Looked up anew at each use, so it follows a swapped world; it needs the options screen to be
    /// loaded first.
    /// </summary>
    private RewardedAdController Rewarded => _w.World.FindComponent<RewardedAdController>()!;
    private HouseAdvert RewardedAd => (HouseAdvert)Rewarded.rewardedAd!;
    private AdvertOverlay? Overlay => _w.Adverts!.OnScreen;

    /// <summary>From the open diamonds pop-up: waits for the advert, presses the control and lets it start.</summary>
    private void StartAdvert()
    {
        // A press before the load is done starts no advert, so the wait has to come first.
        _w.Host.RunUntil(() => RewardedAd.IsAdReady(), 600, "rewarded ready");
        _w.Click("WatchAdvertBtn");
        Assert.NotNull(Overlay);
    }

    private void WatchToTheEndAndClose()
    {
        _w.Host.RunUntil(() => Overlay!.CountdownDone, 600, "countdown over");
        // The reward lands by this extra frame, while the advert is still up; the 24-to-25 test
        // checks the balance at the same point.
        _w.Host.RunFrames(1);
        _w.Click("AdvertClose");
        Assert.Null(Overlay);
    }

    /// <summary>
    /// From 3 diamonds, a full watch gives 4, one grant event, one save and a closed pop-up; an
    /// early dismissal leaves 3, no event, no save and the pop-up open.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 2)]
    [InlineData(false, 0, 1)]
    public void An_advert_from_the_diamonds_popup_grants_one_diamond_only_when_its_reward_comes_before_the_close(bool toTheEnd, int granted, int newLoads)
    {
        TheVariables.diamonds = 3;
        var c = _w.StartOptions();
        Assert.Same(c.GameObject, Rewarded.OptionsController);
        _w.Click("GetDiamondsBtn");
        StartAdvert();
        // Counted once the advert is running, so the first load is left out: a dismissal then adds
        // one request and a full watch two.
        int loads = RewardedAd.LoadRequests;

        if (toTheEnd) WatchToTheEndAndClose();
        else
        {
            _w.Host.RunFrames(60);
            Assert.True(_w.Adverts!.Dismiss());
            _w.Host.RunFrames(1);
        }

        Assert.Equal(3 + granted, TheVariables.diamonds);
        Assert.Equal(loads + newLoads, RewardedAd.LoadRequests);
        Assert.Equal(toTheEnd, !c.DiamondsPopup.ActiveSelf);
        Assert.Equal(granted, _w.Events("grant").Count);
        Assert.Equal(granted, _w.Services.Saves.Count);
        Assert.All(new[] { c.Gemscount, c.GemsPopupcount, c.GemsPopupcount2 }, t => Assert.Equal((3 + granted).ToString(System.Globalization.CultureInfo.InvariantCulture), t.Text));
        Assert.Equal(0, _w.Errors);
    }

    [Fact]
    public void A_grant_lifting_24_to_25_clears_the_team_shortage_covers_while_the_unlock_popup_stays_open()
    {
        TheVariables.diamonds = 24;
        var c = _w.StartOptions();
        _w.Click("TeamCard_dragons");
        Assert.Equal([0, 1, 2, 3, 4], Shown(c.BuyTeamsFunds));
        _w.Click("PurchasePopupGetDiamondsBtn");
        StartAdvert();
        // The wait is written out here without the close, so that the checks below see the state
        // before the advert is gone.
        _w.Host.RunUntil(() => Overlay!.CountdownDone, 600, "countdown over");
        _w.Host.RunFrames(1);

        // the reward lands while the advert is still on screen
        Assert.Equal(25, TheVariables.diamonds);
        Assert.Empty(Shown(c.BuyTeamsFunds));
        // 25 pays for a team but is still 10 short of a stadium's 35.
        Assert.Equal([0, 1], Shown(c.BuyStadiumsFunds));
        Assert.True(c.PurchasePopup.ActiveSelf);
        Assert.False(c.DiamondsPopup.ActiveSelf);
        Assert.Same(c.PurchaseSuccess, c.GameEffect.Clip);
        Assert.Equal(25, _w.Prefs.GetInt("Game_diamonds"));
        Assert.Equal(25, _w.Record["d"].AsInt());
        Assert.Equal(25, Assert.Single(_w.Events("grant")).GetProperty("diamonds").GetInt32());

        // The overlay has to go before the unlock button can take the click, which then spends 25
        // - 25 = 0.
        WatchToTheEndAndClose();
        _w.Click("PurchaseBtn_dragons");
        Assert.Equal((0, 1), (TheVariables.diamonds, TheVariables.DragonsRights));
    }

    [Fact]
    public void A_granted_diamond_whose_cloud_save_failed_is_still_there_after_a_restart()
    {
        var prefs = new PreferenceStore();
        CloudSaving.SetupLocalProfile(prefs);
        prefs.SetInt(CloudSaving.DiamondsKey, 4);
        // Dispose at the end of the test reaches just the current world, so the first one is
        // released here.
        _w.Dispose();
        _w = new StoreWorld(adverts: true, prefs: prefs);
        CloudSaving.SetupLocalProfile(prefs);
        // With no player the cloud save throws, which leaves the SaveMoney mark set and the new
        // balance on the device alone.
        _w.Services.CurrentPlayer = null;
        _w.StartOptions();
        _w.Click("GetDiamondsBtn");
        StartAdvert();
        WatchToTheEndAndClose();
        Assert.True(TheVariables.SaveMoney);
        Assert.Contains(_w.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Unhandled exception in SaveOwnedMoney", StringComparison.Ordinal));

        // the next start, from the same device store
        TheVariables.SetInitialValues();
        // The statics were just reset, so the 5 can come from nowhere but the device store: 4
        // seeded and 1 granted.
        CloudSaving.SetupLocalProfile(prefs);
        Assert.Equal(5, TheVariables.diamonds);
        // Brings back the mark of the unsaved balance from the store and must leave the balance
        // itself alone.
        CloudProfile.RestorePendingMarks(prefs);
        Assert.Equal(5, TheVariables.diamonds);
        Assert.True(TheVariables.SaveMoney);
    }

    [Fact]
    public void A_press_before_the_advert_has_loaded_only_logs_the_warning_and_grants_nothing()
    {
        var c = _w.StartOptions();
        _w.Click("GetDiamondsBtn");
        Assert.True(RewardedAd.IsLoading || !RewardedAd.IsAdReady());

        // Pressed directly, as StartAdvert would wait until the advert is ready.
        _w.Button("WatchAdvertBtn").Press();
        _w.Host.RunFrames(1);

        Assert.True(_w.Logged(LogLevel.Warning, "Rewarded ad not ready yet."));
        Assert.Null(Overlay);
        Assert.Equal(0, TheVariables.diamonds);
        Assert.True(c.DiamondsPopup.ActiveSelf);
    }
}

/*
 * Runs house adverts from load to close through AdvertRig, whose headless host advances the world
 * frame by frame. Most tests bring an ad to ready, show it through the scene's controller and run
 * one frame so that the overlay is up, then play out WatchCountdown and PressClose. That order
 * matters, because the overlay ignores a close until its countdown has ended. Results are read
 * from the log, the overlay, the grant counter and the load counters of the ad objects. Tests that
 * need a certain load time, fill or creative replace World.Random before the load that will draw
 * from it.
 */
using Thudsphere.Engine;
using Thudsphere.Engine.Hosting;
using Thudsphere.Game.Services.Advertising;
using Thudsphere.Engine.UI;
using Thudsphere.Game;

namespace Thudsphere.Tests.Adverts;

public class HouseAdvertServiceTests
{
    [Fact]
    public void With_ads_fail_every_load_fails_and_every_show_request_warns()
    {
        using var rig = new AdvertRig(adsFail: true);
        rig.Start();
        // A load takes at most 1.5 seconds, which is 90 frames, so 120 frames let the load
        // requested at the start fail before the loop asks for another. The counts below need each
        // load to end on its own.
        rig.Host.RunFrames(120);
        // closing never happens, so force more loads straight on the advert objects
        for (int i = 0; i < 3; i++)
        {
            rig.RewardedAd.Load();
            rig.InterstitialAd.Load();
            rig.Host.RunFrames(120);
        }
        rig.Rewarded.ShowRewardedAd("DiamondsPopup");
        rig.Interstitial.ShowInterstitialAd("EndingPopup");

        // One failure from the start plus three from the loop makes four for each format.
        Assert.Equal(4, rig.Count(LogLevel.Error, "Failed to load rewarded ad: No fill: adverts are switched off for this run."));
        Assert.Equal(4, rig.Count(LogLevel.Error, "Failed to load interstitial ad: No fill: adverts are switched off for this run."));
        Assert.True(rig.Logged(LogLevel.Warning, "Rewarded ad not ready yet."));
        Assert.True(rig.Logged(LogLevel.Warning, "Interstitial ad not ready yet."));
        Assert.Null(rig.Overlay);
    }

    [Fact]
    public void A_run_installs_the_service_and_its_ads_fail_option()
    {
        // A fresh GUID gives the run its own data folder, so it starts without saved state and the
        // final delete touches nothing else.
        var dir = Path.Combine(Path.GetTempPath(), "thudsphere-ads-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The world is disposed when the try block ends, before the finally block deletes the
            // folder it was given.
            using var world = GameApp.Create(new GameOptions { DataDir = dir, AdsFail = true, Seed = 3 }, new Log(), new RecordingPlatform());
            var service = Assert.IsType<HouseAdvertService>(world.GetService<IAdvertisingService>());
            Assert.True(service.AlwaysFail);
            // The interface and the concrete class must resolve to one instance, or a setting made
            // through one would not reach the adverts shown through the other.
            Assert.Same(service, world.GetService<HouseAdvertService>());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_countdown_runs_on_unscaled_time_while_the_game_clock_stands_still()
    {
        using var rig = new AdvertRig();
        rig.UntilRewardedReady();
        rig.World.Time.TimeScale = 0f;
        // With the scale at zero this value must be unchanged at the end, which shows that the
        // countdown advanced without the game clock.
        double gameTime = rig.World.Time.TimeAsDouble;
        rig.Rewarded.ShowRewardedAd("DiamondsPopup");
        rig.Host.RunFrames(1);
        Assert.Equal("Reward in 5", rig.Overlay!.CountdownText.Text);
        // A five-second countdown is 300 frames. The one frame above and these 240 leave 59, so
        // the text reads 1 and the rest must fall in the window of 55 to 62 below.
        rig.Host.RunFrames(4 * 60);
        Assert.Equal("Reward in 1", rig.Overlay.CountdownText.Text);
        Assert.False(rig.Overlay.CountdownDone);

        int frames = rig.WatchCountdown();

        Assert.InRange(frames, 55, 62);
        Assert.Equal(1, rig.Grants.Calls);
        Assert.Equal(0f, rig.World.Time.TimeScale);
        Assert.Equal(gameTime, rig.World.Time.TimeAsDouble);
    }

    [Theory]
    [InlineData(0f, 0.3)]
    [InlineData(0.5f, 0.9)]
    [InlineData(1f, 1.5)]
    public void A_load_takes_the_drawn_time_of_unscaled_frames(float draw, double seconds)
    {
        using var rig = new AdvertRig();
        rig.UntilInterstitialReady();
        rig.Interstitial.ShowInterstitialAd("EndingPopup");
        rig.Host.RunFrames(1);
        rig.WatchCountdown();
        // The random source is replaced just before the close, because the close requests the load
        // that is timed here and that load must take its duration from the scripted draw.
        rig.World.Random = new ScriptedRandom(fallback: draw);
        rig.World.Time.TimeScale = 0f;
        rig.PressClose();
        double requested = rig.World.Time.UnscaledTime;
        Assert.True(rig.InterstitialAd.IsLoading);

        rig.UntilInterstitialReady();

        double took = rig.World.Time.UnscaledTime - requested;
        // A load can end only on a frame, so it may overrun its drawn time by up to one step. The
        // extra half step and the 1e-6 absorb rounding.
        Assert.InRange(took, seconds - 1e-6, seconds + 1.5 * HeadlessHost.FixedStep);
    }

    /// <summary>
    /// The two draws sit on either side of the rate of 0.5: 0.49 is filled and 0.51 is not.
    /// </summary>
    [Theory]
    [InlineData(0.49f, true)]
    [InlineData(0.51f, false)]
    public void A_load_is_filled_when_its_draw_falls_under_the_fill_rate(float fillDraw, bool filled)
    {
        using var rig = new AdvertRig(fillRate: 0.5f);
        // both load times are drawn at the start; then the interstitial's fill and creative, then the rewarded's
        rig.World.Random = new ScriptedRandom(0f, 0f, fillDraw, 0f, 0f, 0f, 0f);
        rig.Start();
        rig.Host.RunUntil(() => rig.InterstitialAd.LoadsCompleted == 1, 600, "load done");
        // One more frame runs before the log is read, so a result that is delivered on the step
        // after the load completes is still seen.
        rig.Host.RunFrames(1);
        Assert.Equal(filled, rig.Logged(LogLevel.Information, "Interstitial ad loaded successfully."));
        Assert.Equal(!filled, rig.Logged(LogLevel.Error, "Failed to load interstitial ad: No fill."));
    }

    [Fact]
    public void The_close_control_and_its_keys_only_work_once_the_countdown_is_over()
    {
        using var rig = new AdvertRig();
        rig.UntilInterstitialReady();
        rig.Interstitial.ShowInterstitialAd("EndingPopup");
        // About four of the five seconds are left here, so Escape, Enter and a direct call to
        // Close must all leave the same overlay on screen.
        rig.Host.RunFrames(60);
        var overlay = rig.Overlay!;

        Tap(rig, Key.Escape);
        Tap(rig, Key.Enter);
        overlay.Close();
        rig.Host.RunFrames(1);
        Assert.Same(overlay, rig.Overlay);
        Assert.False(rig.Logged(LogLevel.Information, "Interstitial ad closed."));

        // The end of the countdown hides its text, and the Escape that was ignored before now
        // closes the advert.
        rig.WatchCountdown();
        Assert.False(overlay.CountdownText.GameObject.ActiveInHierarchy);
        Tap(rig, Key.Escape);

        Assert.Null(rig.Overlay);
        Assert.True(overlay.IsClosed);
        Assert.True(rig.Logged(LogLevel.Information, "Interstitial ad closed."));
    }

    [Fact]
    public void Enter_closes_the_advert_once_its_close_control_shows()
    {
        using var rig = new AdvertRig();
        rig.UntilRewardedReady();
        rig.Rewarded.ShowRewardedAd("DiamondsPopup");
        rig.Host.RunFrames(1);
        rig.WatchCountdown();
        Tap(rig, Key.Enter);
        Assert.Null(rig.Overlay);
        // The reward was granted when the countdown ended, so closing with the key must leave the
        // count at one.
        Assert.Equal(1, rig.Grants.Calls);
    }

    /// <summary>
    /// Holds the key for one frame so that the world sees the press, then runs another with it
    /// released, so the next tap of the same key counts as a new press.
    /// </summary>
    private static void Tap(AdvertRig rig, Key key)
    {
        rig.World.Input.Press(key);
        rig.Host.RunFrames(1);
        rig.World.Input.Release(key);
        rig.Host.RunFrames(1);
    }

    [Fact]
    public void The_advert_covers_the_screen_and_no_control_of_the_scene_can_be_reached_while_it_shows()
    {
        using var rig = new AdvertRig();
        rig.UntilRewardedReady();
        Assert.True(rig.World.UI.IsEligible(rig.SceneButton));
        rig.Rewarded.ShowRewardedAd("DiamondsPopup");
        rig.Host.RunFrames(1);

        var rect = rig.Overlay!.GameObject.GetComponent<UIRect>()!;
        Assert.True(rect is { Modal: true, BlocksPointer: true, Layer: AdvertOverlay.OverlayLayer });
        // Two opposite corners are enough, since a rectangle that contains both covers the whole
        // reference screen.
        Assert.True(rect.Contains(new(0, 0)) && rect.Contains(new(UIRect.ReferenceWidth, UIRect.ReferenceHeight)));
        // The last entry of the draw list must belong to the advert, so nothing of the scene is
        // drawn after it.
        Assert.True(rig.World.UI.DrawList[^1].GameObject.IsDescendantOf(rig.Overlay.GameObject));
        Assert.False(rig.World.UI.IsEligible(rig.SceneButton));

        // a click on the scene's button lands on the advert instead
        rig.World.Input.PointerPosition = new(640, 360);
        // Press and release fall in separate frames so that they register as a click. The
        // countdown is still running, so the click is reported but closes nothing.
        rig.World.Input.SetPointer(PointerButton.Primary, true);
        rig.Host.RunFrames(1);
        rig.World.Input.SetPointer(PointerButton.Primary, false);
        rig.Host.RunFrames(1);
        Assert.Equal(0, rig.SceneButton.Presses);
        Assert.True(rig.Logged(LogLevel.Information, "Rewarded ad clicked."));

        rig.WatchCountdown();
        rig.PressClose();
        // The scene's button must become reachable again after the close, or the modal advert
        // would have left the scene locked.
        Assert.True(rig.World.UI.IsEligible(rig.SceneButton));
    }

    [Fact]
    public void The_advert_shows_the_picture_and_headline_of_its_creative()
    {
        using var rig = new AdvertRig();
        // A draw of 0.99 picks the last creative of the list. The fill draw is 0.99 too, so the
        // test also relies on the rig's default fill rate letting that value through.
        rig.World.Random = new ScriptedRandom(fallback: 0.99f);
        rig.UntilRewardedReady();
        rig.Rewarded.ShowRewardedAd("DiamondsPopup");
        rig.Host.RunFrames(1);

        var overlay = rig.Overlay!;
        var creative = HouseCreatives.All[^1];
        Assert.Same(creative, overlay.Creative);
        Assert.Equal("stadium-purplehaze", overlay.Info.CreativeId);
        Assert.Equal("DiamondsPopup", overlay.Info.Placement);
        Assert.Same(creative.Picture, overlay.GameObject.FindChild("AdvertPicture")!.GetComponent<UIImage>()!.Picture);
        Assert.Equal("Purple Haze Stadium", overlay.GameObject.FindChild("AdvertHeadline")!.GetComponent<UIText>()!.Text);
    }

    [Fact]
    public void A_second_show_while_an_advert_is_on_screen_fails_and_spends_its_creative()
    {
        using var rig = new AdvertRig();
        rig.UntilRewardedReady();
        rig.UntilInterstitialReady();
        // Both ads are ready before either is shown, so the second show passes the controller's
        // readiness check and fails only because the screen is taken.
        rig.Interstitial.ShowInterstitialAd("EndingPopup");
        rig.Rewarded.ShowRewardedAd("DiamondsPopup");
        rig.Host.RunFrames(1);

        Assert.Equal(AdFormat.Interstitial, rig.Overlay!.Advert.Format);
        Assert.False(rig.Rewarded.rewardedAd!.IsAdReady());
        // The failed show used up the loaded creative but requested no new load, so the ad stays
        // not ready and the next request only logs the warning.
        Assert.Equal(1, rig.RewardedAd.LoadRequests);
        rig.Rewarded.ShowRewardedAd("DiamondsPopup");
        Assert.True(rig.Logged(LogLevel.Warning, "Rewarded ad not ready yet."));
    }

    [Fact]
    public void Showing_an_advert_that_is_not_loaded_fails_at_the_next_step_not_inside_the_call()
    {
        using var rig = new AdvertRig();
        rig.Start();
        var ad = rig.Rewarded.rewardedAd!;
        AdDisplayError? failed = null;
        ad.DisplayFailed += e => failed = e;

        // The call goes to the ad itself, because the controller would stop at its own readiness
        // check and log a warning instead. The handler must not run inside the call, so callers
        // can finish their own work first.
        ad.ShowAd("Direct");
        Assert.Null(failed);
        rig.Host.RunFrames(1);

        Assert.Equal(AdErrorCode.NotLoaded, failed!.Error.Code);
        // Nothing had been loaded, so the failure has no creative to describe.
        Assert.Null(failed.AdInfo);
        Assert.Null(rig.Overlay);
    }

    [Fact]
    public void A_reload_with_the_same_creative_does_not_report_changed_information()
    {
        using var rig = new AdvertRig();
        for (int i = 0; i < 2; i++)
        {
            rig.UntilRewardedReady();
            rig.Rewarded.ShowRewardedAd("DiamondsPopup");
            rig.Host.RunFrames(1);
            rig.WatchCountdown();
            rig.PressClose();
        }
        rig.UntilRewardedReady();
        // Changed information can only be noticed when a load follows an earlier one, hence at
        // least three. The bound is open because a full viewing requests two loads, one at the
        // reward and one at the close.
        Assert.True(rig.RewardedAd.LoadsCompleted >= 3);
        Assert.False(rig.Logged(LogLevel.Information, "Rewarded ad info changed."));
    }

    [Fact]
    public void An_advert_on_screen_survives_a_scene_load_and_is_gone_after_its_close()
    {
        using var rig = new AdvertRig();
        rig.UntilRewardedReady();
        rig.Rewarded.ShowRewardedAd("DiamondsPopup");
        rig.Host.RunFrames(1);
        var overlay = rig.Overlay!;

        rig.World.LoadScene("Elsewhere");
        rig.Host.RunFrames(1);
        Assert.Equal("Elsewhere", rig.World.CurrentScene);
        // The overlay must outlive the scene while the scene's own controller does not; the checks
        // after the close depend on both.
        Assert.False(overlay.IsDestroyed);
        Assert.True(rig.Rewarded.IsDestroyed);

        rig.WatchCountdown();
        rig.PressClose();
        rig.Host.RunFrames(1);

        Assert.Null(rig.World.Find("AdvertOverlay"));
        // Only the overlay goes away with the close; the service's object has to stay for adverts
        // in later scenes.
        Assert.NotNull(rig.World.Find("AdvertisingService"));
        // the scene's controller is gone, and with it the handlers: nothing is granted and nothing fails
        Assert.Equal(0, rig.Grants.Calls);
        Assert.Equal(0, rig.Sink.Count(LogLevel.Error));
    }

    [Fact]
    public async Task Every_event_is_raised_on_the_thread_that_runs_the_frames()
    {
        var threads = new List<int>();
        int gameThread = 0;
        bool allOnGameThread = true;
        // The whole rig lives on one dedicated thread, because its id is what the events are
        // compared with. The assertions wait until after the await, when no handler can still be
        // adding to the list.
        await OwnThread.Run(() =>
        {
            gameThread = Environment.CurrentManagedThreadId;
            using var rig = new AdvertRig();
            // This handler must be attached before Start, which triggers the initialization it
            // listens for.
            rig.Service.InitializationSucceeded += _ => threads.Add(Environment.CurrentManagedThreadId);
            rig.Start();
            var ad = rig.Rewarded.rewardedAd!;
            void Note() { threads.Add(Environment.CurrentManagedThreadId); allOnGameThread &= rig.World.Sync.IsGameThread; }
            ad.Loaded += _ => Note();
            ad.Displayed += _ => Note();
            ad.Rewarded += (_, _) => Note();
            ad.Closed += _ => Note();
            rig.UntilRewardedReady();
            ad.ShowAd("Thread");
            rig.Host.RunFrames(1);
            rig.WatchCountdown();
            rig.PressClose();
        });

        // The five are initialization, loaded, displayed, rewarded and closed. The reload
        // requested at the reward needs at least 0.3 seconds and has not finished, so it adds no
        // second loaded event.
        Assert.Equal(5, threads.Count);
        Assert.All(threads, id => Assert.Equal(gameThread, id));
        Assert.True(allOnGameThread);
    }
}

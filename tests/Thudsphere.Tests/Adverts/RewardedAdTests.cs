/*
 * Checks what a rewarded viewing grants and how many loads it requests. The reward arrives when
 * the countdown ends and the close comes later as a separate event, and each of the two requests a
 * load. The tests therefore separate the two moments by stopping before the reward, between reward
 * and close, or after both. AdvertRig supplies the frames, the grant counter and the event list.
 */
using Thudsphere.Engine;

namespace Thudsphere.Tests.Adverts;

public class RewardedAdTests
{
    [Fact]
    public void A_rewarded_advert_closed_before_its_reward_grants_nothing_and_requests_one_load()
    {
        using var rig = new AdvertRig();
        rig.UntilRewardedReady();
        // The count is taken before the show, so the later checks measure only the loads that this
        // viewing requests.
        int loads = rig.RewardedAd.LoadRequests;

        rig.Rewarded.ShowRewardedAd("DiamondsPopup");
        rig.Host.RunFrames(60);
        // Dismiss takes the advert down through the service after one of its five seconds, when
        // the overlay's own close control would still be ignored.
        Assert.True(rig.Service.Dismiss());
        rig.Host.RunFrames(1);

        Assert.Equal(0, rig.Grants.Calls);
        // Without a reward only the close requests a load, so the count rises by one and not by
        // two.
        Assert.Equal(loads + 1, rig.RewardedAd.LoadRequests);
        Assert.True(rig.Logged(LogLevel.Information, "Rewarded ad closed."));
        Assert.Null(rig.Overlay);
    }

    [Fact]
    public void A_reward_then_the_close_grants_one_diamond_and_requests_two_loads()
    {
        using var rig = new AdvertRig();
        rig.UntilRewardedReady();
        int loads = rig.RewardedAd.LoadRequests;

        rig.Rewarded.ShowRewardedAd("DiamondsPopup");
        rig.Host.RunFrames(1);
        Assert.False(rig.Overlay!.CloseButton.GameObject.ActiveInHierarchy);
        rig.WatchCountdown();

        // the reward comes with the end of the countdown, while the advert is still on screen
        Assert.Equal(1, rig.Grants.Calls);
        Assert.False(rig.Overlay!.IsClosed);
        Assert.True(rig.Overlay.CloseButton.GameObject.ActiveInHierarchy);

        rig.PressClose();
        Assert.Equal(1, rig.Grants.Calls);
        // One load was requested at the reward and one at the close, while the close itself
        // granted nothing more.
        Assert.Equal(loads + 2, rig.RewardedAd.LoadRequests);
        Assert.Null(rig.Overlay);
    }

    [Fact]
    public void Two_rewards_for_one_viewing_grant_two_diamonds()
    {
        using var rig = new AdvertRig();
        rig.UntilRewardedReady();
        rig.Rewarded.ShowRewardedAd("DiamondsPopup");
        rig.Host.RunFrames(30);
        // The extra reward is reported during the countdown, whose end then brings the regular
        // one. Each reward event grants separately, so the total is two.
        Assert.True(rig.Service.ReportExtraReward());
        rig.WatchCountdown();
        rig.PressClose();

        Assert.Equal(2, rig.Grants.Calls);
    }

    [Fact]
    public void The_advert_is_ready_again_after_its_close_and_a_second_viewing_grants_again()
    {
        using var rig = new AdvertRig();
        for (int viewing = 1; viewing <= 2; viewing++)
        {
            rig.UntilRewardedReady();
            rig.Rewarded.ShowRewardedAd("DiamondsPopup");
            rig.Host.RunFrames(1);
            rig.WatchCountdown();
            rig.PressClose();
            // The grant count equals the number of viewings so far, so a handler attached a second
            // time on reload would show up as too many grants.
            Assert.Equal(viewing, rig.Grants.Calls);
        }
        Assert.Equal(2, rig.Count(LogLevel.Information, "Rewarded ad displayed."));
    }

    [Fact]
    public void A_show_request_before_the_first_load_has_completed_logs_the_warning_and_shows_nothing()
    {
        using var rig = new AdvertRig();
        rig.Start();
        Assert.True(rig.RewardedAd.IsLoading);

        rig.Rewarded.ShowRewardedAd("DiamondsPopup");
        rig.Host.RunFrames(1);

        Assert.True(rig.Logged(LogLevel.Warning, "Rewarded ad not ready yet."));
        Assert.Null(rig.Overlay);
        // The refused request must not start another load beside the one still running.
        Assert.Equal(1, rig.RewardedAd.LoadRequests);
        Assert.Equal(["not-ready"], rig.AdvertEvents("rewarded"));
    }

    [Fact]
    public void A_reward_without_an_options_controller_logs_an_error_and_still_requests_the_next_load()
    {
        // Without an options controller the reward has nobody to grant the diamond to.
        using var rig = new AdvertRig(withOptions: false);
        rig.UntilRewardedReady();
        int loads = rig.RewardedAd.LoadRequests;
        rig.Rewarded.ShowRewardedAd("DiamondsPopup");
        rig.Host.RunFrames(1);
        rig.WatchCountdown();

        Assert.Equal(0, rig.Grants.Calls);
        Assert.Equal(1, rig.Sink.Count(LogLevel.Error));
        Assert.Contains(rig.Sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("options controller"));
        // The advert has not been closed yet, so this load comes from the reward handler, which
        // has to carry on after logging its error.
        Assert.Equal(loads + 1, rig.RewardedAd.LoadRequests);
    }

    [Fact]
    public void A_rewarded_viewing_writes_its_events_in_order()
    {
        using var rig = new AdvertRig();
        rig.UntilRewardedReady();
        rig.Rewarded.ShowRewardedAd("DiamondsPopup");
        rig.Host.RunFrames(1);
        rig.WatchCountdown();
        rig.PressClose();
        rig.UntilRewardedReady();

        // The viewing requests two loads, yet only one loaded event has been written by the time
        // the ad is ready again.
        Assert.Equal(["loaded", "shown", "rewarded", "closed", "loaded"], rig.AdvertEvents("rewarded"));
    }
}

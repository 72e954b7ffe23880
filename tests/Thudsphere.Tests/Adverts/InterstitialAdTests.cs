/*
 * Checks the interstitial controller through AdvertRig: one load at the start, a new one after
 * each close, and none after a failed load. The rig's frames move the load and the countdown
 * forward, and the results are read from the log, the load counter and the ordered list of advert
 * events.
 */
using Thudsphere.Engine;

namespace Thudsphere.Tests.Adverts;

public class InterstitialAdTests
{
    [Fact]
    public void After_a_failed_load_every_show_request_logs_the_warning_and_nothing_loads_again()
    {
        // A fill rate of zero makes the first load fail, since no draw can fall below it.
        using var rig = new AdvertRig(fillRate: 0f);
        rig.Start();
        rig.Host.RunUntil(() => rig.InterstitialAd.LoadsCompleted == 1, 600, "load done");
        rig.Host.RunFrames(1);
        Assert.True(rig.Logged(LogLevel.Error, "Failed to load interstitial ad: No fill."));

        for (int i = 0; i < 3; i++)
        {
            rig.Interstitial.ShowInterstitialAd("EndingPopup");
            // These 120 frames outlast the longest load of 90, so a retry started by the show
            // request would have finished and appeared in the events below.
            rig.Host.RunFrames(120);
        }

        Assert.Equal(3, rig.Count(LogLevel.Warning, "Interstitial ad not ready yet."));
        Assert.Null(rig.Overlay);
        Assert.Equal(1, rig.InterstitialAd.LoadRequests);
        Assert.Equal(["load-failed", "not-ready", "not-ready", "not-ready"], rig.AdvertEvents("interstitial"));
    }

    [Fact]
    public void A_show_request_before_the_first_load_has_completed_logs_the_warning()
    {
        using var rig = new AdvertRig();
        rig.Start();
        // The load takes at least 0.3 seconds and is still pending here, so the request is refused
        // and not kept for later.
        rig.Interstitial.ShowInterstitialAd("EndingPopup");
        Assert.True(rig.Logged(LogLevel.Warning, "Interstitial ad not ready yet."));
        Assert.Null(rig.Overlay);
    }

    [Fact]
    public void The_start_logs_the_creation_and_requests_one_load()
    {
        using var rig = new AdvertRig();
        rig.Start();
        Assert.True(rig.Logged(LogLevel.Information, "Creating interstitial ad..."));
        Assert.Equal(1, rig.InterstitialAd.LoadRequests);
        Assert.Equal("t4k8w2n6p1z9c3vh", rig.InterstitialAd.AdUnitId);
    }

    [Fact]
    public void A_closed_interstitial_requests_a_new_load_and_is_shown_again()
    {
        using var rig = new AdvertRig();
        rig.UntilInterstitialReady();
        rig.Interstitial.ShowInterstitialAd("EndingPopup");
        rig.Host.RunFrames(1);
        rig.WatchCountdown();
        // The count is still one after the countdown; unlike a rewarded ad, an interstitial
        // requests its next load only when it is closed.
        Assert.Equal(1, rig.InterstitialAd.LoadRequests);
        rig.PressClose();

        Assert.Equal(2, rig.InterstitialAd.LoadRequests);
        rig.UntilInterstitialReady();
        rig.Interstitial.ShowInterstitialAd("EndingPopup");
        rig.Host.RunFrames(1);
        Assert.NotNull(rig.Overlay);
        Assert.Equal(0, rig.Grants.Calls);
        Assert.Equal(["loaded", "shown", "closed", "loaded", "shown"], rig.AdvertEvents("interstitial"));
    }
}

/*
 * Checks that each advert event, for interstitial and rewarded adverts alike, writes its exact
 * line at its level. Lines pairs each kind and trigger with the expected text; the test builds a
 * rig, brings about the event through Drive, or by a zero fill rate for a failed load, and then
 * searches the log sink.
 */
using Thudsphere.Engine;

namespace Thudsphere.Tests.Adverts;

public class AdvertLogLineTests
{
    public enum Trigger { Loaded, LoadFailed, Displayed, DisplayFailed, Clicked, Closed, InfoChanged }

    /// <summary>
    /// The first value is true for the rewarded advert. Texts are compared whole, so the extra
    /// details in the interstitial's display failure, absent from the rewarded one, are part of
    /// what is checked.
    /// </summary>
    public static TheoryData<bool, Trigger, LogLevel, string> Lines => new()
    {
        { false, Trigger.Loaded, LogLevel.Information, "Interstitial ad loaded successfully." },
        { false, Trigger.LoadFailed, LogLevel.Error, "Failed to load interstitial ad: No fill." },
        { false, Trigger.Displayed, LogLevel.Information, "Interstitial ad displayed." },
        { false, Trigger.DisplayFailed, LogLevel.Error,
            "Failed to display interstitial ad: Another advert is on screen. (code 302) [ad unit t4k8w2n6p1z9c3vh, placement \"Test\", creative team-aliens1]" },
        { false, Trigger.Clicked, LogLevel.Information, "Interstitial ad clicked." },
        { false, Trigger.Closed, LogLevel.Information, "Interstitial ad closed." },
        { false, Trigger.InfoChanged, LogLevel.Information, "Interstitial ad info changed." },
        { true, Trigger.Loaded, LogLevel.Information, "Rewarded ad loaded successfully." },
        { true, Trigger.LoadFailed, LogLevel.Error, "Failed to load rewarded ad: No fill." },
        { true, Trigger.Displayed, LogLevel.Information, "Rewarded ad displayed." },
        { true, Trigger.DisplayFailed, LogLevel.Error, "Failed to display rewarded ad: Another advert is on screen. (code 302)" },
        { true, Trigger.Clicked, LogLevel.Information, "Rewarded ad clicked." },
        { true, Trigger.Closed, LogLevel.Information, "Rewarded ad closed." },
        { true, Trigger.InfoChanged, LogLevel.Information, "Rewarded ad info changed." },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Each_advert_event_logs_its_line_at_its_level(bool rewarded, Trigger trigger, LogLevel level, string line)
    {
        // A fill rate of 0 makes every load end in "No fill.", so no advert would become ready and
        // this case runs a fixed number of frames instead of waiting.
        using var rig = new AdvertRig(fillRate: trigger == Trigger.LoadFailed ? 0f : 1f);
        if (trigger == Trigger.LoadFailed)
        {
            rig.Host.RunFrames(120);
        }
        else
        {
            // Both kinds must be ready whichever is tested, since a display failure is provoked by
            // showing the other one first.
            rig.UntilRewardedReady();
            rig.UntilInterstitialReady();
            Drive(rig, rewarded, trigger);
        }
        // On failure the message prints the whole log, so a changed wording can be spotted
        // straight away.
        Assert.True(rig.Logged(level, line), $"missing {level} \"{line}\" in:\n{string.Join("\n", rig.Sink.Entries)}");
    }

    private static void Drive(AdvertRig rig, bool rewarded, Trigger trigger)
    {
        // The frame after the call lets the advert come up, so that the next step finds its
        // overlay.
        void Show(bool which)
        {
            if (which) rig.Rewarded.ShowRewardedAd("Test");
            else rig.Interstitial.ShowInterstitialAd("Test");
            rig.Host.RunFrames(1);
        }

        switch (trigger)
        {
            // Nothing to do: waiting for readiness has already caused the load.
            case Trigger.Loaded:
                break;
            case Trigger.Displayed:
                Show(rewarded);
                break;
            case Trigger.DisplayFailed:
                // The other kind takes the screen first, so the tested kind is refused with code
                // 302. For rewarded = false, the rewarded advert goes up and the interstitial
                // fails.
                Show(!rewarded);
                Show(rewarded);
                break;
            case Trigger.Clicked:
                Show(rewarded);
                rig.Overlay!.Body.Press();
                rig.Host.RunFrames(1);
                break;
            case Trigger.Closed:
                Show(rewarded);
                // The countdown is run out first, so that the close button is pressed on an advert
                // that has been watched to its end.
                rig.WatchCountdown();
                rig.PressClose();
                break;
            case Trigger.InfoChanged:
                // The info changes when the next load brings a different creative. The rig's
                // random source picks the first one, so it must be swapped before the close, which
                // leads to that load; the wait then lasts until the new advert is ready.
                Show(rewarded);
                rig.WatchCountdown();
                // the next load draws the last creative instead of the first
                rig.World.Random = new ScriptedRandom(fallback: 0.99f);
                rig.PressClose();
                if (rewarded) rig.UntilRewardedReady(); else rig.UntilInterstitialReady();
                break;
        }
    }
}

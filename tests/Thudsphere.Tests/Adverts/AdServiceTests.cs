/*
 * Checks the start-up of the advertising service component: its log lines, its survival across
 * scene loads, its silence once destroyed, and where its settings come from. Each test that needs
 * a scene makes its own AdvertRig, which loads the "Shop" scene at once, then runs frames so that
 * the delayed initialisation can finish before the log is read.
 */
using Thudsphere.Engine;
using Thudsphere.Game.Scripts;
using Thudsphere.Game.Services.Advertising;

namespace Thudsphere.Tests.Adverts;

public class AdServiceTests
{
    [Fact]
    public void The_service_starts_once_logs_its_success_and_outlives_scene_loads()
    {
        using var rig = new AdvertRig();
        Assert.True(rig.Logged(LogLevel.Information, "Advertising service initialization started."));
        // Initialisation has begun but takes frames to finish, so the success line must not be
        // there yet.
        Assert.False(rig.Logged(LogLevel.Information, "Advertising service initialized."));
        rig.Host.RunFrames(30);
        Assert.True(rig.Service.IsInitialized);

        rig.World.LoadScene("Elsewhere");
        rig.Host.RunFrames(30);

        Assert.False(rig.AdService.IsDestroyed);
        Assert.NotNull(rig.World.Find("AdvertServices"));
        // Counts of exactly one show that the scene change neither started the service again nor
        // logged its success twice.
        Assert.Equal(1, rig.Count(LogLevel.Information, "Advertising service initialization started."));
        Assert.Equal(1, rig.Count(LogLevel.Information, "Advertising service initialized."));
    }

    [Fact]
    public void A_failed_initialisation_logs_message_and_code_and_the_loads_then_fail()
    {
        // The key breaks the rule with its spaces and capitals. The frames that follow leave time
        // for both advert controllers to try their loads and log the refusal.
        using var rig = new AdvertRig(appKey: "Not A Key");
        rig.Host.RunFrames(120);

        Assert.True(rig.Logged(LogLevel.Error, "Invalid app key: use digits and lowercase letters only (101)"));
        Assert.False(rig.Logged(LogLevel.Information, "Advertising service initialized."));
        Assert.True(rig.Logged(LogLevel.Error, "Failed to load rewarded ad: The advertising service is not initialised."));
        Assert.True(rig.Logged(LogLevel.Error, "Failed to load interstitial ad: The advertising service is not initialised."));
    }

    [Fact]
    public void A_destroyed_service_component_hears_no_later_initialisation()
    {
        using var rig = new AdvertRig();
        rig.Host.RunFrames(30);
        rig.World.Destroy(rig.AdService.GameObject);
        // Lets the destruction take effect before the service is initialised again.
        rig.Host.RunFrames(1);

        rig.Service.Initialize("abc123");
        rig.Host.RunFrames(30);

        Assert.True(rig.Service.IsInitialized);
        // The single line is from the first initialisation; a component still listening would have
        // logged a second.
        Assert.Equal(1, rig.Count(LogLevel.Information, "Advertising service initialized."));
    }

    [Theory]
    [InlineData(AdSettings.AppKeyVariable, "BAD KEY")]
    [InlineData(AdSettings.InterstitialUnitVariable, "house-interstitial-2")]
    [InlineData(AdSettings.RewardedUnitVariable, "house-rewarded-2")]
    public void A_set_environment_variable_overrides_the_setting(string variable, string value)
    {
        // Set before the rig is built, because the components read it as they come up. It holds
        // for the whole process, so the finally block clears it for later tests.
        Environment.SetEnvironmentVariable(variable, value);
        try
        {
            using var rig = new AdvertRig();
            rig.Start();
            string actual = variable switch
            {
                AdSettings.AppKeyVariable => rig.AdService.appKey,
                AdSettings.InterstitialUnitVariable => rig.InterstitialAd.AdUnitId,
                _ => rig.RewardedAd.AdUnitId,
            };
            Assert.Equal(value, actual);
        }
        finally
        {
            Environment.SetEnvironmentVariable(variable, null);
        }
    }

    /// <summary>
    /// The components are created without a world, so these are the field defaults, untouched by
    /// the environment. The app key check is reused for the ad unit ids, as they follow the same
    /// character rule.
    /// </summary>
    [Fact]
    public void The_default_settings_have_the_lengths_and_characters_of_real_ones()
    {
        var settings = new (string Value, int Length)[]
        {
            (new AdService().appKey, 9),
            (new InterstitialAdController().interstitialAdUnitId, 16),
            (new RewardedAdController().rewardedAdUnitId, 16),
        };
        foreach (var (value, length) in settings)
        {
            Assert.Equal(length, value.Length);
            Assert.True(HouseAdvertService.IsValidAppKey(value), value);
        }
    }
}

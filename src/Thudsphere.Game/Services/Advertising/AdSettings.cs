namespace Thudsphere.Game.Services.Advertising;

/// <summary>The deployment's advertising settings: an environment variable, when set, wins over the scene's value.</summary>
public static class AdSettings
{
    public const string AppKeyVariable = "THUDSPHERE_AD_APP_KEY";
    public const string InterstitialUnitVariable = "THUDSPHERE_AD_INTERSTITIAL_UNIT";
    public const string RewardedUnitVariable = "THUDSPHERE_AD_REWARDED_UNIT";

    public static string FromEnvironment(string variable, string sceneValue)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        return string.IsNullOrWhiteSpace(value) ? sceneValue : value.Trim();
    }
}

using Thudsphere.Engine;

namespace Thudsphere.Game.Scripts;

/// <summary>Creates or loads the three first-run settings when its scene starts (no balance, no rights).</summary>
public sealed class GameSetup : Component
{
    protected override void OnStart()
    {
        var prefs = World.Prefs;
        if (!prefs.HasKey(CloudSaving.VersionKey))
        {
            prefs.SetFloat(CloudSaving.VersionKey, 1.0f);
            prefs.SetInt(CloudSaving.GuideKey, 1);
            prefs.SetInt(CloudSaving.FirstVideoKey, 0);
            return;
        }
        TheVariables.version = prefs.GetFloat(CloudSaving.VersionKey);
        TheVariables.guide = prefs.GetInt(CloudSaving.GuideKey);
        TheVariables.firstvideo = prefs.GetInt(CloudSaving.FirstVideoKey);
    }
}

using Thudsphere.Engine;

namespace Thudsphere.Game.Scripts;

/// <summary>Keeps the user's profile: the local preference keys, loaded into the game state at boot.</summary>
public class CloudSaving : Component
{
    public const string VersionKey = "Game_version";
    public const string GuideKey = "Game_guide";
    public const string FirstVideoKey = "Game_firstvideo";
    public const string DiamondsKey = "Game_diamonds";
    public const string DoggiesRightsKey = "Game_DoggiesRights";
    public const string DragonsRightsKey = "Game_DragonsRights";
    public const string EskimosRightsKey = "Game_EskimosRights";
    public const string PinguinsRightsKey = "Game_PinguinsRights";
    public const string RabbitsRightsKey = "Game_RabbitsRights";
    public const string SkyDiamondRightsKey = "Game_SkyDiamondRights";
    public const string PurpleHazeRightsKey = "Game_PurpleHazeRights";

    /// <summary>Creates the whole key set on the first run, or loads every key into the game state.</summary>
    public void SetupLocalProfile() => SetupLocalProfile(World.Prefs);

    /// <summary>The same on a given store, for a run that starts before any scene holds this component.</summary>
    public static void SetupLocalProfile(PreferenceStore prefs)
    {
        if (!prefs.HasKey(VersionKey))
        {
            // the game state's defaults already equal these first-run values
            prefs.SetFloat(VersionKey, 1.0f);
            prefs.SetInt(GuideKey, 1);
            prefs.SetInt(FirstVideoKey, 0);
            prefs.SetInt(DiamondsKey, 0);
            prefs.SetInt(DoggiesRightsKey, 0);
            prefs.SetInt(DragonsRightsKey, 0);
            prefs.SetInt(EskimosRightsKey, 0);
            prefs.SetInt(PinguinsRightsKey, 0);
            prefs.SetInt(RabbitsRightsKey, 0);
            prefs.SetInt(SkyDiamondRightsKey, 0);
            prefs.SetInt(PurpleHazeRightsKey, 0);
            return;
        }
        TheVariables.version = prefs.GetFloat(VersionKey);
        TheVariables.guide = prefs.GetInt(GuideKey);
        TheVariables.firstvideo = prefs.GetInt(FirstVideoKey);
        TheVariables.diamonds = prefs.GetInt(DiamondsKey);
        TheVariables.DoggiesRights = prefs.GetInt(DoggiesRightsKey);
        TheVariables.DragonsRights = prefs.GetInt(DragonsRightsKey);
        TheVariables.EskimosRights = prefs.GetInt(EskimosRightsKey);
        TheVariables.PinguinsRights = prefs.GetInt(PinguinsRightsKey);
        TheVariables.RabbitsRights = prefs.GetInt(RabbitsRightsKey);
        TheVariables.SkyDiamondRights = prefs.GetInt(SkyDiamondRightsKey);
        TheVariables.PurpleHazeRights = prefs.GetInt(PurpleHazeRightsKey);
    }
}

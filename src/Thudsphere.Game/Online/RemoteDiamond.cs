using Thudsphere.Engine;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Game.Online;

/// <summary>
/// The arena diamond taken by this client's player in a match on another machine: credited to this profile, once per
/// pick-up however often the host sends it (the pick-up's id is kept in the profile with the balance).
/// </summary>
public static class RemoteDiamond
{
    /// <summary>The id of the last pick-up credited here.</summary>
    public const string LastKey = "Game_lastOnlineDiamond";

    public static bool Credit(World world, int id, int value)
    {
        if (id == 0 || value <= 0 || world.Prefs.GetInt(LastKey) == id) return false;
        // set in the same frame as the balance, so both land in one profile write
        world.Prefs.SetInt(LastKey, id);
        CloudProfile.Of(world).AddDiamonds(value);
        if (world.FindComponent<DiamondController>() is { } gem)
        {
            gem.ShowBalance();
            gem.GameObject.GetComponent<AudioSource>()?.Play();
        }
        var events = world.Events;
        if (events.Enabled) events.Begin("diamond").Str("action", "credited").Num("value", value).Num("diamonds", TheVariables.diamonds).End();
        return true;
    }
}

using Thudsphere.Engine;

namespace Thudsphere.Game.Scripts;

/// <summary>The run's events of the profile: cloud calls, sign-ins and the profile shown by the main menu; never a token or password.</summary>
public static class ProfileEvents
{
    public const string Anonymous = "anonymous";
    public const string Link = "link";
    public const string Fallback = "fallback";
    public const string SignOut = "signout";

    public static void Cloud(World world, string op, string[] keys, bool ok)
    {
        if (!world.Events.Enabled) return;
        world.Events.Begin("cloud").Str("op", op).Strings("keys", keys).Bool("ok", ok).End();
    }

    public static void SignIn(World world, string kind, bool ok, string? player)
    {
        if (!world.Events.Enabled) return;
        world.Events.Begin("signin").Str("kind", kind).Bool("ok", ok).Str("player", player).End();
    }

    public static void Profile(World world)
    {
        if (!world.Events.Enabled) return;
        world.Events.Begin("profile").Num("diamonds", TheVariables.diamonds).Num("coins", TheVariables.coins)
            .Strings("owned", CloudRecord.OwnedContent()).Bool("userlogged", TheVariables.userlogged).End();
    }
}

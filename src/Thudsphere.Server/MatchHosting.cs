using Thudsphere.Host;

namespace Thudsphere.Server;

/// <summary>
/// thudsphere-server --match-host N: many online matches at once on the headless engine, through the game's own
/// command line and host (the same code as thudsphere --headless --match-host), with no window and no cloud.
/// </summary>
internal static class MatchHosting
{
    public static bool Wanted(string[] args)
    {
        foreach (var a in args)
            if (a == "--match-host" || a.StartsWith("--match-host=", StringComparison.Ordinal)) return true;
        return false;
    }

    public static int Run(string[] args)
    {
        // a server has no window: headless is implied
        var headless = Array.IndexOf(args, "--headless") >= 0 ? args : [.. args, "--headless"];
        return CommandLine.Run("thudsphere-server", headless, window: null);
    }
}

using System.Runtime;
using Thudsphere.Game;

namespace Thudsphere.Host;

/// <summary>
/// Keeps, in the data folder, the list of methods the last start compiled, so that the next start compiles
/// them on other cores ahead of the game thread: most of the time before the first frame is the compiler's.
/// </summary>
public static class StartupProfile
{
    public const string Extension = ".jitprofile";

    /// <summary>Starts recording (and, from a kept profile, compiling ahead); before the arguments are parsed, since the parser is compiled too.</summary>
    public static void Begin(string program, string[] args)
    {
        string? folder = null;
        bool headless = false;
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // a run that only prints would leave a profile of the printing, and the next start none of its own
            if (OnlyPrints(a)) return;
            if (a == "--headless") headless = true;
            else if (a == "--data-dir" && i + 1 < args.Length) folder = args[++i];
            else if (a.StartsWith("--data-dir=", StringComparison.Ordinal) || a.StartsWith("--data-dir:", StringComparison.Ordinal)) folder = a["--data-dir=".Length..];
        }
        try
        {
            folder ??= GameApp.DefaultDataDir();
            // a folder that does not exist yet is left for the run to make (or to refuse): this start goes unrecorded
            if (!Directory.Exists(folder)) return;
            ProfileOptimization.SetProfileRoot(Path.GetFullPath(folder));
            ProfileOptimization.StartProfile(program + (headless ? "-headless" : "-window") + Extension);
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // only a faster start is lost
        }
    }

    /// <summary>Before the arguments are parsed: whether the run will open the window (not headless, not help or the version).</summary>
    public static bool OpensWindow(string[] args)
    {
        foreach (var a in args)
            if (a == "--headless" || OnlyPrints(a)) return false;
        return true;
    }

    private static bool OnlyPrints(string arg) => arg is "--help" or "-h" or "-?" or "/?" or "/h" or "--version";
}

/*
 * Searches the font folders of the running system for a fixed list of sans faces and returns the
 * path of the best-ranked one; folder order only decides between copies of the same file name.
 */
namespace Thudsphere.Desktop.Interface;

/// <summary>Finds a TrueType font for the screens in the platform's usual font folders.</summary>
internal static class FontLocator
{
    /// <summary>Preferred first; the later ones are the common bold sans fonts of other desktops.</summary>
    private static readonly string[] Names =
    [
        "DejaVuSans-Bold.ttf", "DejaVuSans.ttf", "arialbd.ttf", "Arial Bold.ttf", "verdanab.ttf", "Verdana Bold.ttf", "segoeuib.ttf",
    ];

    /// <summary>
    /// Every folder is scanned before a choice is made, since a later folder may hold a
    /// better-ranked face; null means none was found.
    /// </summary>
    public static string? Find()
    {
        var found = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var options = new EnumerationOptions { RecurseSubdirectories = true, MaxRecursionDepth = 4, IgnoreInaccessible = true };
        foreach (var folder in Folders())
        {
            if (!Directory.Exists(folder)) continue;
            // Enumeration is lazy, so a failure can surface midway; matches already found are kept
            // and the next folder is tried.
            try
            {
                foreach (var file in Directory.EnumerateFiles(folder, "*.ttf", options))
                {
                    var name = Path.GetFileName(file);
                    // TryAdd keeps the first copy met, so folders yielded earlier win.
                    if (Array.Exists(Names, n => n.Equals(name, StringComparison.OrdinalIgnoreCase)))
                        found.TryAdd(name, file);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        // With DejaVuSans.ttf and arialbd.ttf both found, DejaVuSans.ttf is returned, as it stands
        // earlier in Names.
        foreach (var name in Names)
            if (found.TryGetValue(name, out var path)) return path;
        return null;
    }

    private static IEnumerable<string> Folders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            yield return Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            yield return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Microsoft", "Windows", "Fonts");
        }
        else if (OperatingSystem.IsMacOS())
        {
            yield return Path.Combine(home, "Library", "Fonts");
            yield return "/Library/Fonts";
            yield return "/System/Library/Fonts";
        }
        else
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            // A relative XDG_DATA_HOME is ignored, as it would resolve against the working
            // directory.
            yield return !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? Path.Combine(xdg, "fonts") : Path.Combine(home, ".local", "share", "fonts");
            yield return Path.Combine(home, ".fonts");
            yield return "/usr/local/share/fonts";
            yield return "/usr/share/fonts";
        }
    }
}

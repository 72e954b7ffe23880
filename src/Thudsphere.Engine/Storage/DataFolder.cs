namespace Thudsphere.Engine;

/// <summary>Where a game keeps its profile, log and databases.</summary>
public static class DataFolder
{
    /// <summary>The platform's usual place for an application's data, with the application's own subfolder.</summary>
    public static string Default(string appFolder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(appFolder);
        string root;
        if (OperatingSystem.IsWindows())
            root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        else if (OperatingSystem.IsMacOS())
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support");
        else
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(root, appFolder);
    }
}

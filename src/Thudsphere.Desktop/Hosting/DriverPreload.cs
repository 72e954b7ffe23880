using System.Runtime.InteropServices;

namespace Thudsphere.Desktop.Hosting;

/// <summary>
/// Where Mesa will draw in software, its driver (and the shader compiler it links: over 100 MB to map and relocate)
/// is loaded on the start's warm-up thread as the process starts, so the window's opening finds it loaded, ~25 ms
/// sooner on the game thread. With a GPU the system picks the driver, and nothing is loaded ahead.
/// </summary>
internal static class DriverPreload
{
    private const string SoftwareDriver = "swrast_dri.so";

    public static void LoadIfSoftware()
    {
        if (WindowRunner.LikelySoftwareRendering()) Load();
    }

    private static void Load()
    {
        foreach (var folder in Folders())
            if (NativeLibrary.TryLoad(Path.Combine(folder, SoftwareDriver), out _)) return;
    }

    /// <summary>Where Mesa's loader looks: the folders the environment names, else the distributions' usual ones.</summary>
    private static string[] Folders()
    {
        var named = Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH");
        if (!string.IsNullOrEmpty(named)) return named.Split(':', StringSplitOptions.RemoveEmptyEntries);
        var multiarch = RuntimeInformation.OSArchitecture == Architecture.Arm64 ? "aarch64-linux-gnu" : "x86_64-linux-gnu";
        return [$"/usr/lib/{multiarch}/dri", "/usr/lib64/dri", "/usr/lib/dri"];
    }
}

using System.Diagnostics;

namespace Thudsphere.Engine;

public enum RuntimePlatform { Linux, Windows, MacOS, Android, IPhone, Other }

/// <summary>What the game asks of the device it runs on.</summary>
public interface IPlatform
{
    RuntimePlatform Platform { get; }

    /// <summary>Opens a link with the desktop's handler; false when it could not be handed to one.</summary>
    bool OpenUrl(string url);
}

/// <summary>The desktop: the link goes to the system's opener as one argument, never through a shell.</summary>
public sealed class DesktopPlatform(Log log) : IPlatform
{
    public RuntimePlatform Platform { get; } = Current();

    public static RuntimePlatform Current() =>
        OperatingSystem.IsWindows() ? RuntimePlatform.Windows
        : OperatingSystem.IsMacOS() ? RuntimePlatform.MacOS
        : OperatingSystem.IsLinux() ? RuntimePlatform.Linux
        : RuntimePlatform.Other;

    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            log.Warning($"Refused to open a link that is not http, https or mailto: {url}");
            return false;
        }
        var opener = Platform switch
        {
            RuntimePlatform.Windows => "explorer.exe",
            RuntimePlatform.MacOS => "open",
            _ => "xdg-open",
        };
        var info = new ProcessStartInfo(opener) { UseShellExecute = false };
        info.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            using var p = Process.Start(info);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Warning($"Could not open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }
}

/// <summary>Records the links instead of opening them (headless runs, tests), with a platform of choice.</summary>
public sealed class RecordingPlatform(RuntimePlatform platform = RuntimePlatform.Linux) : IPlatform
{
    public RuntimePlatform Platform { get; set; } = platform;
    public List<string> Opened { get; } = new();

    /// <summary>False stands for a device with no program that opens links.</summary>
    public bool CanOpen { get; set; } = true;

    public bool OpenUrl(string url)
    {
        if (!CanOpen) return false;
        Opened.Add(url);
        return true;
    }
}

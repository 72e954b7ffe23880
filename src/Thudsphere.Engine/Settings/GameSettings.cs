namespace Thudsphere.Engine;

public enum WindowMode { Windowed, Fullscreen, Borderless }

/// <summary>
/// The player's settings: sound, display, controls and accessibility. Kept apart from the profile, in
/// settings.json; every value has a default and a range, and anything outside it reads as the default.
/// </summary>
public sealed class GameSettings
{
    public static readonly int[] FrameCaps = [30, 60, 120, 0];
    public static readonly int[] UiScales = [80, 90, 100];
    public static readonly (int Width, int Height)[] WindowSizes = [(1280, 720), (1600, 900), (1920, 1080), (960, 540)];

    // sound, in percent
    public int MasterVolume = 100;
    public int MusicVolume = 80;
    public int EffectsVolume = 100;
    public bool Mute;
    public bool MuteOnFocusLoss = true;

    // display
    public WindowMode WindowMode = WindowMode.Windowed;
    public int WindowWidth = 1280;
    public int WindowHeight = 720;
    public bool VSync = true;
    /// <summary>Frames a second at most; 0 is unlimited.</summary>
    public int FrameCap = 60;
    public int UiScale = 100;
    public bool ShowFrameRate;

    // controls
    public int CameraSensitivity = 100;
    public bool InvertCamera;
    /// <summary>The sticks' dead zone, in percent of their travel.</summary>
    public int StickDeadZone = 20;

    // accessibility
    public bool ShapeCues;
    public bool ReducedMotion;
    public bool LargerText;

    /// <summary>Bumped on every change, so the game and the host apply it once.</summary>
    public int Version { get; private set; }

    public void Changed() => Version++;

    public GameSettings Copy() => (GameSettings)MemberwiseClone();

    public static int Clamp(int value, int min, int max) => Math.Clamp(value, min, max);

    /// <summary>A step through a list of choices, going round.</summary>
    public static int Next(int[] choices, int current, int step)
    {
        int i = Array.IndexOf(choices, current);
        if (i < 0) i = 0;
        return choices[((i + step) % choices.Length + choices.Length) % choices.Length];
    }
}

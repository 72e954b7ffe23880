using Raylib_cs;
using Thudsphere.Engine;
using Thudsphere.Game.Hosting;

namespace Thudsphere.Desktop.Hosting;

/// <summary>
/// Puts the display settings on the window whenever they change: window mode, size, vertical sync and the frame
/// cap. The command line's size and fullscreen win for the run, until the player picks another in the settings.
/// </summary>
internal sealed class DisplaySettings(RunArguments args)
{
    private int _applied = -1;
    private WindowMode _mode = WindowMode.Windowed;
    private (int, int) _size = (args.Width, args.Height);
    private bool? _vsync;
    private int _cap = -1;
    private WindowMode? _commandLineMode = args.Fullscreen ? WindowMode.Borderless : null;
    private (int, int)? _commandLineSize = args.WindowSizeGiven ? (args.Width, args.Height) : null;

    /// <summary>The window size to open with.</summary>
    public static (int Width, int Height) Initial(RunArguments args, GameSettings settings) =>
        args.WindowSizeGiven ? (args.Width, args.Height) : (settings.WindowWidth, settings.WindowHeight);

    public void Apply(GameSettings s)
    {
        if (s.Version == _applied) return;
        bool first = _applied < 0;
        _applied = s.Version;

        var mode = s.WindowMode;
        if (_commandLineMode is { } forced)
        {
            if (first || mode == _mode) mode = forced;
            else _commandLineMode = null;
        }
        var size = (s.WindowWidth, s.WindowHeight);
        if (_commandLineSize is { } given)
        {
            if (first || size == _size) size = given;
            else _commandLineSize = null;
        }

        if (mode != _mode) SetMode(mode);
        if (mode == WindowMode.Windowed && size != _size && !first)
        {
            Raylib.SetWindowSize(size.Item1, size.Item2);
            var monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowPosition((Raylib.GetMonitorWidth(monitor) - size.Item1) / 2, (Raylib.GetMonitorHeight(monitor) - size.Item2) / 2);
        }
        _size = size;

        if (_vsync != s.VSync)
        {
            if (s.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            _vsync = s.VSync;
        }
        if (_cap != s.FrameCap)
        {
            Raylib.SetTargetFPS(s.FrameCap);
            _cap = s.FrameCap;
        }
    }

    /// <summary>F11: borderless fullscreen and back, kept in the settings like a choice made there.</summary>
    public static WindowMode Toggled(WindowMode mode) => mode == WindowMode.Windowed ? WindowMode.Borderless : WindowMode.Windowed;

    private void SetMode(WindowMode mode)
    {
        // back to a window first, so each mode starts from the same place
        if (_mode == WindowMode.Fullscreen) Raylib.ToggleFullscreen();
        else if (_mode == WindowMode.Borderless) Raylib.ToggleBorderlessWindowed();
        if (mode == WindowMode.Fullscreen)
        {
            // the monitor's own resolution, so exclusive fullscreen changes no display mode
            var monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.ToggleFullscreen();
        }
        else if (mode == WindowMode.Borderless) Raylib.ToggleBorderlessWindowed();
        else Raylib.SetWindowSize(_size.Item1, _size.Item2);
        _mode = mode;
    }
}

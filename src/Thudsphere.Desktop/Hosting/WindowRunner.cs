/*
 * Opens the raylib window, drives the world inside it frame by frame, and closes it again. Open
 * must succeed before Run, because Run builds its renderers and input on that window; Open also
 * leaves the text image cache in a static field for Run's UI renderer. Each frame applies
 * settings, reads input, steps the world, draws it, and then updates sound, so picture and sound
 * follow the step just made. Run closes the window itself on every way out, and a second Close
 * finds nothing left to do.
 */
using Raylib_cs;
using Thudsphere.Desktop.Audio;
using Thudsphere.Desktop.Input;
using Thudsphere.Desktop.Interface;
using Thudsphere.Desktop.Rendering;
using Thudsphere.Engine;
using Thudsphere.Engine.UI;
using Thudsphere.Game;
using Thudsphere.Host;

namespace Thudsphere.Desktop.Hosting;

/// <summary>Runs the world in a window: real frame time (at most 1/20 s a frame), input, sound, the 3D scene and the UI.</summary>
internal static class WindowRunner
{
    /// <summary>
    /// A hitch of 200 ms advances the world by only 50 ms: the game slows down rather than taking
    /// one huge step.
    /// </summary>
    private const float MaxStep = 1f / 20f;
    private const float LargerText = 1.2f;

    private static TextImageCache? _textImages;

    /// <summary>Opens the window with the settings the run starts with; false (and logged) when it could not be.</summary>
    public static bool Open(RunArguments args, GameSettings settings, Log log)
    {
        _textImages = TextImageCache.Open(args.DataDir, AppContext.BaseDirectory);
        RaylibLog.Attach(log);
        // The device opens on a pool thread while the window opens here; the SoundOutput made in
        // Run waits for the result.
        SoundOutput.OpenAhead();
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (settings.VSync) flags |= ConfigFlags.VSyncHint;
        // multisampling costs half again as much in a software rasterizer; on a GPU it is nearly free
        bool software = LikelySoftwareRendering();
        if (!software) flags |= ConfigFlags.Msaa4xHint;
        // Must come before InitWindow, which reads the flags as it creates the window;
        // multisampling cannot be switched on later.
        Raylib.SetConfigFlags(flags);
        var (width0, height0) = DisplaySettings.Initial(args, settings);
        Raylib.InitWindow(width0, height0, "Thudsphere");
        if (!Raylib.IsWindowReady())
        {
            // The audio device may still be opening at this point; Close is what waits for it and
            // shuts it.
            log.Error("The window could not be opened.");
            return false;
        }
        // By default raylib treats Escape as a request to close the window; with no exit key,
        // Escape is left to the game.
        Raylib.SetExitKey(KeyboardKey.Null);
        GlNative.Load(log);
        log.Info($"Renderer: {GlNative.Renderer()}{(software ? " (software: no multisampling)" : "")}");
        Raylib.SetWindowMinSize(320, 180);
        LoadGamepadMappings(args.DataDir, log);
        return true;
    }

    public static void Close()
    {
        // Stands before the ready check so that a device opened ahead is closed even when no
        // window came up. Once a SoundOutput has taken the device, this does nothing.
        SoundOutput.CloseUntaken();
        if (!Raylib.IsWindowReady()) return;
        RaylibLog.Drain();
        Raylib.CloseWindow();
    }

    /// <summary>The window's loop, in the window <see cref="Open"/> opened.</summary>
    public static int Run(World world, RunStats stats, RunArguments args, SoundRecorder? recorder = null)
    {
        var log = world.Log;
        var settings = SettingsStore.For(world);
        try
        {
            var display = new DisplaySettings(args);
            display.Apply(settings.Settings);
            // These are disposed in reverse order when the try block is left, before the finally
            // closes the window, so they release their resources while its graphics context still
            // exists.
            using var batch = new DrawBatch();
            using var sound = new SoundOutput(log);
            using var scene = new SceneRenderer(log);
            using var ui = new UiRenderer(log, _textImages);
            using var input = new RaylibInput();
            var screenshot = args.Screenshot is null ? null : Path.GetFullPath(args.Screenshot);

            var reason = stats.Check(world);
            while (reason == StopReason.None)
            {
                if (Raylib.WindowShouldClose())
                {
                    ExitDrain.FinishSaves(world);
                    // The reason stays None here, which is how the code after the loop tells a
                    // closed window from a run that stopped.
                    break;
                }
                stats.BeginFrame();
                var choice = settings.Settings;
                if (Raylib.IsKeyPressed(KeyboardKey.F11))
                {
                    choice.WindowMode = DisplaySettings.Toggled(choice.WindowMode);
                    choice.Changed();
                    settings.Save(world.Work);
                }
                // Returns at once while the settings' version is unchanged; stands before the size
                // is read so a new mode can count in this frame.
                display.Apply(choice);
                int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
                var screen = UiScreen.For(width, height, choice.UiScale / 100f);
                RaylibInput.DeadZone = choice.StickDeadZone / 100f;
                ui.TextScale = choice.LargerText ? LargerText : 1f;
                float dt = Math.Clamp(Raylib.GetFrameTime(), 0f, MaxStep);
                input.Read(world.Input, screen);
                world.UI.SetExtent(screen.ToReference(System.Numerics.Vector2.Zero), new System.Numerics.Vector2(width, height) / screen.Scale);
                world.Step(dt);
                stats.Count(dt);
                recorder?.Record(world, dt);
                // a skipped replay runs on unseen, a bounded number of frames per frame drawn
                for (int i = 1; i < world.FastForward && !world.QuitRequested; i++)
                {
                    // With FastForward at 4, this runs three times after the step above: four
                    // steps for one drawn frame. At 1 or less it adds none.
                    world.Step(dt);
                    stats.Count(dt);
                    recorder?.Record(world, dt);
                }
                reason = stats.Check(world);

                Raylib.BeginDrawing();
                scene.Draw(world, width, height, ui.HidesScene(world, screen));
                stats.CountMeshes(scene.QueuedMeshes);
                ui.Draw(world, screen, world.Time.UnscaledTime);
                if (choice.ShowFrameRate) Raylib.DrawFPS(8, 8);
                if (reason != StopReason.None && screenshot is not null)
                {
                    // saving the picture is not part of the game's frame: its allocations are left out
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    // Taken before EndDrawing swaps the buffers, while the finished frame can
                    // still be read back.
                    Capture(screenshot, log);
                    stats.Discount(GC.GetAllocatedBytesForCurrentThread() - before);
                }
                Raylib.EndDrawing();
                scene.Prepare();
                batch.Grow();
                var mixer = AudioMixer.For(world);
                mixer.Apply(SettingsStore.For(world).Settings);
                mixer.FocusLost = !Raylib.IsWindowFocused();
                // The mixer gets its settings and focus first, because this call asks it for each
                // source's volume.
                sound.Update(scene.Scan.Sounds, mixer);
                RaylibLog.Drain();
                HeapTrim.AfterFrame(world);
                stats.EndFrame();
            }
            if (reason == StopReason.None && screenshot is not null) log.Warning("The window was closed before the run stopped; no screenshot was saved.");
            // Only a quit passes on the world's exit code; any other stop, or a closed window,
            // returns 0.
            return reason == StopReason.Quit ? world.ExitCode : 0;
        }
        finally
        {
            Close();
        }
    }

    /// <summary>No GPU device node, or the driver told to render in software.</summary>
    internal static bool LikelySoftwareRendering()
    {
        if (!OperatingSystem.IsLinux()) return false;
        var forced = Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE");
        // "1" forces software, while "0" or an empty value falls through to the checks below.
        if (!string.IsNullOrEmpty(forced) && forced != "0") return true;
        if (Environment.GetEnvironmentVariable("GALLIUM_DRIVER") is "llvmpipe" or "softpipe") return true;
        try
        {
            // A GPU driver normally offers a render node such as renderD128; a folder without one
            // counts as software.
            return !Directory.Exists("/dev/dri") || Directory.GetFiles("/dev/dri", "renderD*").Length == 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable folder proves nothing, so a GPU is assumed: multisampling stays on and
            // no driver is preloaded.
            return false;
        }
    }


    private static void Capture(string path, Log log)
    {
        // raylib batches draw calls, so those still waiting must be flushed or they would be
        // missing from the picture.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool saved = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (saved) log.Info($"Screenshot saved to {path}");
        else log.Error($"The screenshot could not be saved to {path}");
    }

    /// <summary>Controller mappings from the data folder or the usual environment variable, for pads the library does not know.</summary>
    private static void LoadGamepadMappings(string dataDir, Log log)
    {
        var file = Path.Combine(dataDir, "gamecontrollerdb.txt");
        try
        {
            if (File.Exists(file)) Raylib.SetGamepadMappings(File.ReadAllText(file));
        }
        catch (IOException e)
        {
            // A failed read is only logged, and the environment's mappings below still load.
            log.Warning($"Gamepad mappings in {file} could not be read: {e.Message}");
        }
        var env = Environment.GetEnvironmentVariable("SDL_GAMECONTROLLERCONFIG");
        // Applied after the file, so for a pad named in both, the environment's mapping wins.
        if (!string.IsNullOrWhiteSpace(env)) Raylib.SetGamepadMappings(env);
    }
}

/*
 * Runs RunHost.Run from start to exit code, with a fake window, with none, or with one that fails
 * to open. FakeWindow counts the calls it gets and steps the world with a HeadlessHost, so no real
 * window is needed. Runs within a test share one data folder, so a later run also shows whether
 * the earlier one released it. The script variables are static and outlive a run, so the
 * constructor resets them before each test.
 */
using Thudsphere.Engine;
using Thudsphere.Engine.Hosting;
using Thudsphere.Game;
using Thudsphere.Host;

namespace Thudsphere.Tests.Hosting;

/// <summary>The host runs the game with or without a window: the window brings only its scenes, its platform and its loop.</summary>
public sealed class RunHostTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("thudsphere-host-").FullName;

    public RunHostTests() => Game.Scripts.TheVariables.SetInitialValues();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Three frames bound each run, so the loops end by themselves, and Offline is set for every
    /// run.
    /// </summary>
    private RunArguments Args(string scene, bool headless) =>
        new() { Frames = 3, Game = new GameOptions { DataDir = Path.Combine(_dir, "data"), Scene = scene, Headless = headless, Offline = true } };

    private sealed class FakeWindow : IWindowHost
    {
        public int Registered { get; private set; }
        public int Runs { get; private set; }
        /// <summary>
        /// Starting at -1 tells "never run" apart from a run that began with zero frames counted.
        /// </summary>
        public int FramesAtStart { get; private set; } = -1;
        public string? SceneRun { get; private set; }

        public void RegisterScenes(SceneRegistry scenes)
        {
            Registered++;
            // This scene is known only when a window registers it, which lets tests tell whether
            // that step took place.
            scenes.Register("WindowOnly", static w => w.CreateObject("WindowOnlyThing"));
        }

        public IPlatform CreatePlatform(Log log) => new RecordingPlatform();

        public bool Opens { get; init; } = true;
        public int Opened { get; private set; }
        public int Closed { get; private set; }

        public bool Open(RunArguments args, GameSettings settings, Log log)
        {
            Opened++;
            return Opens;
        }

        public void Close() => Closed++;

        /// <summary>
        /// Stands in for a window's loop: it asks the stats whether to stop before each step and
        /// counts the frame after it. Without the count, the frame limit would never be reached.
        /// </summary>
        public int Run(World world, RunStats stats, RunArguments args, SoundRecorder? recorder)
        {
            Runs++;
            SceneRun = world.CurrentScene;
            FramesAtStart = stats.Frames;
            var host = new HeadlessHost(world);
            while (stats.Check(world) == StopReason.None)
            {
                host.Step();
                stats.Count(HeadlessHost.FixedStep);
            }
            return 0;
        }
    }

    [Fact]
    public void A_window_run_takes_the_windows_scene_and_runs_its_loop_once()
    {
        var window = new FakeWindow();
        Assert.Equal(0, RunHost.Run(Args("WindowOnly", headless: false), window));
        // The final zero shows that no frame had been counted before the window's loop took over.
        Assert.Equal((1, 1, 1, "WindowOnly", 0), (window.Registered, window.Opened, window.Runs, window.SceneRun, window.FramesAtStart));
    }

    [Fact]
    public void A_window_that_cannot_open_fails_the_run_before_its_world_and_frees_the_data_folder()
    {
        Assert.Equal(1, RunHost.Run(Args(GameApp.FirstScene, headless: false), new FakeWindow { Opens = false }));
        // No profile file means the run ended before the game saved anything.
        Assert.False(File.Exists(Path.Combine(_dir, "data", GameApp.ProfileFileName)));
        // the lock was let go: the next run on the folder goes
        var window = new FakeWindow();
        Assert.Equal(0, RunHost.Run(Args(GameApp.FirstScene, headless: false), window));
        Assert.Equal(1, window.Runs);
    }

    [Fact]
    public void A_headless_run_never_runs_the_window_and_a_build_without_one_refuses_a_window_run()
    {
        var window = new FakeWindow();
        Assert.Equal(0, RunHost.Run(Args(GameApp.FirstScene, headless: true), window));
        // A window that is passed to a headless run is left unopened.
        Assert.Equal((0, 0), (window.Opened, window.Runs));
        Assert.Equal(0, RunHost.Run(Args(GameApp.FirstScene, headless: true), null));
        Assert.Equal(RunHost.UsageError, RunHost.Run(Args(GameApp.FirstScene, headless: false), null));
        // With no window to register it, the scene name is unknown, which is a usage error even in
        // a headless run.
        Assert.Equal(RunHost.UsageError, RunHost.Run(Args("WindowOnly", headless: true), null));
    }
}

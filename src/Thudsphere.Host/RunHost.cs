using System.Runtime.CompilerServices;
using Thudsphere.Engine;
using Thudsphere.Game;

namespace Thudsphere.Host;

/// <summary>Checks the arguments, sets up the log and the world, runs headless or in the window given and prints the summary.</summary>
public static class RunHost
{
    public const int UsageError = 2;
    private static readonly TimeSpan RepeatPeriod = TimeSpan.FromMinutes(1);

    /// <summary>Another game process holds the data folder.</summary>
    public const int DataFolderInUse = 4;

    /// <summary>A run; <paramref name="window"/> is null where the build has no window, and then only headless runs go.</summary>
    public static int Run(RunArguments args, IWindowHost? window)
    {
        var scenes = GameApp.Scenes();
        window?.RegisterScenes(scenes);
        if (window is null && !args.Headless)
        {
            Console.Error.WriteLine("thudsphere: this build has no window; run it with --headless");
            return UsageError;
        }
        if (args.Validate(scenes.Names) is { } problem)
        {
            Console.Error.WriteLine("thudsphere: " + problem);
            return UsageError;
        }
        (args, var replayProblem) = args.WithReplay();
        if (replayProblem is not null)
        {
            Console.Error.WriteLine("thudsphere: " + replayProblem);
            return UsageError;
        }

        var log = new Log();
        // a line repeated every frame is written once a minute with its count
        using var console = new RepeatFilter(new TextLogSink(Console.Error), RepeatPeriod);
        log.AddSink(console);
        using var fileSink = new FileLogSink(Path.Combine(args.DataDir, "thudsphere.log"));
        using var file = new RepeatFilter(fileSink, RepeatPeriod);
        log.AddSink(file);
        try
        {
            if (args.MatchHost is { } farm)
            {
                var report = Game.Online.MatchFarm.Run(farm, args.Game, log, () => new RecordingPlatform(DesktopPlatform.Current()),
                    args.Seconds ?? 30, args.Game.Online!.Host!);
                Console.Out.WriteLine(report.ToJson());
                return report.LateTicks == 0 ? 0 : 1;
            }
            bool windowed = !args.Headless && window is not null;
            var claim = GameApp.Claim(args.Game, log);
            IPlatform platform = windowed ? window!.CreatePlatform(log) : new RecordingPlatform(DesktopPlatform.Current());
            using var world = !windowed ? Make(args, log, platform, scenes, claim)
                : RuntimeFeature.IsDynamicCodeCompiled ? MakeWhileOpening(window!, args, log, platform, scenes, claim)
                : OpenThenMake(window!, args, log, platform, scenes, claim);
            if (world is null) return 1;
            log.Info(args.Headless
                ? $"Thudsphere starting headless in scene \"{args.Game.Scene}\""
                : $"Thudsphere starting in a {args.Width}x{args.Height} window in scene \"{args.Game.Scene}\"");
            var stats = new RunStats(args.Frames, args.Seconds);
            var recorder = args.SoundOut is null ? null : new SoundRecorder();
            int code = args.Headless || window is null
                ? HeadlessRunner.Run(world, stats, TimeSpan.FromSeconds(args.WorkTimeout), recorder)
                : window.Run(world, stats, args, recorder);
            if (!GameApp.SaveRecording(world, args.Game) && code == 0) code = 1;
            if (recorder is not null) SaveSound(recorder, args.SoundOut!, world.Log);
            code = stats.FinishProfile(world.Prefs, log, code);
            Console.Out.WriteLine(stats.SummaryJson(world.GetService<RunSummary>()));
            return code;
        }
        catch (DataFolderInUseException e)
        {
            log.Error(e.Message);
            return DataFolderInUse;
        }
        catch (Exception e)
        {
            log.Unhandled("the host", e);
            return 1;
        }
        finally
        {
            window?.Close();
            log.RemoveSink(file);
            log.RemoveSink(console);
        }
    }

    private static World Make(RunArguments args, Log log, IPlatform platform, SceneRegistry scenes, GameApp.FolderClaim claim)
    {
        var world = GameApp.Create(args.Game, log, platform, scenes, claim);
        try
        {
            GameApp.Start(world, args.Game);
            return world;
        }
        catch
        {
            world.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Compiled ahead, the world takes well under a millisecond once the first screen's pictures are painted (they are
    /// painted while the window opens), and a thread of its own would wait for the driver's load to start: the window
    /// opens first, and the world is made after it, here. Null when the window could not be opened.
    /// </summary>
    private static World? OpenThenMake(IWindowHost window, RunArguments args, Log log, IPlatform platform, SceneRegistry scenes, GameApp.FolderClaim claim)
    {
        if (window.Open(args, claim.Settings.Settings, log)) return Make(args, log, platform, scenes, claim);
        claim.Lock.Dispose();
        return null;
    }

    /// <summary>
    /// Opens the window while the world and its first scene are made on a thread of their own (neither touches the
    /// window; the log takes lines from both); the world then moves to this thread, its game thread. Null when the
    /// window could not be opened: the world is let go, and the data folder with it.
    /// </summary>
    private static World? MakeWhileOpening(IWindowHost window, RunArguments args, Log log, IPlatform platform, SceneRegistry scenes, GameApp.FolderClaim claim)
    {
        var making = new Task<World>(() => Make(args, log, platform, scenes, claim));
        new Thread(() => making.RunSynchronously()) { IsBackground = true, Name = "world" }.Start();
        bool opened;
        try
        {
            opened = window.Open(args, claim.Settings.Settings, log);
        }
        catch
        {
            // the window's failure is the one reported; the world, made or not, is let go
            ((IAsyncResult)making).AsyncWaitHandle.WaitOne();
            if (making.IsCompletedSuccessfully) making.Result.Dispose();
            throw;
        }
        // a world that could not be made throws here, as it did when made on this thread
        var world = making.GetAwaiter().GetResult();
        if (!opened)
        {
            world.Dispose();
            return null;
        }
        world.MoveToThisThread();
        return world;
    }

    private static void SaveSound(SoundRecorder recorder, string path, Log log)
    {
        try
        {
            recorder.Save(path);
            log.Info($"Sound saved to {Path.GetFullPath(path)}: {recorder.Length / (float)SoundRecorder.SampleRate:0.0} s, {recorder.Cues.Count} sounds started, peak {recorder.Peak:0.000}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"The sound could not be saved to {path}: {e.Message}");
        }
    }
}

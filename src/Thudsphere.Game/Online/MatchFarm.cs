using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Runtime.CompilerServices;
using Thudsphere.Engine;
using Thudsphere.Engine.Hosting;
using Thudsphere.Game.Rules;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Game.Online;

/// <summary>
/// A dedicated host of many matches at once (--match-host N): one world per match, each hosting on its own port,
/// all stepped on this thread at 60 frames a second, each with its own copy of the game's record put in place
/// around its step. Once every match is under way, each frame hands back the work that has finished, as a window
/// does, rather than waiting for it. Reports the frames that ended after the next one was due.
/// </summary>
public static class MatchFarm
{
    public sealed record Report(int Matches, long Ticks, long LateTicks, double MeanTickMs, double P99TickMs, double MaxTickMs, int MatchesDecided)
    {
        /// <summary>One line for the benches.</summary>
        public string ToJson() => FormattableString.Invariant(
            $"{{\"matches\":{Matches},\"ticks\":{Ticks},\"lateTicks\":{LateTicks},\"meanTickMs\":{MeanTickMs:F3},\"p99TickMs\":{P99TickMs:F3},\"maxTickMs\":{MaxTickMs:F3},\"matchesDecided\":{MatchesDecided}}}");
    }

    /// <summary>How many frames a throw-away match before the clock may take to reach its end.</summary>
    private const int WarmUpFrames = 60 * 60 * 5;

    /// <summary>At most this many throw-away matches; a match that compiles no more than this many methods ends it.</summary>
    private const int WarmUpMatches = 8;
    private const int SettledCompiles = 20;

    public static Report Run(int matches, GameOptions template, Log log, Func<IPlatform> platform, double seconds, IPEndPoint first)
    {
        var dataDir = template.DataDir ?? GameApp.DefaultDataDir();
        WarmUp(template, matches, Path.Combine(dataDir, "warm-up"), first.Address, log, platform);

        var worlds = new World[matches];
        var steps = new HeadlessHost[matches];
        var copies = new GameStateCopy[matches];
        for (int i = 0; i < matches; i++)
        {
            TheVariables.SetInitialValues();
            var options = MatchOptions(template, i, Path.Combine(dataDir, "match" + i.ToString(CultureInfo.InvariantCulture)),
                new IPEndPoint(first.Address, first.Port + i));
            worlds[i] = GameApp.Create(options, log, platform());
            GameApp.Start(worlds[i], options);
            steps[i] = new HeadlessHost(worlds[i]);
            copies[i] = new GameStateCopy();
            copies[i].Capture();
        }

        // every match is loaded and under way before the clock starts: a scene load is not a steady frame
        for (int frame = 0; frame < 600; frame++)
        {
            int playing = 0;
            for (int i = 0; i < matches; i++)
            {
                copies[i].Restore();
                steps[i].Step();
                if (TheVariables.status == MatchStatus.Playing) playing++;
                copies[i].Capture();
            }
            if (playing == matches) break;
        }
        GC.Collect();
        // from here on a match runs as in a window: its saves and service calls come back when they are done, so one
        // match's end-of-match writes never hold up the frames of all the others
        foreach (var world in worlds) world.Work.HandBackInFrame = true;

        // the frames are due on the wall clock: other work on the machine must not hold this thread back
        if (FramePriority.RaiseCurrentThread() is { } refused) log.Info($"The host's frames run at ordinary priority: {refused}.");
        var tickMs = new List<double>((int)(seconds * 60) + 1);
        long late = RunClock(worlds, copies, seconds, tickMs);
        long ticks = tickMs.Count;

        int decided = 0;
        for (int i = 0; i < matches; i++)
        {
            copies[i].Restore();
            if (TheVariables.status is MatchStatus.GameOverWin or MatchStatus.GameOverLose or MatchStatus.GameOver) decided++;
            worlds[i].Dispose();
        }
        tickMs.Sort();
        double mean = 0;
        foreach (var t in tickMs) mean += t;
        mean /= Math.Max(1, tickMs.Count);
        double p99 = tickMs.Count > 0 ? tickMs[(int)(tickMs.Count * 0.99)] : 0;
        double max = tickMs.Count > 0 ? tickMs[^1] : 0;
        return new Report(matches, ticks, late, mean, p99, max, decided);
    }

    /// <summary>
    /// The timed frames: steps every match once per 60th of a second on the wall clock and counts the frames that
    /// were not done when the next one was due. Compiled optimised from its first call: as a long loop in unoptimised
    /// code the runtime would swap in an optimised copy partway through, compiling it inside a timed frame.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static long RunClock(World[] worlds, GameStateCopy[] copies, double seconds, List<double> tickMs)
    {
        var clock = Stopwatch.StartNew();
        long ticks = 0, late = 0;
        double step = HeadlessHost.FixedStep;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            double due = ticks * step;
            double wait = due - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            double start = clock.Elapsed.TotalSeconds;
            for (int i = 0; i < worlds.Length; i++)
            {
                copies[i].Restore();
                worlds[i].Step(HeadlessHost.FixedStep);
                copies[i].Capture();
            }
            double end = clock.Elapsed.TotalSeconds;
            tickMs.Add((end - start) * 1000);
            ticks++;
            // late: this frame was not done when the next one was due
            if (end > ticks * step) late++;
        }
        return late;
    }

    private static GameOptions MatchOptions(GameOptions template, int index, string dataDir, IPEndPoint host) => template with
    {
        Scene = "Main",
        Seed = (template.Seed ?? 1) + index,
        DataDir = dataDir,
        EventsPath = null,
        Autoplay = false,
        Online = (template.Online ?? new OnlineOptions()) with { Host = host },
    };

    /// <summary>
    /// Plays throw-away matches to their end, as fast as they go, until one passes with next to nothing left to
    /// compile, then lets the runtime finish what it has queued. Without it the first seconds on the clock run
    /// freshly compiled, unoptimised code (two to three times slower), and the first match to reach each new moment
    /// (the start, the first bump, the ending) compiles that code inside a timed frame. One match is not enough: the
    /// runtime only starts counting calls towards optimising once it has gone a moment without compiling anything new.
    /// </summary>
    private static void WarmUp(GameOptions template, int matches, string dataDir, IPAddress address, Log log, Func<IPlatform> platform)
    {
        var took = Stopwatch.StartNew();
        long before = System.Runtime.JitInfo.GetCompiledMethodCount();
        int played = 0;
        while (played < WarmUpMatches)
        {
            var options = MatchOptions(template, matches + played, dataDir, new IPEndPoint(address, 0));
            // played by the computer alone, and listed nowhere
            PlayToEnd(options with { Online = options.Online! with { Players = 0, OpenRoom = false } }, log, platform());
            played++;
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now - before <= SettledCompiles) break;
            before = now;
        }
        WaitForCompiler();
        log.Info(FormattableString.Invariant($"Warmed up on {played} throw-away matches in {took.Elapsed.TotalSeconds:0.0} s."));
    }

    private static void PlayToEnd(GameOptions options, Log log, IPlatform platform)
    {
        TheVariables.SetInitialValues();
        using var world = GameApp.Create(options, log, platform);
        GameApp.Start(world, options);
        var host = new HeadlessHost(world);
        var summary = world.GetService<RunSummary>();
        for (int frame = 0; frame < WarmUpFrames && summary is not { Finished: true }; frame++)
        {
            // played as the timed frames are, taking back finished work in the frame once under way
            if (world.Work.HandBackInFrame) world.Step(HeadlessHost.FixedStep);
            else host.Step();
            if (TheVariables.status == MatchStatus.Playing) world.Work.HandBackInFrame = true;
        }
        world.Settle(host.WorkBound);
    }

    /// <summary>Waits, on the wall clock, until the runtime has compiled nothing new for a while (bounded).</summary>
    private static void WaitForCompiler()
    {
        var quiet = TimeSpan.FromMilliseconds(500);
        var bound = Stopwatch.StartNew();
        var since = Stopwatch.StartNew();
        long count = System.Runtime.JitInfo.GetCompiledMethodCount();
        while (since.Elapsed < quiet && bound.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(50);
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now != count) since.Restart();
            count = now;
        }
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Runtime.InteropServices;
using Thudsphere.Engine;
using Thudsphere.Engine.Hosting;
using Thudsphere.Game;
using Thudsphere.Game.Content;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Bench;

/// <summary>Every figure the game's performance is held to, measured one after another and printed beside its target.</summary>
internal sealed class Table
{
    public static readonly int[] SideSizes = [5, 10, 25, 50];
    public static readonly long[] Seeds = [1, 2, 3, 4, 5, 6, 7];
    private const int Replays = 3;

    private readonly List<(string Figure, string Value, string Target, bool? Met)> _rows = new();
    private readonly int _matches;
    private readonly bool _simulationOnly;

    public Table(int matches, bool simulationOnly)
    {
        _matches = matches;
        _simulationOnly = simulationOnly;
    }

    public int Run()
    {
        // first, before anything else has run: what a match scene costs to build the first time in a process
        SceneBuild();
        BenchMatch.WarmJit("GameStadium2", 5, Seeds);
        double worstPath = InPlay();
        worstPath = Math.Max(worstPath, Crowds());
        Add("2  worst frame of path work", Us(worstPath), "≤ 100 µs", worstPath <= 100);
        if (_simulationOnly)
        {
            Print();
            return 0;
        }
        var game = Children.Game();
        if (game is null) Missing("4-7 the game's executable", "build src/Thudsphere.Desktop in the same configuration");
        else
        {
            var run = Children.RunGame(game, "--headless", "--autoplay", "--matches", "2");
            Bytes("4a headless autoplay run (menus, 2 matches)", run?.Number("allocBytesPerFrame"), 16);
            Window(game);
        }
        Memory();
        Print();
        return 0;
    }

    private void SceneBuild()
    {
        using var m = new BenchMatch("Main");
        double first = PreparedBuild(m.World, "GameStadium2");
        double next = PreparedBuild(m.World, "GameStadium3");
        // the same load with nothing made ahead (no play press before it): what the build makes on the spot
        var sw = Stopwatch.StartNew();
        m.World.LoadSceneNow("GameStadium1");
        double cold = sw.Elapsed.TotalMilliseconds;
        Add("6b match scene build, first in the process", Ms(first), "≤ 80 ms", first <= 80);
        Add("6b match scene build, another stadium next", Ms(next), "≤ 80 ms", next <= 80);
        Add("6b match scene build, third stadium, nothing made ahead", Ms(cold), "", null);
    }

    /// <summary>A load as the options screen's play press makes it: the content is started on the pool, the second passes, the scene loads.</summary>
    private static double PreparedBuild(World world, string scene)
    {
        var layout = Catalogue.Current.Stadiums.First(s => s.SceneName == scene).Layout;
        MatchScene.Prepare(world, layout, TheVariables.yourteam, TheVariables.opponentteam);
        new HeadlessHost(world).RunFrames(60);
        var sw = Stopwatch.StartNew();
        world.LoadSceneNow(scene);
        return sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>The 5v5 frame over the frames in play of several seeded matches.</summary>
    private double InPlay()
    {
        var samples = new List<double>();
        long bytes = 0;
        double worstPath = 0;
        var matches = new (long, int)[Seeds.Length];
        for (int k = 0; k < Seeds.Length; k++) matches[k] = (Seeds[k], 5);
        var timings = BenchMatch.Replayed("GameStadium2", matches, Replays);
        for (int k = 0; k < Seeds.Length; k++)
        {
            long seed = Seeds[k];
            var t = timings[k];
            samples.AddRange(t.Samples);
            Console.Error.WriteLine(FormattableString.Invariant($"    seed {seed}: {t.Samples.Length} frames in play, median {t.Median:0.0} µs, p99 {t.P99:0.0} µs, worst path work {t.WorstPath:0.0} µs"));
            foreach (var b in t.Bytes) bytes += b;
            worstPath = Math.Max(worstPath, t.WorstPath);
        }
        double median = Stats.Quantile(samples, 0.5), p99 = Stats.Quantile(samples, 0.99);
        double perFrame = bytes / (double)Math.Max(1, samples.Count);
        string over = $" ({samples.Count} frames in play, {Seeds.Length} seeds, best of {Replays})";
        Add("1a 5v5 frame in play, median" + over, Us(median), "≤ 8 µs", median <= 8);
        Add("1b 5v5 frame in play, p99", Us(p99), "≤ 25 µs", p99 <= 25);
        Add("1c 5v5 frame in play, allocation", B(perFrame), "0 B/frame", perFrame == 0);
        return worstPath;
    }

    /// <summary>N players a side: the median frame in play for each size, and how it grows.</summary>
    private double Crowds()
    {
        var medians = new double[SideSizes.Length];
        double worstPath = 0, bytes50 = 0;
        // the larger crowds take branches the 5v5 warm-up seldom did: one throwaway match each lets the JIT settle
        var matches = new (long, int)[SideSizes.Length];
        for (int k = 0; k < SideSizes.Length; k++)
        {
            matches[k] = (7, SideSizes[k]);
            if (SideSizes[k] != 5) BenchMatch.WarmJit("GameStadium2", SideSizes[k], 7);
        }
        var timings = BenchMatch.Replayed("GameStadium2", matches, Replays);
        for (int k = 0; k < SideSizes.Length; k++)
        {
            var t = timings[k];
            medians[k] = t.Median;
            worstPath = Math.Max(worstPath, t.WorstPath);
            if (k == SideSizes.Length - 1) bytes50 = t.BytesPerFrame;
            Add($"3  {SideSizes[k]} a side, median frame in play ({t.Samples.Length} frames)", Us(t.Median),
                SideSizes[k] == 50 ? "≤ 150 µs" : "", SideSizes[k] == 50 ? t.Median <= 150 : null);
        }
        Add("3  50 a side, allocation", B(bytes50), "0 B/frame", bytes50 == 0);
        double exponent = GrowthExponent(SideSizes, medians);
        Add("3  growth exponent, 5 → 50 a side (log-log fit)", exponent.ToString("0.00", CultureInfo.InvariantCulture), "≤ 1.1", exponent <= 1.1);
        return worstPath;
    }

    /// <summary>The slope of the least-squares line through (log size, log time).</summary>
    public static double GrowthExponent(int[] sizes, double[] times)
    {
        var x = new double[sizes.Length];
        var y = new double[sizes.Length];
        for (int i = 0; i < sizes.Length; i++) (x[i], y[i]) = (Math.Log(sizes[i]), Math.Log(times[i]));
        return Slope(x, y);
    }

    /// <summary>The slope of the least-squares line through the points.</summary>
    private static double Slope(IReadOnlyList<double> x, IReadOnlyList<double> y)
    {
        double n = x.Count, sx = 0, sy = 0, sxx = 0, sxy = 0;
        for (int i = 0; i < x.Count; i++)
        {
            sx += x[i]; sy += y[i]; sxx += x[i] * x[i]; sxy += x[i] * y[i];
        }
        return (n * sxy - sx * sy) / (n * sxx - sx * sx);
    }

    private void Window(string game)
    {
        if (!Children.HasDisplay)
        {
            Missing("4b, 5, 6a, 7a window figures", "no display: run the benchmark under xvfb-run");
            return;
        }
        // a fresh data folder, then the launch after it there: the second finds the first's list of methods to compile ahead
        FirstFrames(game, "");
        // the build above compiles the game as it starts; a player starts the release publish, compiled ahead
        var published = Children.Published();
        if (published is not null) FirstFrames(published, ", release publish");
        else Missing("6a first frame, release publish", "publish linux-x64 first");

        foreach (var screen in new[] { "Entrance", "Main", "Options" })
        {
            double ms = double.NaN;
            for (int r = 0; r < WindowReplays; r++)
                ms = Best(ms, Children.RunGame(game, "--scene", screen, "--seconds", "4")?.Number("steadyFrameMs"));
            Add($"5  window frame, {screen}, 1280×720", Ms(ms), "≤ 6 ms", ms <= 6);
        }
        // the match and the plain window take turns, so that both see the same load on a shared machine
        double matchMs = double.NaN, plainMs = double.NaN, meshes = double.NaN, resident = double.NaN;
        for (int r = 0; r < WindowReplays; r++)
        {
            var match = Children.RunGame(game, "--scene", "GameStadium2", "--autostart", "--seconds", "6");
            matchMs = Best(matchMs, match?.Number("steadyFrameMs"));
            resident = Math.Max(double.IsNaN(resident) ? 0 : resident, match?.Number("peakResidentMb") ?? double.NaN);
            meshes = match?.Number("meshesPerFrame") ?? meshes;
            if (double.IsFinite(meshes)) plainMs = Best(plainMs, Children.RunBaseline((int)Math.Round(meshes), 1280, 720, 5));
        }
        Add("5  window frame, match, 1280×720", Ms(matchMs), "≤ 6 ms", matchMs <= 6);
        double ratio = matchMs / plainMs;
        Add($"5  plain Raylib-cs window, {meshes:0} meshes, 1280×720", Ms(plainMs), "", null);
        Add("5  match ÷ plain window (same run)", ratio.ToString("0.00", CultureInfo.InvariantCulture) + "×", "≤ 1.6×", ratio <= 1.6);
        double largeMs = double.NaN;
        for (int r = 0; r < WindowReplays; r++)
            largeMs = Best(largeMs, Children.RunGame(game, "--scene", "GameStadium2", "--autostart", "--seconds", "6", "--width", "1920", "--height", "1080")?.Number("steadyFrameMs"));
        Add("5  window frame, match, 1920×1080", Ms(largeMs), "≤ 9 ms", largeMs <= 9);
        Add("7a peak resident, window match", $"{resident:0} MB", "≤ 150 MB", resident <= 150);
        // the build compiles as it goes; what a player starts is compiled ahead, with less code made at run time
        if (published is not null)
        {
            double peak = double.NaN;
            for (int r = 0; r < WindowReplays; r++)
                peak = Math.Max(double.IsNaN(peak) ? 0 : peak, Children.RunGame(published, "--scene", "GameStadium2", "--autostart", "--seconds", "6")?.Number("peakResidentMb") ?? double.NaN);
            Add("7a peak resident, window match, release publish", $"{peak:0} MB", "≤ 150 MB", peak <= 150);
        }
        else Missing("7a peak resident, release publish", "publish linux-x64 first");
        var flow = Children.RunGame(game, "--autoplay", "--matches", "1");
        Bytes("4b window autoplay run (menus, 1 match)", flow?.Number("allocBytesPerFrame"), 16);
    }

    private void FirstFrames(string exe, string which)
    {
        var starts = Children.RunGameLaunches(exe, 2, "--frames", "3");
        double first = starts[0]?.Number("firstFrameMs") ?? double.NaN, next = starts[1]?.Number("firstFrameMs") ?? double.NaN;
        Add($"6a first frame after the process starts{which}, first launch", Ms(first), "≤ 250 ms", first <= 250);
        Add($"6a first frame after the process starts{which}, next launch", Ms(next), "≤ 250 ms", next <= 250);
    }

    /// <summary>
    /// Many matches one after another in one world: resident memory and the live heap must not creep up. Both are
    /// sampled every 100 matches from the 100th on, and the growth is that of the least-squares line through the
    /// samples over the run: the collector commits and hands back its regions in steps of several megabytes as its
    /// budgets settle, so the first and last samples alone can read one such step as a creep, either way.
    /// </summary>
    private void Memory()
    {
        using var m = new BenchMatch("GameStadium2");
        var host = new HeadlessHost(m.World);
        string[] stadiums = ["GameStadium1", "GameStadium2", "GameStadium3", "GameStadium4"];
        // each stadium's content is made and kept on its first loads: the creep is measured from the 100th match on
        const int settled = 100;
        var at = new List<double>();
        var resident = new List<double>();
        var heap = new List<double>();
        for (int i = 1; i <= _matches; i++)
        {
            m.World.LoadSceneNow(stadiums[i % stadiums.Length]);
            host.RunFrames(30);
            if (i < settled || i % 100 != 0 && i != _matches) continue;
            // settled before each sample, so no sample carries hundreds of matches' garbage the collector had no reason to take yet
            Settle();
            using var self = Process.GetCurrentProcess();
            at.Add(i);
            resident.Add(self.WorkingSet64 / 1048576.0);
            heap.Add(GC.GetTotalMemory(false) / 1048576.0);
        }
        if (at.Count < 2) return;
        Console.Error.WriteLine("  7b samples, resident MB: " + string.Join(" ", resident.Select(r => r.ToString("0.0", CultureInfo.InvariantCulture))));
        double span = at[^1] - at[0], residentGrowth = Slope(at, resident) * span, heapGrowth = Slope(at, heap) * span;
        string range = FormattableString.Invariant($"{resident.Min():0}–{resident.Max():0} MB");
        Add($"7b resident growth, match {settled} → {_matches} (headless, trend of {at.Count} samples, {range})", Signed(residentGrowth) + " MB", "flat (≤ 5 MB)", residentGrowth <= 5);
        Add($"7b live heap growth, match {settled} → {_matches}", Signed(heapGrowth) + " MB", "flat (≤ 1 MB)", heapGrowth <= 1);
        ReleaseMemory(settled);
    }

    /// <summary>
    /// The same trend in what a player starts: the release publish, compiled ahead, autoplays its matches headless
    /// (menus between them) and is sampled from outside, with no compaction before the samples, so what the
    /// allocators keep cached is in them.
    /// </summary>
    private void ReleaseMemory(int settled)
    {
        if (Children.Published() is not { } published)
        {
            Missing("7b resident growth, release publish", "publish linux-x64 first");
            return;
        }
        var samples = Children.SampleAutoplayResident(published, _matches);
        var at = new List<double>();
        var resident = new List<double>();
        foreach (var (matches, mb) in samples)
        {
            if (matches < settled) continue;
            at.Add(matches);
            resident.Add(mb);
        }
        if (at.Count < 2 || at[^1] <= at[0])
        {
            Missing("7b resident growth, release publish", $"too few samples ({samples.Count})");
            return;
        }
        // where it moved: the last sample before each hundredth match
        var marks = new List<string>();
        for (int i = 0; i < at.Count; i++)
            if (i == at.Count - 1 || (int)at[i + 1] / 100 > (int)at[i] / 100) marks.Add(FormattableString.Invariant($"{at[i]:0}:{resident[i]:0.0}"));
        Console.Error.WriteLine("  7b release publish samples, match:MB: " + string.Join(" ", marks));
        double growth = Slope(at, resident) * (at[^1] - at[0]);
        string range = FormattableString.Invariant($"{resident.Min():0.0}–{resident.Max():0.0} MB");
        Add($"7b resident growth, match {settled} → {at[^1]:0}, release publish (headless autoplay, trend of {at.Count} samples, {range})", Signed(growth) + " MB", "flat (≤ 5 MB)", growth <= 5);
    }

    /// <summary>
    /// Each sample is taken from a compacted heap with the collector's free regions (the aggressive collection) and the C
    /// heap's free pages handed back, so the row compares what is held, not what the allocators happen to keep cached.
    /// </summary>
    private static void Settle()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (OperatingSystem.IsLinux()) _ = MallocTrim(0);
    }

    [DllImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    private const int WindowReplays = 2;

    private static double Best(double sofar, double? next) =>
        next is not { } v || !double.IsFinite(v) ? sofar : double.IsNaN(sofar) ? v : Math.Min(sofar, v);

    private void Bytes(string figure, double? value, double target)
    {
        double v = value ?? double.NaN;
        Add(figure, B(v), $"≤ {target} B/frame", v <= target);
    }

    private void Missing(string figure, string why) => _rows.Add((figure, "not measured", why, null));

    private void Add(string figure, string value, string target, bool? met)
    {
        _rows.Add((figure, value, target, met));
        Console.Error.WriteLine($"  {figure}: {value}");
    }

    private void Print()
    {
        int w = 0;
        foreach (var r in _rows) w = Math.Max(w, r.Figure.Length);
        Console.WriteLine($"{"figure".PadRight(w)}  {"value",12}  {"target",-16} met");
        foreach (var r in _rows)
            Console.WriteLine($"{r.Figure.PadRight(w)}  {r.Value,12}  {r.Target,-16} {(r.Met is { } met ? met ? "yes" : "NO" : "")}");
    }

    private static string Signed(double v) => Math.Round(v, 1).ToString("+0.0;-0.0;0.0", CultureInfo.InvariantCulture);

    private static string Us(double v) => double.IsFinite(v) ? v.ToString("0.0", CultureInfo.InvariantCulture) + " µs" : "failed";
    private static string Ms(double v) => double.IsFinite(v) ? v.ToString("0.0", CultureInfo.InvariantCulture) + " ms" : "failed";
    private static string B(double v) => double.IsFinite(v) ? v.ToString("0.0", CultureInfo.InvariantCulture) + " B/frame" : "failed";
}

using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Thudsphere.Engine;
using Thudsphere.Engine.Hosting;
using Thudsphere.Game;
using Thudsphere.Game.Content;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Bench;

/// <summary>One benchmark match: the real scene built as the game builds it, autostarted, with a fixed seed.</summary>
internal sealed class BenchMatch : IDisposable
{
    /// <summary>Frames a timed match may take before the timing gives up on it being decided.</summary>
    public const int FrameBound = 60 * 60 * 10;

    private readonly string _data;

    public BenchMatch(string scene, long seed = 7, int perSide = 5)
    {
        ResetGameState();
        _data = Directory.CreateTempSubdirectory("thud-bench-").FullName;
        var options = new GameOptions { Scene = scene, Seed = seed, Headless = true, Autostart = true, DataDir = _data, Team = "aliens1", Opponent = "rabbits" };
        World = GameApp.Create(options, new Log(), new RecordingPlatform());
        GameApp.Start(World, options);
        if (perSide != 5) RaiseTeamSize(perSide);
    }

    public World World { get; }

    public static bool InPlay => TheVariables.status == "Playing";

    /// <summary>Times every frame that starts with the match in play, from the start whistle to the decision (at most <paramref name="frames"/>).</summary>
    public Timing TimeInPlay(int frames = FrameBound, FrameProfile? profile = null)
    {
        var host = new HeadlessHost(World);
        for (int i = 0; i < FrameBound && !InPlay; i++) host.Step();
        // the scene's build left garbage behind: collected now, so no collection runs beside the timed frames
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return TimeWhile(frames, static () => InPlay, profile);
    }

    private Timing TimeWhile(int frames, Func<bool> keepGoing, FrameProfile? profile)
    {
        World.Profile = profile;
        // sized up front: a list growing inside the timed loop would count its own copies as the game's
        var samples = new List<double>(frames);
        var bytes = new List<long>(frames);
        var paths = new List<double>(frames);
        // with a profile, each frame's phases too, so the slowest frames can be told apart from the typical
        int phaseCount = FrameProfile.PhaseCount;
        long[]? phases = profile is null ? null : new long[Math.Min(frames, FrameBound) * phaseCount];
        long[] totals = new long[phaseCount];
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        long last = before;
        for (int i = 0; i < frames && keepGoing(); i++)
        {
            long pathBefore = World.NavMesh?.PathTicks ?? 0;
            sw.Restart();
            World.Step(HeadlessHost.FixedStep);
            samples.Add(sw.Elapsed.TotalMicroseconds);
            paths.Add(FrameProfile.Microseconds((World.NavMesh?.PathTicks ?? 0) - pathBefore));
            long now = GC.GetAllocatedBytesForCurrentThread();
            bytes.Add(now - last);
            last = now;
            if (phases is not null)
                for (int p = 0; p < phaseCount; p++)
                {
                    long total = profile!.Ticks((FramePhase)p);
                    phases[i * phaseCount + p] = total - totals[p];
                    totals[p] = total;
                }
        }
        World.Profile = null;
        return new Timing(samples.ToArray(), bytes.ToArray(), paths.ToArray(), profile) { PhaseTicks = phases };
    }

    /// <summary>
    /// The same seeded match played <paramref name="replays"/> times on fresh worlds; each frame keeps its best time,
    /// so a frame the machine's other work interrupted in one replay does not count against the game. With
    /// <paramref name="phases"/>, each frame also keeps the phases of its best replay (the probes add a little).
    /// </summary>
    public static Timing Replayed(string scene, long seed, int perSide, int replays, bool phases = false) =>
        Replayed(scene, [(seed, perSide)], replays, phases)[0];

    /// <summary>
    /// Several seeded matches, each replayed <paramref name="replays"/> times, in rounds: every match once, then every
    /// match again. A spell of the machine's other work then falls on one replay of several matches rather than on
    /// every replay of one, so no match's figure carries it alone. Each frame keeps its best time, as above.
    /// </summary>
    public static Timing[] Replayed(string scene, (long Seed, int PerSide)[] matches, int replays, bool phases = false)
    {
        var best = new Timing?[matches.Length];
        int n = FrameProfile.PhaseCount;
        for (int r = 0; r < replays; r++)
            for (int k = 0; k < matches.Length; k++)
            {
                var (seed, perSide) = matches[k];
                using var m = new BenchMatch(scene, seed, perSide);
                var t = m.TimeInPlay(profile: phases ? new FrameProfile() : null);
                if (best[k] is not { } b)
                {
                    best[k] = t;
                    continue;
                }
                if (t.Samples.Length != b.Samples.Length)
                    throw new InvalidOperationException($"Seed {seed} played {t.Samples.Length} frames, then {b.Samples.Length}: the match is not deterministic.");
                for (int i = 0; i < t.Samples.Length; i++)
                {
                    if (t.PhaseTicks is { } p && t.Samples[i] < b.Samples[i]) Array.Copy(p, i * n, b.PhaseTicks!, i * n, n);
                    b.Samples[i] = Math.Min(b.Samples[i], t.Samples[i]);
                    b.Bytes[i] = Math.Min(b.Bytes[i], t.Bytes[i]);
                    b.PathMicroseconds[i] = Math.Min(b.PathMicroseconds[i], t.PathMicroseconds[i]);
                }
            }
        var result = new Timing[matches.Length];
        for (int k = 0; k < matches.Length; k++)
        {
            var b = best[k]!;
            result[k] = new Timing(b.Samples, b.Bytes, b.PathMicroseconds, null) { PhaseTicks = b.PhaseTicks };
        }
        return result;
    }

    /// <summary>
    /// Plays the matches once each in worlds that are then dropped, twice over, letting the JIT's background work
    /// finish between: the timed frames then run its final code, not its first-pass code.
    /// </summary>
    public static void WarmJit(string scene, int perSide = 5, params long[] seeds)
    {
        if (seeds.Length == 0) seeds = [7];
        for (int round = 0; round < 2; round++)
        {
            foreach (var seed in seeds)
                using (var m = new BenchMatch(scene, seed, perSide)) m.TimeInPlay();
            // tier-up compiles run on a background thread after a quiet spell
            Thread.Sleep(500);
        }
    }

    /// <summary>
    /// More players a side than the game fields: the rules stay as they are, the controller just gets more
    /// spawn markers and more copies of each team's players, laid out on a grid in each half.
    /// </summary>
    private void RaiseTeamSize(int perSide)
    {
        GameController? gc = null;
        foreach (var c in World.AllComponents)
            if (c is GameController g) gc = g;
        if (gc is null) throw new InvalidOperationException("The scene has no match controller.");
        TheVariables.gamesize = TheVariables.playersingame = perSide;
        Grow(gc.Aliens1, perSide);
        Grow(gc.Rabbits, perSide);
        while (gc.YourTeamPlaying.Count < perSide) gc.YourTeamPlaying.Add(null);
        while (gc.OpponentPlaying.Count < perSide) gc.OpponentPlaying.Add(null);
        gc.YourTeamPosition.Clear();
        gc.OpponentPosition.Clear();
        var mesh = World.NavMesh!;
        for (int slot = 0, k = 0; slot < perSide; k++)
        {
            // columns from the middle line outward, rows across the pitch, a bubble's width apart
            int column = k / Rows, row = k % Rows;
            float x = 4f + column * Spacing, z = -17f + row * Spacing;
            if (x > 24f) throw new InvalidOperationException($"{perSide} players a side do not fit on the pitch.");
            if (!mesh.IsWalkable(new Vector3(-x, 0, z)) || !mesh.IsWalkable(new Vector3(x, 0, z))) continue;
            gc.YourTeamPosition.Add(SpawnMarker(new Vector3(-x, 0, z), MathF.PI / 2));
            gc.OpponentPosition.Add(SpawnMarker(new Vector3(x, 0, z), -MathF.PI / 2));
            slot++;
        }
    }

    private const int Rows = 11;
    private const float Spacing = 3.4f;

    private GameObject SpawnMarker(Vector3 at, float yaw)
    {
        var marker = World.CreateObject("BenchSpawn");
        marker.Transform.SetPositionAndRotation(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
        return marker;
    }

    private static void Grow(List<Template> team, int size)
    {
        for (int i = team.Count; i < size; i++) team.Add(team[i % 5]);
    }

    // the game's one static record outlives a world; each match starts from its first values, as a fresh process would
    private static void ResetGameState() =>
        typeof(TheVariables).GetMethod("SetInitialValues", BindingFlags.Static | BindingFlags.NonPublic)!.Invoke(null, null);

    public void Dispose()
    {
        World.Dispose();
        Directory.Delete(_data, true);
    }
}

/// <summary>One timed run: the frame times in order, and what they sum up to.</summary>
internal sealed class Timing
{
    public Timing(double[] samples, long[] bytes, double[] pathMicroseconds, FrameProfile? profile)
    {
        Samples = samples;
        Bytes = bytes;
        PathMicroseconds = pathMicroseconds;
        Profile = profile;
        long sum = 0;
        foreach (long b in bytes) sum += b;
        BytesPerFrame = samples.Length == 0 ? 0 : sum / (double)samples.Length;
        Mean = samples.Length == 0 ? 0 : samples.Average();
        Median = Stats.Quantile(samples, 0.5);
        P99 = Stats.Quantile(samples, 0.99);
        WorstPath = pathMicroseconds.Length == 0 ? 0 : pathMicroseconds.Max();
        foreach (double p in pathMicroseconds)
            if (p > 100) PathFramesOver100++;
    }

    public double[] Samples { get; }

    /// <summary>Managed bytes each timed frame allocated.</summary>
    public long[] Bytes { get; }

    /// <summary>Time each frame spent finding paths.</summary>
    public double[] PathMicroseconds { get; }
    public double BytesPerFrame { get; }
    public FrameProfile? Profile { get; }
    public double Mean { get; }
    public double Median { get; }
    public double P99 { get; }
    public double WorstPath { get; }

    /// <summary>Frames that spent more than 100 µs finding paths.</summary>
    public int PathFramesOver100 { get; }

    /// <summary>With a profile: each frame's ticks in each phase, frame by frame.</summary>
    public long[]? PhaseTicks { get; init; }
}

internal static class Stats
{
    public static double Quantile(IReadOnlyCollection<double> values, double q)
    {
        if (values.Count == 0) return 0;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * q))];
    }
}

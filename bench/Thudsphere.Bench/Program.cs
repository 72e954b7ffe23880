using System.Globalization;
using Thudsphere.Bench;
using Thudsphere.Engine;

// With no arguments (or "table [--matches N] [--simulation]"): every performance figure beside its target, one table.
// "baseline MESHES WIDTH HEIGHT SECONDS": the plain Raylib-cs window the game's window is compared with.
// Otherwise the simulation cost of one frame of a match on the headless host, over the frames in play
// (start whistle to decision): mean, median and 99th percentile in µs, and managed bytes per frame.
// Usage: bench SCENE [FRAMES] [--seed S] [--side N] [--profile] [--by-type] [--cold] [--census] [--allocs] [--series N] [--repeat R]
//   FRAMES      at most this many frames in play are timed
//   --seed S    the match's seed (default 7)
//   --side N    N players a side instead of five (the bench adds spawn places and copies of the players)
//   --profile   time the frame's phases (the probes add a little)
//   --by-type   with --profile, also time each component type's steps (a clock read per call: adds more)
//   --spikes    each frame's phases at its best of 3 replays: the slowest hundredth beside the middle half
//   --cold      skip the throwaway run that lets the JIT reach its optimised code first
//   --census    list what the scene is made of
//   --allocs    list the timed frames that allocated, and how much
//   --series N  also print the mean of every N frames, to see the cost change over the match
//   --repeat R  time the same match R times on fresh worlds and report each and the best (a busy machine is noisy)
//        bench profile-writes [N]   game-thread cost of a profile change, written on the spot or behind
if (args.Length > 0 && args[0] == "profile-writes")
{
    ProfileWriteBench.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 500);
    return 0;
}
if (args.Length == 0 || args[0] == "table")
{
    int matches = 1000;
    bool simulationOnly = false;
    for (int i = 1; i < args.Length; i++)
    {
        if (args[i] == "--matches") matches = Int(args[++i]);
        else if (args[i] == "--simulation") simulationOnly = true;
    }
    return new Table(matches, simulationOnly).Run();
}
if (args[0] == "baseline")
    return Baseline.Run(Int(args[1]), Int(args[2]), Int(args[3]), double.Parse(args[4], CultureInfo.InvariantCulture));

var positional = new List<string>();
long seed = 7;
int side = 5;
bool profile = false, byType = false, spikes = false, cold = false, census = false, allocs = false;
int series = 0, repeat = 1;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--profile": profile = true; break;
        case "--by-type": profile = byType = true; break;
        case "--spikes": spikes = true; break;
        case "--cold": cold = true; break;
        case "--census": census = true; break;
        case "--allocs": allocs = true; break;
        case "--series": series = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--seed": seed = long.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--side": side = Int(args[++i]); break;
        case "--repeat": repeat = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture)); break;
        default: positional.Add(args[i]); break;
    }
}
var scene = positional.Count > 0 ? positional[0] : "GameStadium2";
int frames = positional.Count > 1 ? Int(positional[1]) : BenchMatch.FrameBound;

// The table's matches in worlds of their own, thrown away: the timed frames then run the JIT's final code,
// not its first-pass code (one match alone leaves many steps in their instrumented tier).
if (!cold) BenchMatch.WarmJit(scene, side, Table.Seeds);

if (spikes)
{
    // each frame at its best of three replays, phases and all: a frame the machine interrupted does not count
    var t = BenchMatch.Replayed(scene, seed, side, 3, phases: true);
    Console.WriteLine($"scene {scene}, {side} a side: {t.Samples.Length} frames in play, median {t.Median:0.0} µs, p99 {t.P99:0.0} µs, worst path work {t.WorstPath:0.0} µs (best of 3 per frame, probes included)");
    Report.Spikes(t);
    return 0;
}

Timing? best = null;
for (int r = 0; r < repeat; r++)
{
    using var match = new BenchMatch(scene, seed, side);
    var run = match.TimeInPlay(frames, profile ? new FrameProfile { ByComponentType = byType } : null);
    if (repeat > 1) Console.WriteLine($"  run {r + 1}: mean {run.Mean:0.0} µs, median {run.Median:0.0} µs");
    if (best is null || run.Mean < best.Mean) best = run;
    if (r == repeat - 1)
    {
        var world = match.World;
        if (series > 0) Report.Series(best.Samples, series);
        string what = repeat > 1 ? $" (best of {repeat})" : "";
        Console.WriteLine($"scene {scene}, {side} a side: {best.Samples.Length} frames in play, mean {best.Mean:0.0} µs, median {best.Median:0.0} µs, p99 {best.P99:0.0} µs, {best.BytesPerFrame:0.0} bytes/frame, worst path work {best.WorstPath:0.0} µs ({best.PathFramesOver100} frames over 100 µs), objects {world.Objects.Count}{what}{(cold ? " (cold JIT)" : "")}");
        Console.WriteLine($"state checksum {Report.Checksum(world):X16}");
        if (best.Profile is { } prof) Report.Profile(prof);
        if (census) Report.Census(world);
        if (allocs) Report.Allocations(best.Bytes);
    }
}
return 0;

static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);

using System.Globalization;
using Thudsphere.Bench;
using Thudsphere.Engine;

// Simulation cost of one frame of a scene on the headless host: mean and 99th percentile in µs,
// and managed bytes allocated per steady frame.
// Usage: bench [SCENE] [FRAMES] [--profile] [--by-type] [--cold] [--census] [--allocs] [--series N] [--repeat R]
//   --profile   time the frame's phases (the probes add a little)
//   --by-type   with --profile, also time each component type's steps (a clock read per call: adds more)
//   --cold      skip the throwaway run that lets the JIT reach its optimised code first
//   --census    list what the scene is made of
//   --allocs    list the timed frames that allocated, and how much
//   --series N  also print the mean of every N frames, to see the cost change over the match
//   --repeat R  time the same match R times on fresh worlds and report each and the best (a busy machine is noisy)
//        bench profile-writes [N]   game-thread cost of a profile change, written on the spot or behind
if (args.Length > 0 && args[0] == "profile-writes")
{
    ProfileWriteBench.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 500);
    return;
}

var positional = new List<string>();
bool profile = false, byType = false, cold = false, census = false, allocs = false;
int series = 0, repeat = 1;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--profile": profile = true; break;
        case "--by-type": profile = byType = true; break;
        case "--cold": cold = true; break;
        case "--census": census = true; break;
        case "--allocs": allocs = true; break;
        case "--series": series = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--repeat": repeat = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture)); break;
        default: positional.Add(args[i]); break;
    }
}
var scene = positional.Count > 0 ? positional[0] : "GameStadium2";
int frames = positional.Count > 1 ? int.Parse(positional[1], CultureInfo.InvariantCulture) : 3000;

// The same match in a world of its own, thrown away: the timed frames then run the JIT's final code,
// not its first-pass code, and the timed match is exactly the one a cold run would see.
if (!cold) BenchMatch.WarmJit(scene, frames, profile, byType);

Timing? best = null;
for (int r = 0; r < repeat; r++)
{
    using var match = new BenchMatch(scene);
    var run = match.Time(frames, profile ? new FrameProfile { ByComponentType = byType } : null);
    if (repeat > 1) Console.WriteLine($"  run {r + 1}: mean {run.Mean:0.0} µs, median {run.Median:0.0} µs");
    if (best is null || run.Mean < best.Mean) best = run;
    if (r == repeat - 1)
    {
        var world = match.World;
        if (series > 0) Report.Series(best.Samples, series);
        string what = repeat > 1 ? $" (best of {repeat})" : "";
        Console.WriteLine($"scene {scene}: {frames} frames, mean {best.Mean:0.0} µs, median {best.Median:0.0} µs, p99 {best.P99:0.0} µs, {best.BytesPerFrame:0.0} bytes/frame, objects {world.Objects.Count}{what}{(cold ? " (cold JIT)" : "")}");
        Console.WriteLine($"state checksum {Report.Checksum(world):X16}");
        if (best.Profile is { } prof) Report.Profile(prof);
        if (census) Report.Census(world);
        if (allocs) Report.Allocations(best.Bytes);
    }
}

using System.Diagnostics;
using System.Globalization;
using Thudsphere.Bench;
using Thudsphere.Engine;
using Thudsphere.Engine.Hosting;

// Simulation cost of one frame of a scene on the headless host: mean and 99th percentile in µs,
// and managed bytes allocated per steady frame.
// Usage: bench [SCENE] [FRAMES] [--profile] [--cold] [--series N]
//   --profile   time the frame's phases and each component type's steps (the probes add a little)
//   --cold      skip the throwaway run that lets the JIT reach its optimised code first
//   --series N  also print the mean of every N frames, to see the cost change over the match
var positional = new List<string>();
bool profile = false, cold = false;
int series = 0;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--profile": profile = true; break;
        case "--cold": cold = true; break;
        case "--series": series = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        default: positional.Add(args[i]); break;
    }
}
var scene = positional.Count > 0 ? positional[0] : "GameStadium2";
int frames = positional.Count > 1 ? int.Parse(positional[1], CultureInfo.InvariantCulture) : 3000;

// The same match in a world of its own, thrown away: the timed frames then run the JIT's final code,
// not its first-pass code, and the timed match is exactly the one a cold run would see.
if (!cold) BenchMatch.WarmJit(scene, frames, profile);

using var match = new BenchMatch(scene);
var world = match.World;
new HeadlessHost(world).RunFrames(BenchMatch.WarmupFrames); // the match starts

var prof = profile ? new FrameProfile { ByComponentType = true } : null;
world.Profile = prof;
var samples = new double[frames];
long before = GC.GetAllocatedBytesForCurrentThread();
var sw = new Stopwatch();
for (int i = 0; i < frames; i++)
{
    sw.Restart();
    world.Step(HeadlessHost.FixedStep);
    samples[i] = sw.Elapsed.TotalMicroseconds;
}
long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
world.Profile = null;

if (series > 0) Report.Series(samples, series);
var sorted = (double[])samples.Clone();
Array.Sort(sorted);
double mean = sorted.Average();
Console.WriteLine($"scene {scene}: {frames} frames, mean {mean:0.0} µs, median {sorted[frames / 2]:0.0} µs, p99 {sorted[(int)(frames * 0.99)]:0.0} µs, {allocated / (double)frames:0.0} bytes/frame, objects {world.Objects.Count}{(cold ? " (cold JIT)" : "")}");
Console.WriteLine($"state checksum {Report.Checksum(world):X16}");
if (prof is not null) Report.Profile(prof);

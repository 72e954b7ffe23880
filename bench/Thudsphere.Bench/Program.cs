using System.Diagnostics;
using Thudsphere.Engine;
using Thudsphere.Engine.Hosting;
using Thudsphere.Game;

// Simulation cost of one frame of a scene on the headless host: mean and 99th percentile in µs,
// and managed bytes allocated per steady frame. Usage: bench [SCENE] [FRAMES]
var scene = args.Length > 0 ? args[0] : "GameStadium2";
int frames = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3000;

var log = new Log();
var data = Directory.CreateTempSubdirectory("thud-bench-").FullName;
var options = new GameOptions { Scene = scene, Seed = 7, Headless = true, Autostart = true, DataDir = data, Team = "aliens1", Opponent = "rabbits" };
using var world = GameApp.Create(options, log, new RecordingPlatform());
GameApp.Start(world, options);
var host = new HeadlessHost(world);
host.RunFrames(600); // warm up: the match starts, the JIT settles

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
Array.Sort(samples);
double mean = samples.Average();
Console.WriteLine($"scene {scene}: {frames} frames, mean {mean:0.0} µs, median {samples[frames / 2]:0.0} µs, p99 {samples[(int)(frames * 0.99)]:0.0} µs, {allocated / (double)frames:0.0} bytes/frame, objects {world.Objects.Count}");
Directory.Delete(data, true);

using System.Diagnostics;
using System.Reflection;
using Thudsphere.Engine;
using Thudsphere.Engine.Hosting;
using Thudsphere.Game;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Bench;

/// <summary>One benchmark match: the real scene built as the game builds it, autostarted, with a fixed seed.</summary>
internal sealed class BenchMatch : IDisposable
{
    public const int WarmupFrames = 600;

    private readonly string _data;

    public BenchMatch(string scene)
    {
        ResetGameState();
        _data = Directory.CreateTempSubdirectory("thud-bench-").FullName;
        var options = new GameOptions { Scene = scene, Seed = 7, Headless = true, Autostart = true, DataDir = _data, Team = "aliens1", Opponent = "rabbits" };
        World = GameApp.Create(options, new Log(), new RecordingPlatform());
        GameApp.Start(World, options);
    }

    public World World { get; }

    /// <summary>Lets the match start, then times <paramref name="frames"/> frames of it one by one.</summary>
    public Timing Time(int frames, FrameProfile? profile)
    {
        new HeadlessHost(World).RunFrames(WarmupFrames);
        World.Profile = profile;
        var samples = new double[frames];
        var bytes = new long[frames];
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        long last = before;
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            World.Step(HeadlessHost.FixedStep);
            samples[i] = sw.Elapsed.TotalMicroseconds;
            long now = GC.GetAllocatedBytesForCurrentThread();
            bytes[i] = now - last;
            last = now;
        }
        long allocated = last - before;
        World.Profile = null;
        return new Timing(samples, bytes, allocated / (double)frames, profile);
    }

    /// <summary>Runs the whole benchmark once in a world that is then dropped, and lets the JIT's background work finish.</summary>
    public static void WarmJit(string scene, int frames, bool profile, bool byType)
    {
        for (int round = 0; round < 2; round++)
        {
            using (var m = new BenchMatch(scene))
            {
                var host = new HeadlessHost(m.World);
                host.RunFrames(WarmupFrames);
                m.World.Profile = profile ? new FrameProfile { ByComponentType = byType } : null;
                host.RunFrames(frames);
            }
            // tier-up compiles run on a background thread after a quiet spell
            Thread.Sleep(300);
        }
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
    public Timing(double[] samples, long[] bytes, double bytesPerFrame, FrameProfile? profile)
    {
        Samples = samples;
        Bytes = bytes;
        BytesPerFrame = bytesPerFrame;
        Profile = profile;
        var sorted = (double[])samples.Clone();
        Array.Sort(sorted);
        Mean = sorted.Average();
        Median = sorted[sorted.Length / 2];
        P99 = sorted[(int)(sorted.Length * 0.99)];
    }

    public double[] Samples { get; }

    /// <summary>Managed bytes each timed frame allocated.</summary>
    public long[] Bytes { get; }
    public double BytesPerFrame { get; }
    public FrameProfile? Profile { get; }
    public double Mean { get; }
    public double Median { get; }
    public double P99 { get; }
}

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

    /// <summary>Runs the whole benchmark once in a world that is then dropped, and lets the JIT's background work finish.</summary>
    public static void WarmJit(string scene, int frames, bool profile)
    {
        for (int round = 0; round < 2; round++)
        {
            using (var m = new BenchMatch(scene))
            {
                var host = new HeadlessHost(m.World);
                host.RunFrames(WarmupFrames);
                m.World.Profile = profile ? new FrameProfile { ByComponentType = true } : null;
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

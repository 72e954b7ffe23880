using System.Diagnostics.Tracing;
using System.Globalization;
using Thudsphere.Engine;
using Thudsphere.Engine.Hosting;
using Thudsphere.Game.Content;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Bench;

/// <summary>
/// Game-thread bytes of each scene load in one headless world, the menus and a match in the order a player
/// meets them: the first round (first-use content included) and the mean of the next rounds. With
/// <c>--by-type</c>, the runtime's allocation samples (one about every 100 KB, game thread only) of the later rounds
/// by type; with <c>--first-round</c>, those of the first round.
/// </summary>
internal static class LoadAllocs
{
    private static readonly string[] Flow = ["Main", "Options", "GameStadium1", "Main", "Options", "GameStadium2"];

    public static int Run(int rounds, bool byType, bool firstRound = false)
    {
        using var m = new BenchMatch("Entrance");
        var host = new HeadlessHost(m.World);
        host.RunFrames(30);
        var first = new long[Flow.Length];
        var later = new long[Flow.Length];
        using var sampler = byType ? new AllocationSampler() : null;
        for (int r = 0; r < rounds; r++)
        {
            // the first round alone, or every round after it
            if (sampler is not null) sampler.On = firstRound ? r == 0 : r >= 1;
            for (int i = 0; i < Flow.Length; i++)
            {
                long bytes = Load(m.World, host, Flow[i]);
                if (r == 0) first[i] = bytes; else later[i] += bytes;
            }
        }
        Console.WriteLine("scene load (game thread, the load and its next 3 frames): first round / mean of the next rounds");
        for (int i = 0; i < Flow.Length; i++)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {Flow[i],-14} {first[i] / 1024.0,9:0.0} KB {later[i] / 1024.0 / Math.Max(1, rounds - 1),9:0.0} KB"));
        if (sampler is not null) sampler.Print(firstRound ? 1 : rounds - 1);
        return 0;
    }

    private static long Load(World world, HeadlessHost host, string scene)
    {
        if (scene.StartsWith("GameStadium", StringComparison.Ordinal))
        {
            // as the options screen's play press leads to it: the content started ahead, a second before the load
            var layout = Catalogue.Current.Stadiums.First(s => s.SceneName == scene).Layout;
            MatchScene.Prepare(world, layout, TheVariables.yourteam, TheVariables.opponentteam);
            host.RunFrames(60);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.LoadSceneNow(scene);
        host.RunFrames(3);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        host.RunFrames(30);
        return bytes;
    }

    /// <summary>The runtime's allocation-tick events, summed by type, while on.</summary>
    private sealed class AllocationSampler : EventListener
    {
        private readonly Dictionary<string, (long Samples, long Bytes)> _byType = new();
        public bool On { get; set; }

        // the game thread's id as the events carry it (the kernel's, on Linux); 0 takes every thread
        private readonly long _thread = OperatingSystem.IsLinux() ? gettid() : 0;

        [System.Runtime.InteropServices.DllImport("libc")]
        private static extern int gettid();

        protected override void OnEventSourceCreated(EventSource source)
        {
            // the GC keyword, verbose: allocation ticks
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!On || (_thread != 0 && e.OSThreadId != _thread) || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
            int at = e.PayloadNames!.IndexOf("TypeName");
            int size = e.PayloadNames.IndexOf("AllocationAmount64");
            string type = at >= 0 ? e.Payload[at] as string ?? "?" : "?";
            long bytes = size >= 0 ? Convert.ToInt64(e.Payload[size], CultureInfo.InvariantCulture) : 0;
            lock (_byType)
            {
                _byType.TryGetValue(type, out var t);
                _byType[type] = (t.Samples + 1, t.Bytes + bytes);
            }
        }

        public void Print(int rounds)
        {
            lock (_byType)
            {
                long all = _byType.Values.Sum(v => v.Bytes);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"allocation samples over {rounds} rounds (game thread), by type: {all / 1024.0 / Math.Max(1, rounds):0.0} KB a round"));
                foreach (var (type, t) in _byType.OrderByDescending(kv => kv.Value.Bytes).Take(40))
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {t.Bytes * 100.0 / Math.Max(1, all),5:0.0}%  {t.Samples,6}  {type}"));
            }
        }
    }
}

using System.Diagnostics;
using Thudsphere.Engine;

namespace Thudsphere.Bench;

/// <summary>
/// Game-thread cost of one change of the profile (the three keys a pick-up sets): written on the spot, as every set
/// did before, against set in memory and written at the end of the frame off the game thread.
/// </summary>
public static class ProfileWriteBench
{
    public static void Run(int changes)
    {
        var dir = Directory.CreateTempSubdirectory("thud-bench-profile-").FullName;
        try
        {
            var onTheSpot = Time(Path.Combine(dir, "a.json"), changes, writeBehind: false);
            var behind = Time(Path.Combine(dir, "b.json"), changes, writeBehind: true);
            Console.WriteLine($"profile writes, {changes} changes of 3 keys, game-thread time per change:");
            Console.WriteLine($"  written on the spot: median {Percentile(onTheSpot, 0.5):0.0} µs, p99 {Percentile(onTheSpot, 0.99):0.0} µs");
            Console.WriteLine($"  written behind:      median {Percentile(behind, 0.5):0.0} µs, p99 {Percentile(behind, 0.99):0.0} µs");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static double[] Time(string path, int changes, bool writeBehind)
    {
        var store = new PreferenceStore(path);
        var work = new OutstandingWork();
        if (writeBehind) store.WriteBehind(work);
        var samples = new double[changes];
        for (int i = 0; i < changes; i++)
        {
            long start = Stopwatch.GetTimestamp();
            store.SetInt("Game_diamonds", i);
            store.SetInt("Game_cloudDiamonds", i / 2);
            store.SetInt("Game_pendingMoneySave", i & 1);
            store.EndFrame(i);
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            // the next frame: the write of this one has finished by then (not timed)
            while (store.HasUnsavedChanges) Thread.Sleep(0);
        }
        if (store.HasUnsavedChanges) store.Flush();
        return samples;
    }

    private static double Percentile(double[] samples, double p)
    {
        var sorted = (double[])samples.Clone();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
    }
}

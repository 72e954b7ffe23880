using System.Numerics;
using Thudsphere.Engine;

namespace Thudsphere.Bench;

/// <summary>What the benchmark prints besides the headline: the per-phase breakdown, the series and the state checksum.</summary>
internal static class Report
{
    public static void Profile(FrameProfile prof)
    {
        double n = Math.Max(1, prof.Frames);
        double total = 0;
        for (int p = 0; p < FrameProfile.PhaseCount; p++) total += FrameProfile.Microseconds(prof.Ticks((FramePhase)p));
        Console.WriteLine($"phases (µs per frame, {prof.Frames} frames, probes included):");
        for (int p = 0; p < FrameProfile.PhaseCount; p++)
        {
            double us = FrameProfile.Microseconds(prof.Ticks((FramePhase)p)) / n;
            Console.WriteLine($"  {(FramePhase)p,-16} {us,8:0.00}");
        }
        Console.WriteLine($"  {"total",-16} {total / n,8:0.00}");
        Console.WriteLine("steps by component type (µs per frame):");
        foreach (var (type, ticks) in prof.TicksByType.OrderByDescending(kv => kv.Value))
            Console.WriteLine($"  {type.Name,-24} {FrameProfile.Microseconds(ticks) / n,8:0.00}");
    }

    public static void Series(double[] samples, int chunk)
    {
        for (int start = 0; start < samples.Length; start += chunk)
        {
            int end = Math.Min(samples.Length, start + chunk);
            double sum = 0;
            for (int i = start; i < end; i++) sum += samples[i];
            Console.WriteLine($"  frames {start,5}-{end - 1,5}: mean {sum / (end - start),7:0.0} µs");
        }
    }

    /// <summary>A hash of every object's world pose and shown flag, and of the clock: equal runs give equal sums.</summary>
    public static ulong Checksum(World world)
    {
        ulong h = 14695981039346656037UL;
        void Mix(float v)
        {
            h ^= BitConverter.SingleToUInt32Bits(v);
            h *= 1099511628211UL;
        }
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var t = objects[i].Transform;
            Vector3 p = t.Position;
            Quaternion r = t.Rotation;
            Mix(p.X); Mix(p.Y); Mix(p.Z);
            Mix(r.X); Mix(r.Y); Mix(r.Z); Mix(r.W);
            Mix(objects[i].ActiveInHierarchy ? 1 : 0);
        }
        Mix((float)world.Time.TimeAsDouble);
        return h;
    }
}

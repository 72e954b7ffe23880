/*
 * Turns the results of a benchmark run into console text, and folds a world's state into one
 * number for comparing runs. Some methods work on measurements already taken (accumulated phase
 * ticks, per-frame times, bytes per frame), while others walk a live world and only read it. They
 * share no state and do not call one another, so a caller may use them singly and in whatever
 * order suits it.
 */
using System.Numerics;
using Thudsphere.Engine;

namespace Thudsphere.Bench;

/// <summary>What the benchmark prints besides the headline: the per-phase breakdown, the series and the state checksum.</summary>
internal static class Report
{
    public static void Profile(FrameProfile prof)
    {
        // With no frames recorded the divisor is 1, so the averages print as plain totals instead
        // of dividing by zero.
        double n = Math.Max(1, prof.Frames);
        double total = 0;
        for (int p = 0; p < FrameProfile.PhaseCount; p++) total += FrameProfile.Microseconds(prof.Ticks((FramePhase)p));
        Console.WriteLine($"phases (µs per frame, {prof.Frames} frames, probes included):");
        for (int p = 0; p < FrameProfile.PhaseCount; p++)
        {
            // Ticks are summed over the whole run and so divided by the frame count; the bytes
            // below stay a run total and are printed only when above zero.
            double us = FrameProfile.Microseconds(prof.Ticks((FramePhase)p)) / n;
            long bytes = prof.Bytes((FramePhase)p);
            Console.WriteLine($"  {(FramePhase)p,-16} {us,8:0.00}{(bytes > 0 ? $"   ({bytes} bytes allocated in all)" : "")}");
        }
        Console.WriteLine($"  {"total",-16} {total / n,8:0.00}");
        if (!prof.ByComponentType) return;
        Console.WriteLine("steps by component type (µs per frame):");
        foreach (var (type, ticks) in prof.TicksByType.OrderByDescending(kv => kv.Value))
            Console.WriteLine($"  {type.Name,-24} {FrameProfile.Microseconds(ticks) / n,8:0.00}");
    }

    /// <summary>Where the slowest hundredth of the frames spends its time, phase by phase, beside the typical frame.</summary>
    public static void Spikes(Timing t)
    {
        if (t.PhaseTicks is not { } ticks || t.Samples.Length == 0) return;
        int n = t.Samples.Length, phases = FrameProfile.PhaseCount;
        // PhaseTicks is one flat array with a row of phases per frame: with 10 phases, phase 3 of
        // frame 2 is at index 23.
        double Phase(int frame, int p) => FrameProfile.Microseconds(ticks[frame * phases + p]);
        var order = new int[n];
        for (int i = 0; i < n; i++) order[i] = i;
        // Sorting a copy as keys leaves the frame numbers in order from fastest to slowest.
        // Samples itself must keep frame order, because the same index also reads PathMicroseconds
        // and PhaseTicks.
        Array.Sort(t.Samples.ToArray(), order);
        // 250 frames give the slowest 2; fewer than 100 still give 1, which keeps the division by
        // slow valid.
        int slow = Math.Max(1, n / 100);
        Console.WriteLine($"slowest {slow} frames beside the middle half (µs per frame, probes included):");
        for (int p = 0; p < phases; p++)
        {
            double top = 0, mid = 0;
            for (int k = n - slow; k < n; k++) top += Phase(order[k], p);
            // With 200 frames this sums ranks 50 to 149 and divides by 100. A single frame leaves
            // the range empty, and the divisor of at least 1 makes the figure 0.
            for (int k = n / 4; k < 3 * n / 4; k++) mid += Phase(order[k], p);
            Console.WriteLine($"  {(FramePhase)p,-16} {top / slow,8:0.00} {mid / Math.Max(1, n / 2),8:0.00}");
        }
        int searching = 0, over = 0, overSearching = 0;
        for (int i = 0; i < n; i++)
        {
            if (t.PathMicroseconds[i] > 10) searching++;
            // A frame exactly at the percentile does not count as over it. The path-work count
            // above comes first because it covers all frames.
            if (t.Samples[i] <= t.P99) continue;
            over++;
            if (t.PathMicroseconds[i] > 5) overSearching++;
        }
        Console.WriteLine($"frames with over 10 µs of path work: {searching}; of the {over} over the 99th percentile, {overSearching} have over 5 µs of it");
        Console.WriteLine("the slowest frames, with their two largest phases:");
        for (int k = n - 1; k >= Math.Max(0, n - 20); k--)
        {
            int f = order[k], first = 0, second = 1;
            for (int p = 0; p < phases; p++)
            {
                // A new largest phase demotes the old one to second. Times 3, 7, 5 go from (0, 1)
                // to first 1, second 0, then second becomes 2; on a tie the earlier phase keeps
                // its place.
                if (Phase(f, p) > Phase(f, first)) { second = first; first = p; }
                else if (p != first && Phase(f, p) > Phase(f, second)) second = p;
            }
            Console.WriteLine($"  frame {f,5} {t.Samples[f],7:0.0} µs: {(FramePhase)first} {Phase(f, first):0.0}, {(FramePhase)second} {Phase(f, second):0.0}, path work {t.PathMicroseconds[f]:0.0}");
        }
    }

    public static void Allocations(long[] bytes)
    {
        int frames = 0;
        for (int i = 0; i < bytes.Length; i++)
        {
            if (bytes[i] == 0) continue;
            frames++;
            Console.WriteLine($"  frame {i,5} allocated {bytes[i]} bytes");
        }
        Console.WriteLine($"{frames} of {bytes.Length} timed frames allocated");
    }

    /// <summary>
    /// The chunk must be positive, since it is what moves start forward.
    /// </summary>
    public static void Series(double[] samples, int chunk)
    {
        for (int start = 0; start < samples.Length; start += chunk)
        {
            // The last chunk may be short: 250 samples in chunks of 100 end with frames 200-249,
            // averaged over 50.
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
            // The exact bits are mixed in, so the smallest rounding difference changes the sum,
            // and 0 and -0 count as different.
            h ^= BitConverter.SingleToUInt32Bits(v);
            h *= 1099511628211UL;
        }
        var objects = world.Objects;
        // Each step depends on the hash so far, so the order of the objects matters as well as
        // their poses.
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

    /// <summary>What the scene is made of: components by type (shown / all), colliders by kind, and the deepest object.</summary>
    public static void Census(World world)
    {
        var byType = new SortedDictionary<string, (int Shown, int All)>();
        foreach (var c in world.AllComponents)
        {
            // A name not seen yet leaves n at (0, 0), so its first component stores (1, 1) if
            // active or (0, 1) if not. Types sharing a short name are counted together.
            byType.TryGetValue(c.GetType().Name, out var n);
            byType[c.GetType().Name] = (n.Shown + (c.IsActiveAndEnabled ? 1 : 0), n.All + 1);
        }
        Console.WriteLine($"components {world.AllComponents.Count}, objects {world.Objects.Count}, roots {world.Roots.Count}:");
        foreach (var (name, n) in byType) Console.WriteLine($"  {name,-24} {n.Shown,4} / {n.All,4}");
        int triggers = 0, live = 0, depth = 0;
        foreach (var c in world.Physics.Colliders)
        {
            if (c.IsActiveAndEnabled) live++;
            if (c.IsTrigger) triggers++;
        }
        foreach (var o in world.Objects)
        {
            // Counts the steps up to the root: a root has depth 0, its grandchild 2.
            int d = 0;
            for (var p = o.Parent; p is not null; p = p.Parent) d++;
            depth = Math.Max(depth, d);
        }
        Console.WriteLine($"colliders {world.Physics.Colliders.Count} ({live} live, {triggers} triggers), deepest object {depth} below its root, UI rects {world.UI.DrawList.Count}");
    }
}

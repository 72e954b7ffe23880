using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Thudsphere.Engine.Navigation;

/// <summary>A* open list: a binary min-heap of cells by score, with lowering of a queued cell's score.</summary>
internal sealed class OpenSet
{
    // each entry carries its score, so a comparison reads the heap alone and not a second array
    private Entry[] _heap = [];
    private int[] _slot = [];

    // the score first: the heap reads an entry as one word, score low (see Score and Cell below)
    [StructLayout(LayoutKind.Sequential)]
    public struct Entry
    {
        public float Score;
        public int Cell;
    }

    public int Count { get; set; }

    /// <summary>The entries and each cell's place among them, for a search loop that works on them in place.</summary>
    public Entry[] Heap => _heap;
    public int[] Slot => _slot;

    public void Allocate(int cells)
    {
        // one past the last cell: the room the last entry leaves holds a score no child beats
        _heap = new Entry[cells + 1];
        _slot = new int[cells];
    }

    public void Clear() => Count = 0;

    public void Push(int cell, float score) =>
        Up(ref MemoryMarshal.GetArrayDataReference(_heap), ref MemoryMarshal.GetArrayDataReference(_slot), Count++, cell, score);

    public void Decrease(int cell, float score) =>
        Up(ref MemoryMarshal.GetArrayDataReference(_heap), ref MemoryMarshal.GetArrayDataReference(_slot), _slot[cell], cell, score);

    public int Pop()
    {
        int top = _heap[0].Cell;
        int count = --Count;
        if (count > 0) Refill(ref MemoryMarshal.GetArrayDataReference(_heap), ref MemoryMarshal.GetArrayDataReference(_slot), count);
        return top;
    }

    // the heap's steps on its storage in place (no bounds checks: every index is below the count, and the
    // storage has room for every cell and one more), so a search loop can inline them

    /// <summary>Moves the cell's entry, given its new score, up from place <paramref name="i"/> to where it belongs.</summary>
    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
    public static void Up(ref Entry heap, ref int slot, int i, int cell, float s)
    {
        ref ulong h = ref Unsafe.As<Entry, ulong>(ref heap);
        uint bits = BitConverter.SingleToUInt32Bits(s);
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            ulong parent = Unsafe.Add(ref h, p);
            if (Score(parent) <= bits) break;
            Unsafe.Add(ref h, i) = parent;
            Unsafe.Add(ref slot, Cell(parent)) = i;
            i = p;
        }
        Unsafe.Add(ref h, i) = bits | (ulong)(uint)cell << 32;
        Unsafe.Add(ref slot, cell) = i;
    }

    /// <summary>
    /// Fills the emptied top with the last entry (at <paramref name="count"/>, the count left). The hole goes down the
    /// smaller children to the bottom, then the entry climbs back past those not below it: the same place a sift
    /// from the top finds, in about half the comparisons, as the last entry nearly always belongs near the bottom.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Refill(ref Entry heap, ref int slot, int count)
    {
        ref ulong h = ref Unsafe.As<Entry, ulong>(ref heap);
        ulong e = Unsafe.Add(ref h, count);
        uint score = Score(e);
        Unsafe.Add(ref heap, count).Score = float.PositiveInfinity;
        int i = 0;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= count) break;
            // both children at once, the lower picked without a branch: the right only when strictly lower (past
            // the end it is the room left, which never is)
            ulong left = Unsafe.Add(ref h, c), right = Unsafe.Add(ref h, c + 1);
            int takeRight = Score(right) < Score(left) ? 1 : 0;
            ulong child = left ^ ((left ^ right) & (0UL - (ulong)takeRight));
            c += takeRight;
            Unsafe.Add(ref h, i) = child;
            Unsafe.Add(ref slot, Cell(child)) = i;
            i = c;
        }
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            ulong parent = Unsafe.Add(ref h, p);
            if (Score(parent) < score) break;
            Unsafe.Add(ref h, i) = parent;
            Unsafe.Add(ref slot, Cell(parent)) = i;
            i = p;
        }
        Unsafe.Add(ref h, i) = e;
        Unsafe.Add(ref slot, Cell(e)) = i;
    }

    // an entry as one word: the score's bits low, the cell high. Scores are never negative (costs and estimates of
    // distance), and the bits of floats that are not order as the floats do, so the heap compares them as integers.
    private static uint Score(ulong entry) => (uint)entry;
    private static int Cell(ulong entry) => (int)(entry >> 32);
}

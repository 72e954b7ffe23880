/*
 * Finds candidate collider pairs by filing shapes under square cells on the X/Z ground plane, so
 * height counts only in the final bounds test. Build writes each shape's cell range and Large flag
 * back into the shape array, then sorts the cell entries by key. CollectPairs walks runs of equal
 * keys and afterwards checks the large shapes against all members. It relies on those written
 * fields and stored indices, so it needs the same array, in the same order, as the last Build.
 */
namespace Thudsphere.Engine.Physics;

/// <summary>Broad phase: a uniform ground grid of sorted (cell, shape) entries; huge shapes are checked against all.</summary>
internal sealed class SpatialGrid
{
    private const int MaxCellsPerShape = 64;
    /// <summary>
    /// Clamping cells to this range keeps the float-to-int cast and the cell-span subtraction
    /// within int; the widest span is 2^29 + 1 cells.
    /// </summary>
    private const int CellLimit = 1 << 28;

    private long[] _keys = new long[256];
    private int[] _items = new int[256];
    private int _entries;
    private int[] _members = new int[128];
    private int _memberCount;
    private int[] _large = new int[16];
    private int _largeCount;
    private float _inv = 1f;

    public float CellSize { get; private set; } = 1f;

    /// <summary>Room for this many shapes, each in a few cells, so that the storage does not grow mid-match.</summary>
    public void Reserve(int shapes)
    {
        int entries = shapes * 4;
        if (_keys.Length < entries)
        {
            Array.Resize(ref _keys, entries);
            Array.Resize(ref _items, entries);
        }
        if (_members.Length < shapes) Array.Resize(ref _members, shapes);
    }

    /// <summary>Files the shapes that pass the filter (all, or solids only) under the cells their bounds cover.</summary>
    public void Build(Shape[] shapes, int count, float cellSize, bool solidsOnly)
    {
        CellSize = cellSize;
        _inv = 1f / cellSize;
        _entries = 0;
        _memberCount = 0;
        _largeCount = 0;
        for (int i = 0; i < count; i++)
        {
            ref var s = ref shapes[i];
            if (solidsOnly && s.IsTrigger) continue;
            Add(ref _members, ref _memberCount, i);
            s.Cx0 = Cell(s.Min.X);
            s.Cz0 = Cell(s.Min.Z);
            s.Cx1 = Cell(s.Max.X);
            s.Cz1 = Cell(s.Max.Z);
            // Widened to long before multiplying, since two clamped spans can exceed int. An 8 by
            // 8 footprint (64) stays in the grid; 9 by 8 (72) goes to the large list.
            long cells = (long)(s.Cx1 - s.Cx0 + 1) * (s.Cz1 - s.Cz0 + 1);
            s.Large = cells > MaxCellsPerShape;
            if (s.Large)
            {
                Add(ref _large, ref _largeCount, i);
                continue;
            }
            for (int x = s.Cx0; x <= s.Cx1; x++)
                for (int z = s.Cz0; z <= s.Cz1; z++)
                {
                    if (_entries == _keys.Length)
                    {
                        Array.Resize(ref _keys, _entries * 2);
                        Array.Resize(ref _items, _entries * 2);
                    }
                    _keys[_entries] = Key(x, z);
                    _items[_entries++] = i;
                }
        }
        // Sorting brings entries of one cell together, which CollectPairs needs. Order within a
        // cell is not guaranteed, hence its Min/Max on the indices.
        Array.Sort(_keys, _items, 0, _entries);
    }

    /// <summary>Every pair whose bounds overlap, each once (lower shape index first).</summary>
    public void CollectPairs(Shape[] shapes, PairList pairs)
    {
        pairs.Clear();
        int start = 0;
        while (start < _entries)
        {
            long key = _keys[start];
            int end = start + 1;
            while (end < _entries && _keys[end] == key) end++;
            int cx = (int)(key >> 32), cz = (int)key;
            for (int a = start; a < end; a++)
                for (int b = a + 1; b < end; b++)
                {
                    int i = _items[a], j = _items[b];
                    ref var si = ref shapes[i];
                    ref var sj = ref shapes[j];
                    // a pair sharing several cells is taken only in the first cell both cover
                    if (Math.Max(si.Cx0, sj.Cx0) != cx || Math.Max(si.Cz0, sj.Cz0) != cz) continue;
                    if (Overlap.Bounds(si, sj)) pairs.Add(Math.Min(i, j), Math.Max(i, j));
                }
            start = end;
        }
        for (int l = 0; l < _largeCount; l++)
        {
            int i = _large[l];
            for (int m = 0; m < _memberCount; m++)
            {
                int j = _members[m];
                // Two large shapes meet twice in these loops; large 3 and 7 pair at i = 3 and are
                // skipped at i = 7.
                if (j == i || (shapes[j].Large && j < i)) continue;
                if (Overlap.Bounds(shapes[i], shapes[j])) pairs.Add(Math.Min(i, j), Math.Max(i, j));
            }
        }
    }

    private int Cell(float v)
    {
        // Floor, not truncation, so -0.5 falls in cell -1 instead of sharing cell 0.
        float c = MathF.Floor(v * _inv);
        return c < -CellLimit ? -CellLimit : c > CellLimit ? CellLimit : (int)c;
    }

    /// <summary>
    /// The uint cast stops a negative z from sign-extending over the x half; CollectPairs casts the
    /// low half back to int to recover it.
    /// </summary>
    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    private static void Add(ref int[] list, ref int count, int value)
    {
        if (count == list.Length) Array.Resize(ref list, count * 2);
        list[count++] = value;
    }
}

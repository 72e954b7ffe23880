namespace Thudsphere.Engine.Physics;

/// <summary>
/// Every pair of shapes whose bounds overlap, each once, in shape order (lower index, then higher): a flat
/// check of all pairs for a few shapes, the grid for many. Both give the same pairs in the same order.
/// </summary>
internal sealed class BroadPhase
{
    private readonly SpatialGrid _grid = new();
    private Bounds[] _bounds = new Bounds[64];
    private int[] _index = new int[64];

    private struct Bounds
    {
        public float MinX, MaxX, MinZ, MaxZ, MinY, MaxY;
        public bool IsTrigger;
    }

    /// <summary>Up to this many shapes are checked pair by pair; more go through the grid.</summary>
    public int FlatLimit { get; set; } = 64;

    public float CellSize => _grid.CellSize;

    public bool NeedsCellSize(int count) => count > FlatLimit;

    /// <summary>
    /// The pairs among the shapes that pass the filter: solids only (for the pushes), or all shapes with at
    /// least one trigger volume in each pair (for the entries).
    /// </summary>
    public void Collect(Shape[] shapes, int count, float cellSize, bool solidsOnly, PairList pairs)
    {
        int m = Participants(shapes, count, solidsOnly);
        if (m > FlatLimit)
        {
            _grid.Build(shapes, count, cellSize, solidsOnly);
            _grid.CollectPairs(shapes, pairs);
            if (!solidsOnly) pairs.KeepTriggerPairs(shapes);
            pairs.Sort();
            return;
        }
        pairs.Clear();
        var bounds = _bounds;
        var index = _index;
        for (int a = 0; a < m; a++)
        {
            ref var ba = ref bounds[a];
            for (int b = a + 1; b < m; b++)
            {
                ref var bb = ref bounds[b];
                if (!solidsOnly && !ba.IsTrigger && !bb.IsTrigger) continue;
                // touching counts, as in the exact tests
                if (ba.MinX <= bb.MaxX && bb.MinX <= ba.MaxX &&
                    ba.MinY <= bb.MaxY && bb.MinY <= ba.MaxY &&
                    ba.MinZ <= bb.MaxZ && bb.MinZ <= ba.MaxZ)
                    pairs.Add(index[a], index[b]);
            }
        }
    }

    /// <summary>Copies the bounds of the shapes taking part into a tight list, in shape order.</summary>
    private int Participants(Shape[] shapes, int count, bool solidsOnly)
    {
        if (_bounds.Length < count)
        {
            _bounds = new Bounds[Math.Max(count, _bounds.Length * 2)];
            _index = new int[_bounds.Length];
        }
        int m = 0;
        for (int i = 0; i < count; i++)
        {
            ref var s = ref shapes[i];
            if (solidsOnly && s.IsTrigger) continue;
            ref var b = ref _bounds[m];
            b.MinX = s.Min.X; b.MaxX = s.Max.X;
            b.MinY = s.Min.Y; b.MaxY = s.Max.Y;
            b.MinZ = s.Min.Z; b.MaxZ = s.Max.Z;
            b.IsTrigger = s.IsTrigger;
            _index[m++] = i;
        }
        return m;
    }
}

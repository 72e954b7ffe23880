using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Thudsphere.Engine.Physics;

/// <summary>
/// Every pair of shapes whose bounds overlap, once each (lower shape index first): checked four at a time for a few
/// shapes, through the grid for many; for the trigger pass, from a few dozen on, swept along X in no set order.
/// </summary>
internal sealed class BroadPhase
{
    private const int Lanes = 4;

    private readonly SpatialGrid _grid = new();
    // the bounds of the shapes taking part, one array per side, padded to whole lanes with bounds that meet nothing
    private float[] _minX = new float[64], _maxX = new float[64];
    private float[] _minY = new float[64], _maxY = new float[64];
    private float[] _minZ = new float[64], _maxZ = new float[64];
    private int[] _trigger = new int[64];
    private int[] _index = new int[64];
    // the sweep: participants by their lowest X, kept from step to step (shapes barely move between steps, so an
    // insertion sort puts it right), and their bounds copied in that order, padded as above
    private int[] _order = new int[64];
    private float[] _sortKeys = new float[64];
    private float[] _sMinX = new float[64], _sMaxX = new float[64];
    private float[] _sMinY = new float[64], _sMaxY = new float[64];
    private float[] _sMinZ = new float[64], _sMaxZ = new float[64];
    private int[] _sTrigger = new int[64];
    private int[] _sIndex = new int[64];
    private int _orderCount = -1;

    /// <summary>Up to this many shapes are checked pair by pair; more go through the grid.</summary>
    public int FlatLimit { get; set; } = 512;

    public float CellSize => _grid.CellSize;

    /// <summary>From this many shapes on (up to the flat limit), a pass that takes pairs in any order sweeps.</summary>
    public int SweepFrom { get; set; } = 64;

    public bool NeedsCellSize(int count) => count > FlatLimit;

    public void Reserve(int shapes) => _grid.Reserve(shapes);

    /// <summary>
    /// The pairs among the shapes that pass the filter: solids only (for the pushes), or all shapes with at
    /// least one trigger volume in each pair (for the entries). In shape order unless <paramref name="anyOrder"/>
    /// lets it sweep; the result says whether they are in shape order.
    /// </summary>
    public bool Collect(Shape[] shapes, int count, float cellSize, bool solidsOnly, PairList pairs, bool anyOrder = false)
    {
        int m = Participants(shapes, count, solidsOnly);
        if (m > FlatLimit)
        {
            _grid.Build(shapes, count, cellSize, solidsOnly);
            _grid.CollectPairs(shapes, pairs);
            if (!solidsOnly) pairs.KeepTriggerPairs(shapes);
            pairs.Sort();
            return true;
        }
        pairs.Clear();
        if (anyOrder && m >= SweepFrom)
        {
            Sweep(m, solidsOnly, pairs);
            return false;
        }
        CollectFlat(m, solidsOnly, pairs);
        return true;
    }

    /// <summary>
    /// Sort and sweep along X, four at a time: each participant is checked only against those after it whose X
    /// range starts inside its own (in a crowd about a tenth of all pairs), not against every later one.
    /// </summary>
    private void Sweep(int m, bool solidsOnly, PairList pairs)
    {
        SortByMinX(m);
        var order = _order;
        for (int s = 0; s < m; s++)
        {
            int p = order[s];
            _sMinX[s] = _minX[p]; _sMaxX[s] = _maxX[p];
            _sMinY[s] = _minY[p]; _sMaxY[s] = _maxY[p];
            _sMinZ[s] = _minZ[p]; _sMaxZ[s] = _maxZ[p];
            _sTrigger[s] = _trigger[p];
            _sIndex[s] = _index[p];
        }
        // a run of four read from the last participant reaches three past it
        for (int p = m; p < m + Lanes; p++)
        {
            _sMinX[p] = _sMinY[p] = _sMinZ[p] = float.PositiveInfinity;
            _sMaxX[p] = _sMaxY[p] = _sMaxZ[p] = float.NegativeInfinity;
            _sTrigger[p] = 0;
        }
        ref float minX = ref _sMinX[0], maxX = ref _sMaxX[0];
        ref float minY = ref _sMinY[0], maxY = ref _sMaxY[0];
        ref float minZ = ref _sMinZ[0], maxZ = ref _sMaxZ[0];
        ref int trigger = ref _sTrigger[0];
        for (int a = 0; a < m - 1; a++)
        {
            // sorted by the lowest X, so no later range that starts past a's end can meet it (the padding past
            // the end starts at infinity); those before are tested on every side, as the flat check does
            float reach = _sMaxX[a];
            var box = new LaneBox(_sMinX[a], reach, _sMinY[a], _sMaxY[a], _sMinZ[a], _sMaxZ[a]);
            var need = solidsOnly || _sTrigger[a] != 0 ? Vector128<int>.AllBitsSet : Vector128<int>.Zero;
            for (int b0 = a + 1; _sMinX[b0] <= reach; b0 += Lanes)
            {
                nuint at = (nuint)b0;
                var hit = box.Meets(ref minX, ref maxX, ref minY, ref maxY, ref minZ, ref maxZ, at) & (need | Vector128.LoadUnsafe(ref trigger, at));
                uint bits = hit.ExtractMostSignificantBits();
                while (bits != 0)
                {
                    int b = b0 + BitOperations.TrailingZeroCount(bits);
                    int i = _sIndex[a], j = _sIndex[b];
                    if (i < j) pairs.Add(i, j);
                    else pairs.Add(j, i);
                    bits &= bits - 1;
                }
            }
        }
    }

    /// <summary>Puts the participants in order of their lowest X, from the last step's order when the count is the same.</summary>
    private void SortByMinX(int m)
    {
        if (_order.Length < m + Lanes)
        {
            int size = Math.Max(_minX.Length, m + Lanes);
            _order = new int[size];
            _sortKeys = new float[size];
            _sMinX = new float[size]; _sMaxX = new float[size];
            _sMinY = new float[size]; _sMaxY = new float[size];
            _sMinZ = new float[size]; _sMaxZ = new float[size];
            _sTrigger = new int[size];
            _sIndex = new int[size];
            _orderCount = -1;
        }
        var order = _order;
        var minX = _minX;
        if (m != _orderCount)
        {
            // shapes came or went: sorted afresh (which pairs meet does not depend on how ties fall)
            for (int p = 0; p < m; p++)
            {
                order[p] = p;
                _sortKeys[p] = minX[p];
            }
            Array.Sort(_sortKeys, order, 0, m);
            _orderCount = m;
            return;
        }
        for (int s = 1; s < m; s++)
        {
            int p = order[s];
            float key = minX[p];
            int t = s - 1;
            while (t >= 0 && minX[order[t]] > key)
            {
                order[t + 1] = order[t];
                t--;
            }
            order[t + 1] = p;
        }
    }

    private void CollectFlat(int m, bool solidsOnly, PairList pairs)
    {
        ref float minX = ref _minX[0], maxX = ref _maxX[0];
        ref float minY = ref _minY[0], maxY = ref _maxY[0];
        ref float minZ = ref _minZ[0], maxZ = ref _maxZ[0];
        ref int trigger = ref _trigger[0];
        for (int a = 0; a < m - 1; a++)
        {
            var box = new LaneBox(_minX[a], _maxX[a], _minY[a], _maxY[a], _minZ[a], _maxZ[a]);
            // for the entries a pair needs a trigger volume on one side at least
            var need = solidsOnly || _trigger[a] != 0 ? Vector128<int>.AllBitsSet : Vector128<int>.Zero;
            int first = a + 1;
            for (int b0 = first & ~(Lanes - 1); b0 < m; b0 += Lanes)
            {
                nuint at = (nuint)b0;
                var hit = box.Meets(ref minX, ref maxX, ref minY, ref maxY, ref minZ, ref maxZ, at) & (need | Vector128.LoadUnsafe(ref trigger, at));
                uint bits = hit.ExtractMostSignificantBits();
                if (b0 < first) bits &= ~((1u << (first - b0)) - 1);
                while (bits != 0)
                {
                    int j = BitOperations.TrailingZeroCount(bits);
                    pairs.Add(_index[a], _index[b0 + j]);
                    bits &= bits - 1;
                }
            }
        }
    }

    /// <summary>Copies the bounds of the shapes taking part into the side arrays, in shape order.</summary>
    private int Participants(Shape[] shapes, int count, bool solidsOnly)
    {
        int need = (count + Lanes - 1) & ~(Lanes - 1);
        if (_minX.Length < need) Grow(Math.Max(need, _minX.Length * 2));
        int m = 0;
        for (int i = 0; i < count; i++)
        {
            ref var s = ref shapes[i];
            if (solidsOnly && s.IsTrigger) continue;
            _minX[m] = s.Min.X; _maxX[m] = s.Max.X;
            _minY[m] = s.Min.Y; _maxY[m] = s.Max.Y;
            _minZ[m] = s.Min.Z; _maxZ[m] = s.Max.Z;
            _trigger[m] = s.IsTrigger ? -1 : 0;
            _index[m++] = i;
        }
        for (int p = m; p < ((m + Lanes - 1) & ~(Lanes - 1)); p++)
        {
            _minX[p] = _minY[p] = _minZ[p] = float.PositiveInfinity;
            _maxX[p] = _maxY[p] = _maxZ[p] = float.NegativeInfinity;
            _trigger[p] = 0;
        }
        return m;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Grow(int size)
    {
        _minX = new float[size]; _maxX = new float[size];
        _minY = new float[size]; _maxY = new float[size];
        _minZ = new float[size]; _maxZ = new float[size];
        _trigger = new int[size];
        _index = new int[size];
    }

    /// <summary>One shape's bounds in every lane, tested against four shapes' bounds at once.</summary>
    private readonly struct LaneBox(float minX, float maxX, float minY, float maxY, float minZ, float maxZ)
    {
        private readonly Vector128<float> _minX = Vector128.Create(minX), _maxX = Vector128.Create(maxX);
        private readonly Vector128<float> _minY = Vector128.Create(minY), _maxY = Vector128.Create(maxY);
        private readonly Vector128<float> _minZ = Vector128.Create(minZ), _maxZ = Vector128.Create(maxZ);

        /// <summary>All bits set in each lane whose bounds meet these; touching counts, as in the exact tests.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public Vector128<int> Meets(ref float minX, ref float maxX, ref float minY, ref float maxY, ref float minZ, ref float maxZ, nuint at) =>
            (Vector128.LessThanOrEqual(_minX, Vector128.LoadUnsafe(ref maxX, at))
             & Vector128.LessThanOrEqual(Vector128.LoadUnsafe(ref minX, at), _maxX)
             & Vector128.LessThanOrEqual(_minY, Vector128.LoadUnsafe(ref maxY, at))
             & Vector128.LessThanOrEqual(Vector128.LoadUnsafe(ref minY, at), _maxY)
             & Vector128.LessThanOrEqual(_minZ, Vector128.LoadUnsafe(ref maxZ, at))
             & Vector128.LessThanOrEqual(Vector128.LoadUnsafe(ref minZ, at), _maxZ)).AsInt32();
    }
}

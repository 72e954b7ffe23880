using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Thudsphere.Engine.Physics;

/// <summary>Every pair of shapes whose bounds overlap, once each, in shape order: checked four at a time for a few shapes, through the grid for many.</summary>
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

    /// <summary>Up to this many shapes are checked pair by pair; more go through the grid.</summary>
    public int FlatLimit { get; set; } = 512;

    public float CellSize => _grid.CellSize;

    public bool NeedsCellSize(int count) => count > FlatLimit;

    public void Reserve(int shapes) => _grid.Reserve(shapes);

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
        CollectFlat(m, solidsOnly, pairs);
    }

    private void CollectFlat(int m, bool solidsOnly, PairList pairs)
    {
        ref float minX = ref _minX[0], maxX = ref _maxX[0];
        ref float minY = ref _minY[0], maxY = ref _maxY[0];
        ref float minZ = ref _minZ[0], maxZ = ref _maxZ[0];
        ref int trigger = ref _trigger[0];
        for (int a = 0; a < m - 1; a++)
        {
            var aMinX = Vector128.Create(_minX[a]);
            var aMaxX = Vector128.Create(_maxX[a]);
            var aMinY = Vector128.Create(_minY[a]);
            var aMaxY = Vector128.Create(_maxY[a]);
            var aMinZ = Vector128.Create(_minZ[a]);
            var aMaxZ = Vector128.Create(_maxZ[a]);
            // for the entries a pair needs a trigger volume on one side at least
            var need = solidsOnly || _trigger[a] != 0 ? Vector128<int>.AllBitsSet : Vector128<int>.Zero;
            int first = a + 1;
            for (int b0 = first & ~(Lanes - 1); b0 < m; b0 += Lanes)
            {
                nuint at = (nuint)b0;
                // touching counts, as in the exact tests
                var meet = Vector128.LessThanOrEqual(aMinX, Vector128.LoadUnsafe(ref maxX, at))
                         & Vector128.LessThanOrEqual(Vector128.LoadUnsafe(ref minX, at), aMaxX)
                         & Vector128.LessThanOrEqual(aMinY, Vector128.LoadUnsafe(ref maxY, at))
                         & Vector128.LessThanOrEqual(Vector128.LoadUnsafe(ref minY, at), aMaxY)
                         & Vector128.LessThanOrEqual(aMinZ, Vector128.LoadUnsafe(ref maxZ, at))
                         & Vector128.LessThanOrEqual(Vector128.LoadUnsafe(ref minZ, at), aMaxZ);
                var hit = meet.AsInt32() & (need | Vector128.LoadUnsafe(ref trigger, at));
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
}

namespace Thudsphere.Engine.Physics;

/// <summary>Reused storage for index pairs.</summary>
internal sealed class PairList
{
    private int[] _a = new int[256];
    private int[] _b = new int[256];
    private long[] _keys = new long[256];

    public int Count { get; private set; }
    public int A(int k) => _a[k];
    public int B(int k) => _b[k];

    public void Clear() => Count = 0;

    /// <summary>Room for this many pairs, so that a crowd closing up mid-match does not grow the storage then.</summary>
    public void Reserve(int pairs)
    {
        if (_a.Length >= pairs) return;
        Array.Resize(ref _a, pairs);
        Array.Resize(ref _b, pairs);
        if (_keys.Length < pairs) _keys = new long[pairs];
    }

    public void Add(int a, int b)
    {
        if (Count == _a.Length)
        {
            Array.Resize(ref _a, Count * 2);
            Array.Resize(ref _b, Count * 2);
        }
        _a[Count] = a;
        _b[Count++] = b;
    }

    /// <summary>Puts the pairs in shape order: by the lower index, then the higher.</summary>
    public void Sort()
    {
        if (_keys.Length < Count) _keys = new long[_a.Length];
        for (int k = 0; k < Count; k++) _keys[k] = ((long)_a[k] << 32) | (uint)_b[k];
        Array.Sort(_keys, 0, Count);
        for (int k = 0; k < Count; k++)
        {
            _a[k] = (int)(_keys[k] >> 32);
            _b[k] = (int)_keys[k];
        }
    }

    /// <summary>Keeps only the pairs with at least one trigger volume, in order.</summary>
    public void KeepTriggerPairs(Shape[] shapes)
    {
        int n = 0;
        for (int k = 0; k < Count; k++)
        {
            if (!shapes[_a[k]].IsTrigger && !shapes[_b[k]].IsTrigger) continue;
            _a[n] = _a[k];
            _b[n++] = _b[k];
        }
        Count = n;
    }
}

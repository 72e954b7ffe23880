namespace Thudsphere.Engine.Physics;

/// <summary>The trigger overlaps seen last step, keyed by the two collider ids packed in one long.</summary>
internal sealed class ContactTable
{
    // the pairs of the last step, and those found so far in this one; they swap at the sweep
    private KeySet _last = new();
    private KeySet _now = new();

    public int Count => _last.Count;

    public static long Key(int idA, int idB) =>
        idA < idB ? ((long)idA << 32) | (uint)idB : ((long)idB << 32) | (uint)idA;

    public bool Contains(long key) => _last.Contains(key);

    /// <summary>Marks the pair as overlapping in this step; true when it was not overlapping before.</summary>
    public bool Touch(long key)
    {
        _now.Add(key);
        return !_last.Contains(key);
    }

    /// <summary>Room for this many overlapping pairs at once, so that the table does not grow mid-match.</summary>
    public void Reserve(int pairs)
    {
        _last.Reserve(pairs);
        _now.Reserve(pairs);
    }

    /// <summary>Drops every pair not touched in this step: they have come apart.</summary>
    public void Sweep()
    {
        (_last, _now) = (_now, _last);
        _now.Clear();
    }

    public void Forget(int id) => _last.RemoveWhere(id);

    public void Clear()
    {
        _last.Clear();
        _now.Clear();
    }

    /// <summary>An open-addressing set of non-zero keys (collider ids start at 1, so no pair packs to 0).</summary>
    private sealed class KeySet
    {
        private long[] _slots = new long[256];
        private long[] _spare = new long[128];
        private int _mask = 255;

        public int Count { get; private set; }

        private int Home(long key) => (int)((ulong)(key * -7046029254386353131L) >> 40) & _mask;

        public bool Contains(long key)
        {
            for (int i = Home(key); ; i = (i + 1) & _mask)
            {
                long k = _slots[i];
                if (k == key) return true;
                if (k == 0) return false;
            }
        }

        public void Add(long key)
        {
            if ((Count + 1) * 2 > _slots.Length) Grow();
            Insert(key);
        }

        private void Insert(long key)
        {
            for (int i = Home(key); ; i = (i + 1) & _mask)
            {
                long k = _slots[i];
                if (k == key) return;
                if (k != 0) continue;
                _slots[i] = key;
                Count++;
                return;
            }
        }

        public void Reserve(int keys)
        {
            int size = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(256, keys * 2));
            if (_slots.Length >= size) return;
            var old = _slots;
            _slots = new long[size];
            _mask = size - 1;
            Count = 0;
            for (int i = 0; i < old.Length; i++)
                if (old[i] != 0) Insert(old[i]);
            if (_spare.Length < size / 2) _spare = new long[size / 2];
        }

        private void Grow()
        {
            var old = _slots;
            _slots = new long[old.Length * 2];
            _mask = _slots.Length - 1;
            Count = 0;
            for (int i = 0; i < old.Length; i++)
                if (old[i] != 0) Insert(old[i]);
        }

        public void RemoveWhere(int id)
        {
            // open addressing cannot just blank a slot: the keys that stay are put in again
            int kept = 0;
            bool any = false;
            if (_spare.Length < Count) _spare = new long[_slots.Length];
            for (int i = 0; i < _slots.Length; i++)
            {
                long k = _slots[i];
                if (k == 0) continue;
                if ((int)(k >> 32) == id || (int)k == id) any = true;
                else _spare[kept++] = k;
            }
            if (!any) return;
            Array.Clear(_slots);
            Count = 0;
            for (int i = 0; i < kept; i++) Insert(_spare[i]);
        }

        public void Clear()
        {
            if (Count == 0) return;
            Array.Clear(_slots);
            Count = 0;
        }
    }
}

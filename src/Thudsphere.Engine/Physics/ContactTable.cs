namespace Thudsphere.Engine.Physics;

/// <summary>The trigger overlaps seen last step, keyed by the two collider ids packed in one long.</summary>
/// <remarks>
/// One open-addressing table holds every pair seen lately, each with the step it was last touched in: a step's
/// touch is a single probe, and a sweep moves the step on. Pairs not touched in the last step stay in their slots
/// as dead ones; each sweep takes the dead out of the next stretch of the table, so the whole table is gone over
/// every few dozen steps at a small, even cost, never all at once.
/// </remarks>
internal sealed class ContactTable
{
    private struct Slot
    {
        // 0: empty (collider ids start at 1, so no pair packs to 0)
        public long Key;
        // the step the pair was last touched in; 0 for none (forgotten)
        public int Step;
        // the one before it, kept from the pair's first touch in the step
        public int Prior;
    }

    private Slot[] _slots = new Slot[256];
    private int _mask = 255;
    // slots holding a key, dead ones included
    private int _used;
    // the step being gathered; the last finished one is _step - 1
    private int _step = 2;
    private int _touched;
    private Slot[] _spare = new Slot[256];

    /// <summary>Pairs touching as of the last finished step.</summary>
    public int Count { get; private set; }

    public static long Key(int idA, int idB) =>
        idA < idB ? ((long)idA << 32) | (uint)idB : ((long)idB << 32) | (uint)idA;

    private int Home(long key) => (int)((ulong)(key * -7046029254386353131L) >> 40) & _mask;

    public bool Contains(long key)
    {
        for (int i = Home(key); ; i = (i + 1) & _mask)
        {
            ref var s = ref _slots[i];
            if (s.Key == key) return s.Step == _step - 1;
            if (s.Key == 0) return false;
        }
    }

    /// <summary>Marks the pair as overlapping in this step; true when it was not overlapping before.</summary>
    public bool Touch(long key)
    {
        var slots = _slots;
        int mask = _mask;
        int i = Home(key);
        for (; ; i = (i + 1) & mask)
        {
            ref var s = ref slots[i];
            if (s.Key == key)
            {
                if (s.Step != _step)
                {
                    s.Prior = s.Step;
                    s.Step = _step;
                    _touched++;
                }
                return s.Prior != _step - 1;
            }
            if (s.Key == 0) break;
        }
        if ((_used + 1) * 2 > slots.Length)
        {
            Rebuild(slots.Length * 2);
            Insert(new Slot { Key = key, Step = _step });
        }
        else
        {
            slots[i] = new Slot { Key = key, Step = _step };
            _used++;
        }
        _touched++;
        return true;
    }

    /// <summary>Room for this many overlapping pairs at once, so that the table does not grow mid-match.</summary>
    public void Reserve(int pairs)
    {
        // the dead pairs of the last steps share the table with the live ones until a rebuild
        int size = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(256, pairs * 2));
        if (_slots.Length < size) Rebuild(size);
    }

    /// <summary>Drops every pair not touched in this step: they have come apart.</summary>
    public void Sweep()
    {
        Count = _touched;
        _touched = 0;
        _step++;
        if (_used > Count) Prune(Math.Max(64, _slots.Length / CleanSteps));
    }

    // the steps a full round of the pruning takes
    private const int CleanSteps = 32;
    private int _cursor;

    /// <summary>Takes the dead pairs out of the next <paramref name="slots"/> slots.</summary>
    private void Prune(int slots)
    {
        int mask = _mask, live = _step - 1;
        int i = _cursor & mask;
        for (int n = 0; n < slots; n++)
        {
            ref var s = ref _slots[i];
            // a removal may shift a later pair into this slot: it is looked at next, in the same slot
            if (s.Key != 0 && s.Step < live) Remove(i);
            else i = (i + 1) & mask;
        }
        _cursor = i;
    }

    /// <summary>Empties the slot, moving back the pairs after it whose probe would otherwise pass the gap.</summary>
    private void Remove(int i)
    {
        var slots = _slots;
        int mask = _mask;
        for (int j = (i + 1) & mask; slots[j].Key != 0; j = (j + 1) & mask)
        {
            int home = Home(slots[j].Key);
            // the pair at j stays where it is when its home lies after the gap, up to j (cyclically)
            bool stays = i <= j ? i < home && home <= j : i < home || home <= j;
            if (stays) continue;
            slots[i] = slots[j];
            i = j;
        }
        slots[i] = default;
        _used--;
    }

    public void Forget(int id)
    {
        int last = _step - 1;
        for (int i = 0; i < _slots.Length; i++)
        {
            ref var s = ref _slots[i];
            if (s.Key == 0 || s.Step == 0 || ((int)(s.Key >> 32) != id && (int)s.Key != id)) continue;
            if (s.Step == last) Count--;
            if (s.Step == _step) _touched--;
            s.Step = 0;
        }
    }

    public void Clear()
    {
        if (_used > 0) Array.Clear(_slots);
        _used = _touched = Count = 0;
    }

    /// <summary>A table of the given size holding the pairs of the last step and of this one; the rest go.</summary>
    private void Rebuild(int size)
    {
        // into the spare table of the same size, so a rebuild mid-match allocates nothing
        var old = _slots;
        var fresh = _spare.Length == size ? _spare : new Slot[size];
        Array.Clear(fresh);
        _slots = fresh;
        _mask = size - 1;
        _used = 0;
        for (int i = 0; i < old.Length; i++)
        {
            var s = old[i];
            if (s.Key != 0 && s.Step >= _step - 1) Insert(s);
        }
        _spare = old.Length == size ? old : new Slot[size];
    }

    private void Insert(Slot slot)
    {
        for (int i = Home(slot.Key); ; i = (i + 1) & _mask)
        {
            if (_slots[i].Key != 0) continue;
            _slots[i] = slot;
            _used++;
            return;
        }
    }
}

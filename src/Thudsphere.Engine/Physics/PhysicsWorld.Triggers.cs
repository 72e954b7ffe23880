namespace Thudsphere.Engine.Physics;

// Trigger entries: found after the pushes, reported once per entry after the whole step is known.
public sealed partial class PhysicsWorld
{
    private readonly ContactTable _contacts = new();
    private Entry[] _entries = new Entry[64];
    // each entry's place in shape order (its pair's indices, then the lower one's side first), for pairs swept in no set order
    private long[] _entryOrder = new long[64];
    private int _entryCount;

    private struct Entry
    {
        public Collider Trigger;
        public Collider Other;
    }

    private void DetectTriggers(float cell)
    {
        // which pairs touch does not depend on the order they are looked at in, the entries' order does: entries
        // of pairs swept in no set order are put in shape order afterwards
        bool ordered = _broad.Collect(_shapes, _count, cell, solidsOnly: false, _pairs, anyOrder: true);
        CandidatePairs = _pairs.Count;
        for (int k = 0; k < _pairs.Count; k++)
        {
            int ia = _pairs.A(k), ib = _pairs.B(k);
            ref var a = ref _shapes[ia];
            ref var b = ref _shapes[ib];
            if (a.Root == b.Root && (a.IgnoresOwnTree || b.IgnoresOwnTree)) continue;
            if (!Overlap.Test(a, b)) continue;
            if (!_contacts.Touch(ContactTable.Key(a.Id, b.Id))) continue;
            long place = ((long)ia << 33) | ((long)ib << 1);
            if (a.IsTrigger) AddEntry(a.Collider, b.Collider, place);
            if (b.IsTrigger) AddEntry(b.Collider, a.Collider, place | 1);
        }
        if (!ordered && _entryCount > 1) Array.Sort(_entryOrder, _entries, 0, _entryCount);
    }

    private void AddEntry(Collider trigger, Collider other, long place)
    {
        if (_entryCount == _entries.Length)
        {
            Array.Resize(ref _entries, _entryCount * 2);
            Array.Resize(ref _entryOrder, _entryCount * 2);
        }
        _entryOrder[_entryCount] = place;
        _entries[_entryCount++] = new Entry { Trigger = trigger, Other = other };
    }

    private void Dispatch(World world)
    {
        // handlers may show, hide, spawn or destroy; the list is taken first so that cannot disturb it
        int n = _entryCount;
        for (int i = 0; i < n; i++)
        {
            var e = _entries[i];
            if (e.Trigger.IsActiveAndEnabled) world.DispatchTrigger(e.Trigger, e.Other);
        }
        Array.Clear(_entries, 0, n);
        _entryCount = 0;
    }
}

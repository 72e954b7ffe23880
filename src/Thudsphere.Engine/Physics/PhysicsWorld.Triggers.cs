namespace Thudsphere.Engine.Physics;

// Trigger entries: found after the pushes, reported once per entry after the whole step is known.
public sealed partial class PhysicsWorld
{
    private readonly ContactTable _contacts = new();
    private Entry[] _entries = new Entry[64];
    private int _entryCount;

    private struct Entry
    {
        public Collider Trigger;
        public Collider Other;
    }

    private void DetectTriggers(float cell)
    {
        _broad.Collect(_shapes, _count, cell, solidsOnly: false, _pairs);
        CandidatePairs = _pairs.Count;
        for (int k = 0; k < _pairs.Count; k++)
        {
            ref var a = ref _shapes[_pairs.A(k)];
            ref var b = ref _shapes[_pairs.B(k)];
            if (a.Root == b.Root && (a.IgnoresOwnTree || b.IgnoresOwnTree)) continue;
            if (!Overlap.Test(a, b)) continue;
            if (!_contacts.Touch(ContactTable.Key(a.Id, b.Id))) continue;
            if (a.IsTrigger) AddEntry(a.Collider, b.Collider);
            if (b.IsTrigger) AddEntry(b.Collider, a.Collider);
        }
    }

    private void AddEntry(Collider trigger, Collider other)
    {
        if (_entryCount == _entries.Length) Array.Resize(ref _entries, _entryCount * 2);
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

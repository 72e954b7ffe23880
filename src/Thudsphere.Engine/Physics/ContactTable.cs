using System.Runtime.InteropServices;

namespace Thudsphere.Engine.Physics;

/// <summary>The trigger overlaps seen last step, keyed by the two collider ids packed in one long.</summary>
internal sealed class ContactTable
{
    private readonly Dictionary<long, int> _stamps = new(256);
    private readonly List<long> _stale = new(64);

    public int Count => _stamps.Count;

    public static long Key(int idA, int idB) =>
        idA < idB ? ((long)idA << 32) | (uint)idB : ((long)idB << 32) | (uint)idA;

    public bool Contains(long key) => _stamps.ContainsKey(key);

    /// <summary>Marks the pair as overlapping in this step; true when it was not overlapping before.</summary>
    public bool Touch(long key, int step)
    {
        ref int stamp = ref CollectionsMarshal.GetValueRefOrAddDefault(_stamps, key, out bool existed);
        stamp = step;
        return !existed;
    }

    /// <summary>Drops every pair not touched in this step: they have come apart.</summary>
    public void Sweep(int step)
    {
        foreach (var kv in _stamps)
            if (kv.Value != step) _stale.Add(kv.Key);
        RemoveStale();
    }

    public void Forget(int id)
    {
        foreach (var kv in _stamps)
            if ((int)(kv.Key >> 32) == id || (int)kv.Key == id) _stale.Add(kv.Key);
        RemoveStale();
    }

    public void Clear() => _stamps.Clear();

    private void RemoveStale()
    {
        for (int i = 0; i < _stale.Count; i++) _stamps.Remove(_stale[i]);
        _stale.Clear();
    }
}

using Thudsphere.Engine;
using Thudsphere.Engine.Services;

namespace Thudsphere.Game.Scripts;

// Saves and loads are not caught here: a failure ends the operation and reaches the log as an unhandled error,
// and the flag of a failed save stays set.
//
// Merges keep both sides' changes. The profile remembers the record's balance as last synced ("Game_cloudDiamonds",
// the base), so the local change not yet in the cloud is always the local balance minus the base. A load makes the
// balance record + that change; a money save reads the record again and writes record + change, so a stale device
// or an offline run adds its diamonds to the cloud's instead of writing over them. Owned content is a union both ways.
// A profile without a base (a first run, or one set aside as damaged) takes its own balance as the base: nothing
// local then overrides the cloud. Loads write nothing locally: they move the balance and the base by the same amount.
//
// A money save first writes the value it sends ("Game_cloudSending"): a run that dies before hearing back finds it,
// and a record that holds it means the save landed. One save of a kind runs at a time; a change made while it is
// out keeps its flag and is saved again.

public sealed partial class CloudProfile
{
    /// <summary>The full load: coins and balance (merged with the change not yet saved), then the owned content.</summary>
    public async Task LoadAllAsync()
    {
        // a money save out or done meanwhile merges with a fresher record than this load's
        bool saveOut = _moneyInFlight;
        int saves = _moneySaves, owner = _owner;
        var money = await LoadAsync(MoneyKeys);
        // the profile changed hands meanwhile: this was the record of the player before
        if (owner != _owner) return;
        if (!saveOut && saves == _moneySaves) ApplyMoney(money);
        await LoadContentAsync();
        if (owner == _owner) SaveMarked();
    }

    /// <summary>The content load: grants what "oc" lists, takes nothing away.</summary>
    public async Task LoadContentAsync()
    {
        int owner = _owner;
        var items = await LoadAsync(ContentKeys);
        if (owner == _owner && items.TryGetValue(CloudRecord.OwnedContentKey, out var owned)) CloudRecord.Merge(owned.Value.AsStringList());
    }

    private void ApplyMoney(IReadOnlyDictionary<string, CloudItem> money)
    {
        if (money.TryGetValue(CloudRecord.CoinsKey, out var coins)) TheVariables.coins = coins.Value.AsInt();
        if (!money.TryGetValue(CloudRecord.DiamondsKey, out var diamonds)) return;
        int cloud = diamonds.Value.AsInt();
        SettleSending(cloud);
        int unsaved = TheVariables.diamonds - _baseDiamonds;
        TheVariables.diamonds = cloud + unsaved;
        _baseDiamonds = cloud;
        if (unsaved != 0) TheVariables.SaveMoney = true;
    }

    private async Task SaveMoneyAsync()
    {
        try
        {
            // read the record, add the local change to it, write it only if nobody wrote in between (else merge with
            // what they wrote and try again); a change made here meanwhile goes round again too
            var snapshot = await LoadVersionedAsync(MoneyKeys);
            while (true)
            {
                int taken = TheVariables.diamonds, baseTaken = _baseDiamonds;
                var record = snapshot.Items;
                int cloud = record.TryGetValue(CloudRecord.DiamondsKey, out var d) ? d.Value.AsInt() : baseTaken;
                int coins = record.TryGetValue(CloudRecord.CoinsKey, out var c) ? c.Value.AsInt() : TheVariables.coins;
                if (record.ContainsKey(CloudRecord.DiamondsKey) && SettleSending(cloud))
                {
                    taken = TheVariables.diamonds;
                    baseTaken = _baseDiamonds;
                }
                int merged = cloud + (taken - baseTaken);
                // on disk before the record can change, so a crash after the record took it does not add it twice
                _sending = merged;
                World.Prefs.SetInt(SendingDiamondsKey, merged);
                // a disk that refuses the write does not hold back what exists only in memory (the record is then its
                // only copy); the change already on disk stays for a later save, which the next start makes if need be
                int heldBack = await World.Prefs.WhenWritten() ? 0 : ChangeOnDisk();
                merged -= heldBack;
                var written = await SaveIfVersionAsync(new Dictionary<string, object> { [CloudRecord.CoinsKey] = coins, [CloudRecord.DiamondsKey] = merged },
                    snapshot.Version, MoneyKeys);
                if (!written.Saved)
                {
                    // another device saved since the read: nothing of this one went out; merge with theirs
                    _sending = null;
                    World.Prefs.Remove(SendingDiamondsKey);
                    snapshot = written.Current;
                    continue;
                }
                snapshot = written.Current;
                _moneySaves++;
                _baseDiamonds = merged;
                _sending = null;
                World.Prefs.Remove(SendingDiamondsKey);
                TheVariables.coins = coins;
                bool changedMeanwhile = TheVariables.diamonds != taken;
                // the other devices' diamonds arrive; those earned here meanwhile stay on top
                TheVariables.diamonds += merged + heldBack - taken;
                TheVariables.SaveMoney = TheVariables.diamonds != _baseDiamonds;
                PersistLocal();
                if (!changedMeanwhile) return;
            }
        }
        catch
        {
            SaveFailed();
            throw;
        }
        finally { _moneyInFlight = false; }
    }

    private async Task SaveContentAsync()
    {
        try
        {
            var snapshot = await LoadVersionedAsync(ContentKeys);
            while (true)
            {
                if (snapshot.Items.TryGetValue(CloudRecord.OwnedContentKey, out var cloud)) CloudRecord.Merge(cloud.Value.AsStringList());
                int owned = CloudRecord.OwnedMask();
                var written = await SaveIfVersionAsync(new Dictionary<string, object> { [CloudRecord.OwnedContentKey] = CloudRecord.OwnedContent() },
                    snapshot.Version, ContentKeys);
                snapshot = written.Current;
                // a stale write merges the other device's unlocks and goes round again
                if (written.Saved && owned == CloudRecord.OwnedMask())
                {
                    TheVariables.SaveContent = false;
                    PersistMarks();
                    return;
                }
                TheVariables.SaveContent = true;
                PersistMarks();
            }
        }
        catch
        {
            SaveFailed();
            throw;
        }
        finally { _contentInFlight = false; }
    }

    private async Task<CloudWriteResult> SaveIfVersionAsync(Dictionary<string, object> data, long version, string[] keys)
    {
        CloudWriteResult written;
        try { written = await World.RequireService<ICloudSaveService>().SaveIfVersionAsync(data, version); }
        catch
        {
            ProfileEvents.Cloud(World, "save", keys, ok: false);
            throw;
        }
        ProfileEvents.Cloud(World, "save", keys, ok: written.Saved);
        return written;
    }

    private async Task<CloudSnapshot> LoadVersionedAsync(string[] keys)
    {
        CloudSnapshot snapshot;
        try { snapshot = await World.RequireService<ICloudSaveService>().LoadVersionedAsync(new HashSet<string>(keys, StringComparer.Ordinal)); }
        catch
        {
            ProfileEvents.Cloud(World, "load", keys, ok: false);
            throw;
        }
        ProfileEvents.Cloud(World, "load", keys, ok: true);
        return snapshot;
    }

    private async Task SaveAsync(Dictionary<string, object> data, string[] keys)
    {
        try { await World.RequireService<ICloudSaveService>().SaveAsync(data); }
        catch
        {
            ProfileEvents.Cloud(World, "save", keys, ok: false);
            throw;
        }
        ProfileEvents.Cloud(World, "save", keys, ok: true);
    }

    private async Task<IReadOnlyDictionary<string, CloudItem>> LoadAsync(string[] keys)
    {
        IReadOnlyDictionary<string, CloudItem> items;
        try { items = await World.RequireService<ICloudSaveService>().LoadAsync(new HashSet<string>(keys, StringComparer.Ordinal)); }
        catch
        {
            ProfileEvents.Cloud(World, "load", keys, ok: false);
            throw;
        }
        ProfileEvents.Cloud(World, "load", keys, ok: true);
        return items;
    }

    /// <summary>
    /// A money save that went out and never heard back (a crash, a lost answer): when the record holds what it was
    /// writing, it landed and that is the new base. True when the base moved.
    /// </summary>
    private bool SettleSending(int cloud)
    {
        if (_sending is not { } sending) return false;
        _sending = null;
        World.Prefs.Remove(SendingDiamondsKey);
        if (cloud != sending) return false;
        _baseDiamonds = sending;
        PersistLocal();
        return true;
    }

    /// <summary>The change not yet in the record as the profile on disk holds it.</summary>
    private int ChangeOnDisk()
    {
        var prefs = World.Prefs;
        int onDisk = prefs.DurableInt(CloudSaving.DiamondsKey) ?? 0;
        return onDisk - (prefs.DurableInt(BaseDiamondsKey) ?? onDisk);
    }
}

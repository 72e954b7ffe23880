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
// local then overrides the cloud.
//
// The balance, the base and the pending marks are always written together (one profile write per change), so the
// change on disk is the change in memory whatever point a crash hits. Loads write nothing locally: they move the
// balance and the base by the same amount. A money save first writes the value it sends ("Game_cloudSending"): a run
// that dies before hearing back finds it, and a record that holds it means the save landed. One save of a kind runs at a time; a change made while it is out keeps
// its flag and is saved again. The marks ("Game_pendingMoneySave", "Game_pendingContentSave") outlive a run; leaving
// a match and quitting save whatever is marked.

/// <summary>The run's profile owner: the only writer of the balance and the unlocks, the money and content saves with their merges, the loads, and the marks that outlive a run.</summary>
public sealed class CloudProfile : Component
{
    public const string ObjectName = "CloudProfile";
    public const string PendingMoneyKey = "Game_pendingMoneySave";
    public const string PendingContentKey = "Game_pendingContentSave";
    public const string BaseDiamondsKey = "Game_cloudDiamonds";

    /// <summary>The balance a money save is writing to the record, on disk before the write goes out.</summary>
    public const string SendingDiamondsKey = "Game_cloudSending";

    /// <summary>Written by earlier versions with the balance a money mark was for; read once and dropped.</summary>
    public const string LegacyPendingDiamondsKey = "Game_pendingDiamonds";

    public const string MatchScenePrefix = "GameStadium";

    private static readonly string[] MoneyKeys = [CloudRecord.CoinsKey, CloudRecord.DiamondsKey];
    private static readonly string[] ContentKeys = [CloudRecord.OwnedContentKey];

    /// <summary>The local rights keys, in the owned-content table's order.</summary>
    public static IReadOnlyList<string> RightsKeys { get; } =
    [
        CloudSaving.DoggiesRightsKey, CloudSaving.DragonsRightsKey, CloudSaving.EskimosRightsKey, CloudSaving.PinguinsRightsKey,
        CloudSaving.RabbitsRightsKey, CloudSaving.SkyDiamondRightsKey, CloudSaving.PurpleHazeRightsKey,
    ];

    private bool _moneyInFlight, _contentInFlight;
    private bool _moneyMarkStored, _contentMarkStored;
    private int _baseDiamonds;
    private int? _sending;
    private int _moneySaves;
    private int _seenLoads;
    private string? _scene;

    /// <summary>The world's instance, made on first use.</summary>
    public static CloudProfile Of(World world)
    {
        if (world.GetService<CloudProfile>() is { IsDestroyed: false } existing) return existing;
        var o = new GameObject(ObjectName);
        var profile = o.AddComponent<CloudProfile>();
        profile.KeepAliveAcrossLoads();
        var prefs = world.Prefs;
        profile._moneyMarkStored = prefs.GetInt(PendingMoneyKey) == 1;
        profile._contentMarkStored = prefs.GetInt(PendingContentKey) == 1;
        profile._baseDiamonds = prefs.HasKey(BaseDiamondsKey) ? prefs.GetInt(BaseDiamondsKey) : TheVariables.diamonds;
        if (prefs.HasKey(SendingDiamondsKey)) profile._sending = prefs.GetInt(SendingDiamondsKey);
        profile._seenLoads = world.SceneLoads;
        profile._scene = world.CurrentScene;
        world.SetService(profile);
        world.Add(o);
        return profile;
    }

    /// <summary>Right after the local profile is set up: the marks of a run that ended with unsaved changes come back, and the base is settled.</summary>
    public static void RestorePendingMarks(PreferenceStore prefs)
    {
        if (prefs.GetInt(PendingMoneyKey) == 1)
        {
            TheVariables.SaveMoney = true;
            // an earlier version kept a rewarded diamond only here; it joins the balance key in the same write
            if (prefs.HasKey(LegacyPendingDiamondsKey))
            {
                TheVariables.diamonds = prefs.GetInt(LegacyPendingDiamondsKey);
                prefs.SetInt(CloudSaving.DiamondsKey, TheVariables.diamonds);
            }
        }
        prefs.Remove(LegacyPendingDiamondsKey);
        if (prefs.GetInt(PendingContentKey) == 1) TheVariables.SaveContent = true;
        // no base yet: the balance on the device counts as synced, so it never adds to the record by itself
        if (!prefs.HasKey(BaseDiamondsKey)) prefs.SetInt(BaseDiamondsKey, TheVariables.diamonds);
    }

    /// <summary>The record's balance as last synced.</summary>
    public int BaseDiamonds => _baseDiamonds;

    /// <summary>No save is out.</summary>
    public bool IsIdle => !_moneyInFlight && !_contentInFlight;

    /// <summary>A pick-up or a grant: the balance, its mark and the base go to the profile in one write.</summary>
    public void AddDiamonds(int amount)
    {
        TheVariables.diamonds += amount;
        if (amount != 0) TheVariables.SaveMoney = true;
        PersistLocal();
    }

    /// <summary>An unlock of the item in that row of the owned-content table: price, right, both marks, one write.</summary>
    public void Unlock(int item, int price)
    {
        TheVariables.diamonds -= price;
        CloudRecord.Grant(item);
        World.Prefs.SetInt(RightsKeys[item], 1);
        TheVariables.SaveContent = true;
        TheVariables.SaveMoney = true;
        PersistLocal();
    }

    /// <summary>The money save: "c" and "d" as they are now; clears <see cref="TheVariables.SaveMoney"/> when it completes.</summary>
    public void SaveOwnedMoney()
    {
        // the save already out takes care of any change made meanwhile; a match watched again saves nothing
        if (_moneyInFlight || Replays.MatchReplay.Watching(World)) return;
        _moneyInFlight = true;
        PersistMarks();
        World.RunAsync(SaveMoneyAsync, nameof(SaveOwnedMoney));
    }

    /// <summary>The content save: "oc" in table order; clears <see cref="TheVariables.SaveContent"/> when it completes.</summary>
    public void SaveOwnedContent()
    {
        if (_contentInFlight || Replays.MatchReplay.Watching(World)) return;
        _contentInFlight = true;
        PersistMarks();
        World.RunAsync(SaveContentAsync, nameof(SaveOwnedContent));
    }

    /// <summary>Starts the save of each kind whose flag is set.</summary>
    public void SaveMarked()
    {
        if (TheVariables.SaveMoney) SaveOwnedMoney();
        if (TheVariables.SaveContent) SaveOwnedContent();
    }

    /// <summary>The clock that bounds <see cref="WhenIdle"/>; tests move their own.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Saves what is marked and completes when no save is out any more, or after that many seconds.</summary>
    public async Task WhenIdle(float maxSeconds)
    {
        SaveMarked();
        // real seconds, not frame time: a headless run goes through frames far faster than the store answers
        var deadline = Clock.GetUtcNow() + TimeSpan.FromSeconds(maxSeconds);
        while (!IsIdle && Clock.GetUtcNow() < deadline) await World.DelayUnscaled(0.05f);
    }

    /// <summary>The full load: coins and balance (merged with the change not yet saved), then the owned content.</summary>
    public async Task LoadAllAsync()
    {
        // a money save out or done meanwhile merges with a fresher record than this load's
        bool saveOut = _moneyInFlight;
        int saves = _moneySaves;
        var money = await LoadAsync(MoneyKeys);
        if (!saveOut && saves == _moneySaves) ApplyMoney(money);
        await LoadContentAsync();
        SaveMarked();
    }

    /// <summary>The content load: grants what "oc" lists, takes nothing away.</summary>
    public async Task LoadContentAsync()
    {
        var items = await LoadAsync(ContentKeys);
        if (items.TryGetValue(CloudRecord.OwnedContentKey, out var owned)) CloudRecord.Merge(owned.Value.AsStringList());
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

    protected override void OnUpdate()
    {
        PersistMarks();
        if (World.SceneLoads == _seenLoads) return;
        _seenLoads = World.SceneLoads;
        var left = _scene;
        _scene = World.CurrentScene;
        // a match left before its results saved nothing, so what it marked goes now
        if (left is not null && left.StartsWith(MatchScenePrefix, StringComparison.Ordinal)) SaveMarked();
    }

    private async Task SaveMoneyAsync()
    {
        try
        {
            // read the record, add the local change to it, write it; a change made meanwhile goes round again
            while (true)
            {
                int taken = TheVariables.diamonds, baseTaken = _baseDiamonds;
                var record = await LoadAsync(MoneyKeys);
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
                await SaveAsync(new Dictionary<string, object> { [CloudRecord.CoinsKey] = coins, [CloudRecord.DiamondsKey] = merged }, MoneyKeys);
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
        finally { _moneyInFlight = false; }
    }

    private async Task SaveContentAsync()
    {
        try
        {
            while (true)
            {
                var record = await LoadAsync(ContentKeys);
                if (record.TryGetValue(CloudRecord.OwnedContentKey, out var cloud)) CloudRecord.Merge(cloud.Value.AsStringList());
                int owned = CloudRecord.OwnedMask();
                await SaveAsync(new Dictionary<string, object> { [CloudRecord.OwnedContentKey] = CloudRecord.OwnedContent() }, ContentKeys);
                if (owned == CloudRecord.OwnedMask())
                {
                    TheVariables.SaveContent = false;
                    PersistMarks();
                    return;
                }
                TheVariables.SaveContent = true;
                PersistMarks();
            }
        }
        finally { _contentInFlight = false; }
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

    /// <summary>The balance, the base and the marks, together: one profile write with the frame's other changes.</summary>
    private void PersistLocal()
    {
        var prefs = World.Prefs;
        prefs.SetInt(CloudSaving.DiamondsKey, TheVariables.diamonds);
        prefs.SetInt(BaseDiamondsKey, _baseDiamonds);
        PersistMarks();
    }

    /// <summary>Writes each mark whose flag changed since it was last written.</summary>
    private void PersistMarks()
    {
        var prefs = World.Prefs;
        if (TheVariables.SaveMoney != _moneyMarkStored)
        {
            prefs.SetInt(PendingMoneyKey, TheVariables.SaveMoney ? 1 : 0);
            _moneyMarkStored = TheVariables.SaveMoney;
        }
        if (TheVariables.SaveContent != _contentMarkStored)
        {
            prefs.SetInt(PendingContentKey, TheVariables.SaveContent ? 1 : 0);
            _contentMarkStored = TheVariables.SaveContent;
        }
    }
}

using Thudsphere.Engine;
using Thudsphere.Engine.Services;

namespace Thudsphere.Game.Scripts;

// Saves and loads are not caught here: a failure ends the operation and reaches the log as an unhandled error,
// and the flag of a failed save stays set.
//
// A change made while a save of its kind is out is not lost. One save of a kind runs at a time, and the values it took
// when it started are the revision it carries: on completion it clears the flag only if those values are still the
// current ones; otherwise the flag stays set and it saves again with the new values.
//
// The flags are also kept in the preference store ("Game_pendingMoneySave", "Game_pendingContentSave", and in
// "Game_pendingDiamonds" the balance the money mark is for), written as soon as a flag is seen set and cleared only by
// a completed save. A boot that finds them restores the flags and that balance; its full load then keeps the local
// balance instead of the cloud's and saves it. Leaving a match and quitting save whatever is marked.

/// <summary>The run's cloud copy of the profile: money and content saves, the loads, and pending-save marks that outlive a run.</summary>
public sealed class CloudProfile : Component
{
    public const string ObjectName = "CloudProfile";
    public const string PendingMoneyKey = "Game_pendingMoneySave";
    public const string PendingContentKey = "Game_pendingContentSave";
    public const string PendingDiamondsKey = "Game_pendingDiamonds";
    public const string MatchScenePrefix = "GameStadium";

    private static readonly string[] MoneyKeys = [CloudRecord.CoinsKey, CloudRecord.DiamondsKey];
    private static readonly string[] ContentKeys = [CloudRecord.OwnedContentKey];

    private bool _moneyInFlight, _contentInFlight;
    private bool _moneyMarkStored, _contentMarkStored;
    private int? _storedPendingDiamonds;
    private int _seenLoads;
    private string? _scene;
    private string? _recordPlayer;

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
        if (prefs.HasKey(PendingDiamondsKey)) profile._storedPendingDiamonds = prefs.GetInt(PendingDiamondsKey);
        profile._seenLoads = world.SceneLoads;
        profile._scene = world.CurrentScene;
        world.SetService(profile);
        world.Add(o);
        return profile;
    }

    /// <summary>Right after the local profile is set up: the marks of a run that ended with unsaved changes come back.</summary>
    public static void RestorePendingMarks(PreferenceStore prefs)
    {
        if (prefs.GetInt(PendingMoneyKey) == 1)
        {
            TheVariables.SaveMoney = true;
            // a rewarded diamond is not in "Game_diamonds"; the marked balance is the newest the device had
            if (prefs.HasKey(PendingDiamondsKey)) TheVariables.diamonds = prefs.GetInt(PendingDiamondsKey);
        }
        if (prefs.GetInt(PendingContentKey) == 1) TheVariables.SaveContent = true;
    }

    /// <summary>No save is out.</summary>
    public bool IsIdle => !_moneyInFlight && !_contentInFlight;

    /// <summary>The balance changed (a diamond picked up): marks it for the money save and keeps the mark on disk at once.</summary>
    public void MarkMoneyChanged()
    {
        TheVariables.SaveMoney = true;
        PersistMarks();
    }

    public void MarkContentChanged()
    {
        TheVariables.SaveContent = true;
        PersistMarks();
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

    /// <summary>The full load: coins and balance, then the owned content.</summary>
    public async Task LoadAllAsync()
    {
        var money = await LoadAsync(MoneyKeys);
        // an unsaved balance of this same player is newer than the record; another player's record wins
        bool keepBalance = TheVariables.SaveMoney && (_recordPlayer is null || _recordPlayer == PlayerId);
        if (money.TryGetValue(CloudRecord.CoinsKey, out var coins)) TheVariables.coins = coins.Value.AsInt();
        if (money.TryGetValue(CloudRecord.DiamondsKey, out var diamonds))
        {
            int cloud = diamonds.Value.AsInt();
            if (!keepBalance) TheVariables.diamonds = cloud;
        }
        await LoadContentAsync();
        if (keepBalance) SaveOwnedMoney();
        if (TheVariables.SaveContent) SaveOwnedContent();
    }

    /// <summary>The content load: grants what "oc" lists, takes nothing away.</summary>
    public async Task LoadContentAsync()
    {
        var items = await LoadAsync(ContentKeys);
        if (items.TryGetValue(CloudRecord.OwnedContentKey, out var owned)) CloudRecord.Merge(owned.Value.AsStringList());
        _recordPlayer = PlayerId;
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

    private string? PlayerId => World.GetService<IAuthenticationService>()?.PlayerId;

    private async Task SaveMoneyAsync()
    {
        try
        {
            while (true)
            {
                int coins = TheVariables.coins, diamonds = TheVariables.diamonds;
                await SaveAsync(new Dictionary<string, object> { [CloudRecord.CoinsKey] = coins, [CloudRecord.DiamondsKey] = diamonds }, MoneyKeys);
                if (coins == TheVariables.coins && diamonds == TheVariables.diamonds)
                {
                    ClearMoneyMark();
                    return;
                }
                TheVariables.SaveMoney = true;
                PersistMarks();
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
                int owned = CloudRecord.OwnedMask();
                await SaveAsync(new Dictionary<string, object> { [CloudRecord.OwnedContentKey] = CloudRecord.OwnedContent() }, ContentKeys);
                if (owned == CloudRecord.OwnedMask())
                {
                    ClearContentMark();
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

    /// <summary>Writes a set flag to the store (the balance first, so a mark on disk never points at an older one).</summary>
    private void PersistMarks()
    {
        var prefs = World.Prefs;
        if (TheVariables.SaveMoney)
        {
            if (_storedPendingDiamonds != TheVariables.diamonds)
            {
                prefs.SetInt(PendingDiamondsKey, TheVariables.diamonds);
                _storedPendingDiamonds = TheVariables.diamonds;
            }
            if (!_moneyMarkStored)
            {
                prefs.SetInt(PendingMoneyKey, 1);
                _moneyMarkStored = true;
            }
        }
        if (TheVariables.SaveContent && !_contentMarkStored)
        {
            prefs.SetInt(PendingContentKey, 1);
            _contentMarkStored = true;
        }
    }

    private void ClearMoneyMark()
    {
        TheVariables.SaveMoney = false;
        if (!_moneyMarkStored) return;
        World.Prefs.SetInt(PendingMoneyKey, 0);
        _moneyMarkStored = false;
    }

    private void ClearContentMark()
    {
        TheVariables.SaveContent = false;
        if (!_contentMarkStored) return;
        World.Prefs.SetInt(PendingContentKey, 0);
        _contentMarkStored = false;
    }
}

using Thudsphere.Engine;

namespace Thudsphere.Game.Scripts;

// The balance, the base and the pending marks are always written together (one profile write per change), so the
// change on disk is the change in memory whatever point a crash hits. The marks ("Game_pendingMoneySave",
// "Game_pendingContentSave") outlive a run; leaving a match and quitting save whatever is marked. The merges with
// the record are in CloudProfile.Sync.cs.

/// <summary>The run's profile owner: the only writer of the balance and the unlocks, the money and content saves with their merges, the loads, and the marks that outlive a run.</summary>
public sealed partial class CloudProfile : Component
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

    private bool _moneyInFlight, _contentInFlight;

    // a failed save is tried again on the game clock, waiting longer each time, until one gets through
    public const float FirstRetrySeconds = 5f;
    public const float LongestRetrySeconds = 60f;
    private double _retryAt = double.PositiveInfinity;
    private float _retryWait = FirstRetrySeconds;

    private void SaveFailed()
    {
        _retryAt = World.Time.UnscaledTime + _retryWait;
        _retryWait = MathF.Min(_retryWait * 2f, LongestRetrySeconds);
    }

    private void RetryFailedSaves()
    {
        if (!TheVariables.SaveMoney && !TheVariables.SaveContent)
        {
            // everything got through: the next failure starts the waits afresh
            if (IsIdle) _retryWait = FirstRetrySeconds;
            _retryAt = double.PositiveInfinity;
            return;
        }
        if (World.Time.UnscaledTime < _retryAt || !IsIdle) return;
        _retryAt = double.PositiveInfinity;
        SaveMarked();
    }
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
        World.Prefs.SetInt(Content.Catalogue.Current.Unlocks[item].ProfileKey, 1);
        TheVariables.SaveContent = true;
        TheVariables.SaveMoney = true;
        PersistLocal();
    }

    /// <summary>The money save: "c" and "d" as they are now; clears <see cref="TheVariables.SaveMoney"/> when it completes.</summary>
    public void SaveOwnedMoney()
    {
        // the save already out takes care of any change made meanwhile; a match watched again saves nothing
        if (_moneyInFlight || HoldsSaves || Replays.MatchReplay.Watching(World)) return;
        _moneyInFlight = true;
        PersistMarks();
        World.RunAsync(SaveMoneyAsync, nameof(SaveOwnedMoney));
    }

    /// <summary>The content save: "oc" in table order; clears <see cref="TheVariables.SaveContent"/> when it completes.</summary>
    public void SaveOwnedContent()
    {
        if (_contentInFlight || HoldsSaves || Replays.MatchReplay.Watching(World)) return;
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

    protected override void OnUpdate()
    {
        PersistMarks();
        RetryFailedSaves();
        SettleDevicePlayer();
        if (World.SceneLoads == _seenLoads) return;
        _seenLoads = World.SceneLoads;
        var left = _scene;
        _scene = World.CurrentScene;
        // a match left before its results saved nothing, so what it marked goes now
        if (left is not null && left.StartsWith(MatchScenePrefix, StringComparison.Ordinal)) SaveMarked();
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

using Thudsphere.Engine;
using Thudsphere.Engine.Services;

namespace Thudsphere.Tests.Cloud;

/// <summary>A save the test holds open, to complete or fail when it chooses.</summary>
public sealed record HeldSave(IReadOnlyDictionary<string, object> Data, TaskCompletionSource Done)
{
    public int Int(string key) => (int)Data[key];
    public IReadOnlyList<string> List(string key) => (IReadOnlyList<string>)Data[key];
}

/// <summary>
/// The four platform services in memory, on the game clock: players with identities, per-player records, and
/// calls the test can hold, fail or count.
/// </summary>
public sealed class FakeServices : IPlatformServices, IAuthenticationService, IPlayerAccountService, ICloudSaveService
{
    private readonly World _world;
    private int _newPlayers;

    public FakeServices(World world) => _world = world;

    public void Install()
    {
        _world.SetService<IPlatformServices>(this);
        _world.SetService<IAuthenticationService>(this);
        _world.SetService<IPlayerAccountService>(this);
        _world.SetService<ICloudSaveService>(this);
    }

    // ---- start ---------------------------------------------------------------------------------

    /// <summary>When set, the start completes with this task (hold it open, or fail it).</summary>
    public TaskCompletionSource? StartGate { get; set; }

    /// <summary>The player the start restores, as a remembered session would.</summary>
    public string? RememberedPlayer { get; set; }

    public bool IsStarted { get; private set; }

    public async Task StartAsync()
    {
        if (StartGate is { } gate) await gate.Task;
        IsStarted = true;
        if (RememberedPlayer is { } remembered) CurrentPlayer = remembered;
    }

    // ---- players -------------------------------------------------------------------------------

    public Dictionary<string, List<PlayerIdentity>> Identities { get; } = new();
    public string? CurrentPlayer { get; set; }
    public int AnonymousSignIns { get; private set; }
    public List<string> Links { get; } = new();
    public List<string> AccountSignIns { get; } = new();
    public List<bool> SignOuts { get; } = new();

    /// <summary>What the next link throws instead of linking.</summary>
    public Exception? LinkFailure { get; set; }

    /// <summary>What the account sign-in throws instead of signing in.</summary>
    public Exception? AccountSignInFailure { get; set; }

    /// <summary>The player linked to the account behind the tokens.</summary>
    public string AccountOwner { get; set; } = "account-player";

    public bool IsSignedIn => CurrentPlayer is not null;
    public string? PlayerId => CurrentPlayer;

    public PlayerInfo? PlayerInfo => CurrentPlayer is { } id
        ? new PlayerInfo(id, DateTimeOffset.UnixEpoch, IdentitiesOf(id))
        : null;

    public List<PlayerIdentity> IdentitiesOf(string player)
    {
        if (!Identities.TryGetValue(player, out var list)) Identities[player] = list = new List<PlayerIdentity>();
        return list;
    }

    /// <summary>What an anonymous sign-in throws instead of signing in.</summary>
    public Exception? SignInFailure { get; set; }

    public Task SignInAnonymouslyAsync()
    {
        AnonymousSignIns++;
        if (SignInFailure is { } failure) return Task.FromException(failure);
        CurrentPlayer ??= RememberedPlayer ?? "anon-" + ++_newPlayers;
        return Task.CompletedTask;
    }

    public Task LinkWithPlayerAccountAsync(string accessToken)
    {
        Links.Add(accessToken);
        TokenReadsAtLink = TokenReads;
        if (LinkFailure is { } failure) return Task.FromException(failure);
        IdentitiesOf(CurrentPlayer!).Add(new PlayerIdentity(IdentityTypes.PlayerAccount, "account"));
        return Task.CompletedTask;
    }

    public Task SignInWithPlayerAccountAsync(string accessToken)
    {
        AccountSignIns.Add(accessToken);
        if (AccountSignInFailure is { } failure) return Task.FromException(failure);
        CurrentPlayer = AccountOwner;
        var ids = IdentitiesOf(AccountOwner);
        if (ids.Count == 0) ids.Add(new PlayerIdentity(IdentityTypes.PlayerAccount, "account"));
        return Task.CompletedTask;
    }

    public void SignOut(bool clearCredentials = false)
    {
        SignOuts.Add(clearCredentials);
        CurrentPlayer = null;
    }

    // ---- player accounts -----------------------------------------------------------------------

    /// <summary>Unscaled seconds after the interactive sign-in completes before its token can be read; null: never.</summary>
    public double? TokenDelay { get; set; } = 0;

    public int InteractiveSignIns { get; private set; }
    public int TokenReads { get; private set; }
    public int TokenReadsAtLink { get; private set; } = -1;
    private double _signedInAt = double.NaN;

    /// <summary>The account the fake sign-in names.</summary>
    public string AccountName { get; set; } = "rosa";

    public string AccessToken
    {
        get
        {
            TokenReads++;
            if (double.IsNaN(_signedInAt) || TokenDelay is not { } delay) return "";
            return _world.Time.UnscaledTime - _signedInAt >= delay - 1e-9 ? "token-1" : "";
        }
    }

    public Task StartSignInAsync()
    {
        InteractiveSignIns++;
        _signedInAt = _world.Time.UnscaledTime;
        return Task.CompletedTask;
    }

    // ---- cloud save ----------------------------------------------------------------------------

    public Dictionary<string, Dictionary<string, CloudValue>> Records { get; } = new();

    /// <summary>Every save asked for, in order, with the values as they were sent.</summary>
    public List<HeldSave> Saves { get; } = new();

    /// <summary>Saves wait for the test to complete them.</summary>
    public bool HoldSaves { get; set; }

    public int Loads { get; private set; }

    public Dictionary<string, CloudValue> RecordOf(string player)
    {
        if (!Records.TryGetValue(player, out var record)) Records[player] = record = new Dictionary<string, CloudValue>();
        return record;
    }

    public async Task<IReadOnlyDictionary<string, string>> SaveAsync(IReadOnlyDictionary<string, object> data)
    {
        var copy = new Dictionary<string, object>();
        foreach (var (key, value) in data) copy[key] = value is IEnumerable<string> list ? list.ToList() : value;
        var save = new HeldSave(copy, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        Saves.Add(save);
        var player = RequirePlayer();
        if (HoldSaves) await save.Done.Task;
        var record = RecordOf(player);
        foreach (var (key, value) in copy)
            record[key] = value is int i ? CloudValue.Of(i) : CloudValue.Of((IReadOnlyList<string>)value);
        Versions[player] = Versions.GetValueOrDefault(player) + 1;
        return new Dictionary<string, string>();
    }

    /// <summary>What every load throws instead of answering.</summary>
    public Exception? LoadFailure { get; set; }

    public Task<IReadOnlyDictionary<string, CloudItem>> LoadAsync(ISet<string> keys)
    {
        Loads++;
        if (LoadFailure is { } failure) return Task.FromException<IReadOnlyDictionary<string, CloudItem>>(failure);
        var record = RecordOf(RequirePlayer());
        var items = new Dictionary<string, CloudItem>();
        foreach (var key in keys)
            if (record.TryGetValue(key, out var value)) items[key] = new CloudItem(key, value, "lock");
        return Task.FromResult<IReadOnlyDictionary<string, CloudItem>>(items);
    }

    /// <summary>Each player's record version: one step per save.</summary>
    public Dictionary<string, long> Versions { get; } = new();

    private readonly Dictionary<(string Player, string Key), long> _appliedWrites = new();

    public async Task<CloudSnapshot> LoadVersionedAsync(ISet<string> keys)
    {
        var player = RequirePlayer();
        var items = await LoadAsync(keys);
        return new CloudSnapshot(Versions.GetValueOrDefault(player), items);
    }

    /// <summary>Runs once before the next conditional write is checked: another device writing in between.</summary>
    public Action? BeforeConditionalWrite { get; set; }

    public async Task<CloudWriteResult> SaveIfVersionAsync(IReadOnlyDictionary<string, object> data, long expectedVersion, string? idempotencyKey = null)
    {
        var player = RequirePlayer();
        if (BeforeConditionalWrite is { } between)
        {
            BeforeConditionalWrite = null;
            between();
        }
        if (idempotencyKey is not null && _appliedWrites.TryGetValue((player, idempotencyKey), out var applied))
            return new CloudWriteResult(true, new CloudSnapshot(applied, await LoadAsync(new HashSet<string>(RecordOf(player).Keys))));
        if (Versions.GetValueOrDefault(player) != expectedVersion)
            return new CloudWriteResult(false, await LoadVersionedAsync(new HashSet<string>(RecordOf(player).Keys)));
        await SaveAsync(data);
        if (idempotencyKey is not null) _appliedWrites[(player, idempotencyKey)] = Versions[player];
        return new CloudWriteResult(true, await LoadVersionedAsync(new HashSet<string>(RecordOf(player).Keys)));
    }

    private string RequirePlayer() =>
        CurrentPlayer ?? throw new AuthenticationException(AuthenticationErrorCodes.NotSignedIn, "No player is signed in.");
}

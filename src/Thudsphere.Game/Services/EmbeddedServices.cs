using System.Data.Common;
using Thudsphere.Cloud;
using Thudsphere.Engine;
using Thudsphere.Engine.Services;

namespace Thudsphere.Game.Services;

/// <summary>
/// The services' shared core: the cloud (in-process on the data folder's database, or a server over HTTP), the start,
/// the offline switch, the remembered device and the signed-in player. State changes only in the caller's context.
/// </summary>
public sealed class EmbeddedServices : IPlatformServices
{
    private Task? _start;

    public EmbeddedServices(ServiceSettings settings, Log log, OutstandingWork? work = null)
    {
        Settings = settings;
        Log = log;
        Work = work ?? new OutstandingWork();
        if (settings.CloudUrl is { } url)
        {
            var http = new HttpCloudBackend(url);
            Backend = http;
            CallTimeout = HttpCloudBackend.TotalTimeout;
        }
        else
        {
            Database = new SqliteDatabase(settings.DatabasePath);
            Backend = new CloudStore(Database, new CloudSettings
            {
                PasswordIterations = settings.PasswordIterations,
                AccountTokenLifetime = settings.AccessTokenLifetime,
                Clock = settings.Clock,
            });
        }
    }

    /// <summary>Where the work of every call is tracked while it runs.</summary>
    public OutstandingWork Work { get; }

    public ServiceSettings Settings { get; }
    internal Log Log { get; }
    internal ICloudBackend Backend { get; }

    /// <summary>The in-process database, or null for a server.</summary>
    internal SqliteDatabase? Database { get; }

    /// <summary>How long one call may take at most by itself (a server's timeouts and retries); null in-process.</summary>
    internal TimeSpan? CallTimeout { get; }

    public bool IsStarted { get; private set; }

    /// <summary>The signed-in player, or null.</summary>
    internal PlayerInfo? Player { get; set; }

    /// <summary>The signed-in player's bearer token.</summary>
    internal string? Token { get; set; }

    public Task StartAsync()
    {
        // a start that failed (offline, a broken disk, no server) may be tried again; one that worked is shared
        if (_start is null || _start.IsFaulted || _start.IsCanceled) _start = Start();
        return _start;
    }

    private async Task Start()
    {
        EnsureReachable();
        var database = Database;
        var sessionPath = Settings.SessionPath;
        var log = Log;
        var backend = Backend;
        var (restored, token, movedAside, hadSession) = await Off("services: start", async () =>
        {
            Directory.CreateDirectory(Settings.DataDir);
            var aside = database is null ? null : await database.PrepareAsync();
            var cached = SessionFile.Read(sessionPath, log);
            if (cached is null) return ((PlayerInfo?)null, (string?)null, aside, false);
            try
            {
                var access = await backend.SignInDeviceAsync(cached.PlayerId, cached.Secret);
                return (await backend.GetPlayerAsync(access.Token), access.Token, aside, true);
            }
            catch (AuthenticationException) { return (null, null, aside, true); }
        });
        IsStarted = true;
        Player = restored;
        Token = token;
        if (movedAside is not null)
            Log.Warning($"The service store could not be read; moved it aside to {movedAside} and started a new one.");
        if (hadSession && restored is null)
            Log.Warning("The remembered session is no longer valid; the next sign-in makes a new player.");
        if (Settings.AccountName is { } name) await SignInToAccount(name, Settings.AccountPassword ?? "");
    }

    /// <summary>Signs this run in to the named account, creating it when it is new.</summary>
    private async Task SignInToAccount(string name, string password)
    {
        AccountToken account;
        try { account = await Call("account sign-in", (b, ct) => b.SignInAccountAsync(name, password, ct)); }
        catch (AuthenticationException e) when (e.ErrorCode == AuthenticationErrorCodes.InvalidCredentials)
        {
            try { account = await Call("account create", (b, ct) => b.CreateAccountAsync(name, password, ct)); }
            catch (AuthenticationException taken) when (taken.ErrorCode == AuthenticationErrorCodes.AccountNameTaken)
            {
                // another run created it meanwhile: its password decides
                account = await Call("account sign-in", (b, ct) => b.SignInAccountAsync(name, password, ct));
            }
        }
        var grant = await Call("account player", (b, ct) => b.SignInWithAccountAsync(account.Token, ct));
        await AdoptDevice(grant);
        Log.Info($"Signed in to the account {name}: player {grant.PlayerId}.");
    }

    /// <summary>The anonymous player signed out last (a fallback to an account's player signs out first), or null.</summary>
    internal string? LeftAnonymous { get; set; }

    /// <summary>
    /// This device now remembers the grant's player. The session it replaces is revoked, unless it is the device's own
    /// anonymous player: that one is kept aside, so signing out of the account goes back to it and what it owns.
    /// </summary>
    internal async Task AdoptDevice(DeviceGrant grant)
    {
        var path = Settings.SessionPath;
        var devicePath = Settings.DeviceSessionPath;
        var old = SessionFile.Read(path, Log);
        bool replaced = old is not null && old.Secret != grant.DeviceSecret;
        bool keep = replaced && !File.Exists(devicePath)
            && (old!.PlayerId == LeftAnonymous || Player is { Identities.Count: 0 } p && p.Id == old.PlayerId);
        await Off("services: remember session", () =>
        {
            if (keep) SessionFile.Write(devicePath, old!);
            SessionFile.Write(path, new CachedSession(grant.PlayerId, grant.DeviceSecret));
            return Task.FromResult(0);
        });
        LeftAnonymous = null;
        if (replaced && !keep) Forget(old!);
        Token = grant.Access.Token;
        var token = Token;
        Player = await Call("player", (b, ct) => b.GetPlayerAsync(token, ct));
    }

    /// <summary>Revokes a device's session in the background; a failure only costs a stale row.</summary>
    internal void Forget(CachedSession session)
    {
        if (Settings.Offline || !IsStarted) return;
        _ = Quietly("forget device", (b, ct) => b.ForgetDeviceAsync(session.PlayerId, session.Secret, ct));
    }

    private readonly List<Task> _background = new();

    /// <summary>Runs a call nobody waits for (revoking, forgetting); a failure is a warning.</summary>
    internal Task Quietly(string what, Func<ICloudBackend, CancellationToken, Task> call)
    {
        var task = Run();
        _background.RemoveAll(t => t.IsCompleted);
        _background.Add(task);
        return task;

        async Task Run()
        {
            try { await Call(what, async (b, ct) => { await call(b, ct); return 0; }); }
            catch (RequestFailedException e) { Log.Warning($"Could not {what}: {e.Message}"); }
        }
    }

    /// <summary>Completes when the calls nobody waits for have ended.</summary>
    internal Task Settled() => Task.WhenAll(_background.ToArray());

    internal long Now() => Settings.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>The last call could not reach the cloud (no server, no network, or --offline); the next that gets through clears it.</summary>
    public bool Unreachable { get; private set; }

    internal void EnsureReachable()
    {
        if (Settings.Offline)
        {
            Unreachable = true;
            throw new RequestFailedException(RequestErrorCodes.NetworkUnavailable, "Network unavailable: the services cannot be reached.");
        }
    }

    internal void EnsureReady()
    {
        EnsureReachable();
        if (!IsStarted)
            throw new RequestFailedException(RequestErrorCodes.ServicesNotStarted, "The services have not been started.");
    }

    /// <summary>Checks that the call can go out, then runs it off the game thread, tracked until its answer is back.</summary>
    internal Task<T> Call<T>(string what, Func<ICloudBackend, CancellationToken, Task<T>> call)
    {
        EnsureReady();
        var backend = Backend;
        return Off("services: " + what, () => call(backend, CancellationToken.None));
    }

    /// <summary>
    /// A call as the signed-in player: a token that expired is renewed once from the remembered device, and the call
    /// made again.
    /// </summary>
    internal async Task<T> PlayerCall<T>(string what, Func<ICloudBackend, string, string, CancellationToken, Task<T>> call)
    {
        EnsureReady();
        var player = Player?.Id ?? throw new AuthenticationException(AuthenticationErrorCodes.NotSignedIn, "No player is signed in.");
        var token = Token ?? "";
        try { return await Call(what, (b, ct) => call(b, token, player, ct)); }
        catch (AuthenticationException e) when (e.ErrorCode == AuthenticationErrorCodes.InvalidToken)
        {
            var cached = SessionFile.Read(Settings.SessionPath, Log);
            if (cached is null || cached.PlayerId != player) throw;
            var fresh = await Call("renew token", (b, ct) => b.SignInDeviceAsync(cached.PlayerId, cached.Secret, ct));
            Token = fresh.Token;
            return await Call(what, (b, ct) => call(b, fresh.Token, player, ct));
        }
    }

    private async Task<T> Off<T>(string what, Func<Task<T>> work)
    {
        try
        {
            var result = await Work.Track(what, Task.Run(work), CallTimeout);
            Unreachable = false;
            return result;
        }
        catch (RequestFailedException e) when (e.ErrorCode == RequestErrorCodes.NetworkUnavailable)
        {
            Unreachable = true;
            throw;
        }
        catch (DbException e) { throw new RequestFailedException(RequestErrorCodes.StorageFailure, "The service store failed: " + e.Message, e); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            throw new RequestFailedException(RequestErrorCodes.StorageFailure, "The service store failed: " + e.Message, e);
        }
    }
}

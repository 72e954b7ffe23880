using Microsoft.Data.Sqlite;
using Thudsphere.Engine;
using Thudsphere.Engine.Services;

namespace Thudsphere.Game.Services;

/// <summary>
/// The services' shared core: store, start, offline switch and signed-in player; state changes only in the caller's context.
/// </summary>
public sealed class EmbeddedServices : IPlatformServices
{
    private Task? _start;

    public EmbeddedServices(ServiceSettings settings, Log log, OutstandingWork? work = null)
    {
        Settings = settings;
        Log = log;
        Work = work ?? new OutstandingWork();
        Database = new ServiceDatabase(settings.DatabasePath);
    }

    /// <summary>Where the store work of every call is tracked while it runs.</summary>
    public OutstandingWork Work { get; }

    public ServiceSettings Settings { get; }
    internal Log Log { get; }
    internal ServiceDatabase Database { get; }
    public bool IsStarted { get; private set; }

    /// <summary>The signed-in player, or null.</summary>
    internal PlayerInfo? Player { get; set; }

    public Task StartAsync()
    {
        // a start that failed (offline, a broken disk) may be tried again; one that worked is shared
        if (_start is null || _start.IsFaulted || _start.IsCanceled) _start = Start();
        return _start;
    }

    private async Task Start()
    {
        EnsureReachable();
        var (restored, movedAside, hadSession) = await Off("services: start", () =>
        {
            Directory.CreateDirectory(Settings.DataDir);
            var aside = Database.MigrateOrMoveAside();
            var cached = SessionFile.Read(Settings.SessionPath);
            if (cached is null) return ((PlayerInfo?)null, aside, false);
            using var c = Database.Open();
            return (PlayerStore.Resume(c, cached, Now()), aside, true);
        });
        IsStarted = true;
        Player = restored;
        if (movedAside is not null)
            Log.Warning($"The service store could not be read; moved it aside to {movedAside} and started a new one.");
        if (hadSession && restored is null)
            Log.Warning("The remembered session is no longer valid; the next sign-in makes a new player.");
    }

    internal long Now() => Settings.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    internal void EnsureReachable()
    {
        if (Settings.Offline)
            throw new RequestFailedException(RequestErrorCodes.NetworkUnavailable, "Network unavailable: the services cannot be reached.");
    }

    internal void EnsureReady()
    {
        EnsureReachable();
        if (!IsStarted)
            throw new RequestFailedException(RequestErrorCodes.ServicesNotStarted, "The services have not been started.");
    }

    /// <summary>Checks that the call can go out, then runs its store work on the thread pool with its own connection.</summary>
    internal Task<T> Call<T>(Func<SqliteConnection, T> work, [System.Runtime.CompilerServices.CallerMemberName] string what = "")
    {
        EnsureReady();
        return Off("services: " + what, () =>
        {
            using var c = Database.Open();
            return work(c);
        });
    }

    private async Task<T> Off<T>(string what, Func<T> work)
    {
        try { return await Work.Run(what, work); }
        catch (SqliteException e) { throw new RequestFailedException(RequestErrorCodes.StorageFailure, "The service store failed: " + e.Message, e); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            throw new RequestFailedException(RequestErrorCodes.StorageFailure, "The service store failed: " + e.Message, e);
        }
    }
}

using Thudsphere.Engine.Services;

namespace Thudsphere.Game.Services;

/// <summary>
/// Anonymous players, player-account links and the remembered session, kept in the services' store.
/// </summary>
public sealed class EmbeddedAuthenticationService(EmbeddedServices core) : IAuthenticationService
{
    // calls that change who is signed in run one at a time, so two boot steps signing in together get one player
    private readonly SemaphoreSlim _gate = new(1, 1);

    public bool IsSignedIn => core.Player is not null;
    public string? PlayerId => core.Player?.Id;
    public PlayerInfo? PlayerInfo => core.Player;

    public async Task SignInAnonymouslyAsync()
    {
        await _gate.WaitAsync();
        try
        {
            var current = core.Player;
            var sessionPath = core.Settings.SessionPath;
            long now = core.Now();
            core.Player = await core.Call(c =>
            {
                if (current is not null) return PlayerStore.Load(c, null, current.Id) ?? throw Gone();
                if (SessionFile.Read(sessionPath) is { } cached && PlayerStore.Resume(c, cached, now) is { } remembered) return remembered;
                CachedSession session;
                using (var tx = ServiceDatabase.BeginWrite(c))
                {
                    var id = PlayerStore.CreatePlayer(c, tx, now);
                    session = PlayerStore.CreateSession(c, tx, id, now);
                    tx.Commit();
                }
                SessionFile.Write(sessionPath, session);
                return PlayerStore.Load(c, null, session.PlayerId)!;
            });
        }
        finally { _gate.Release(); }
    }

    public async Task LinkWithPlayerAccountAsync(string accessToken)
    {
        await _gate.WaitAsync();
        try
        {
            core.EnsureReady();
            var current = core.Player ?? throw NotSignedIn();
            var token = RequireToken(accessToken);
            long now = core.Now();
            core.Player = await core.Call(c =>
            {
                using var tx = ServiceDatabase.BeginWrite(c);
                var account = AccountStore.AccountOf(c, tx, token, now);
                var owner = PlayerStore.LinkedPlayer(c, tx, IdentityTypes.PlayerAccount, account);
                if (owner is not null && owner != current.Id)
                    throw new AuthenticationException(AuthenticationErrorCodes.AccountAlreadyLinked, "This player account is already linked to another player.");
                if (owner is null)
                {
                    if (PlayerStore.IdentityOf(c, tx, current.Id, IdentityTypes.PlayerAccount) is not null)
                        throw new AuthenticationException(AuthenticationErrorCodes.PlayerAlreadyLinked, "This player already has another player account linked.");
                    PlayerStore.Link(c, tx, current.Id, IdentityTypes.PlayerAccount, account, now);
                }
                var info = PlayerStore.Load(c, tx, current.Id) ?? throw Gone();
                tx.Commit();
                return info;
            });
        }
        finally { _gate.Release(); }
    }

    public async Task SignInWithPlayerAccountAsync(string accessToken)
    {
        await _gate.WaitAsync();
        try
        {
            core.EnsureReady();
            var token = RequireToken(accessToken);
            var sessionPath = core.Settings.SessionPath;
            long now = core.Now();
            core.Player = await core.Call(c =>
            {
                CachedSession session;
                using (var tx = ServiceDatabase.BeginWrite(c))
                {
                    var account = AccountStore.AccountOf(c, tx, token, now);
                    var player = PlayerStore.LinkedPlayer(c, tx, IdentityTypes.PlayerAccount, account);
                    if (player is null)
                    {
                        player = PlayerStore.CreatePlayer(c, tx, now);
                        PlayerStore.Link(c, tx, player, IdentityTypes.PlayerAccount, account, now);
                    }
                    // this device remembers one session: the one it replaces is revoked
                    if (SessionFile.Read(sessionPath) is { } old) PlayerStore.DeleteSession(c, tx, old);
                    session = PlayerStore.CreateSession(c, tx, player, now);
                    tx.Commit();
                }
                SessionFile.Write(sessionPath, session);
                return PlayerStore.Load(c, null, session.PlayerId)!;
            });
        }
        finally { _gate.Release(); }
    }

    /// <summary>Local only, so it works offline too; clearing the credentials also revokes the session when the store is reachable.</summary>
    public void SignOut(bool clearCredentials = false)
    {
        core.Player = null;
        if (!clearCredentials) return;
        var path = core.Settings.SessionPath;
        var cached = SessionFile.Read(path);
        try { SessionFile.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { core.Log.Warning($"Could not remove the cached session: {e.Message}"); }
        if (cached is null || !core.IsStarted || core.Settings.Offline) return;
        try
        {
            using var c = core.Database.Open();
            PlayerStore.DeleteSession(c, null, cached);
        }
        catch (Microsoft.Data.Sqlite.SqliteException e) { core.Log.Warning($"Could not revoke the cached session: {e.Message}"); }
    }

    private static string RequireToken(string accessToken) =>
        string.IsNullOrEmpty(accessToken)
            ? throw new AuthenticationException(AuthenticationErrorCodes.InvalidToken, "No access token was given.")
            : accessToken;

    private static AuthenticationException NotSignedIn() => new(AuthenticationErrorCodes.NotSignedIn, "No player is signed in.");
    private static AuthenticationException Gone() => new(AuthenticationErrorCodes.NotSignedIn, "The signed-in player no longer exists.");
}

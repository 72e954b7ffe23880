using Thudsphere.Cloud;
using Thudsphere.Engine.Services;

namespace Thudsphere.Game.Services;

/// <summary>Anonymous players, player-account links and the remembered device, on the cloud behind the core.</summary>
public sealed class EmbeddedAuthenticationService(EmbeddedServices core) : IAuthenticationService, IDisposable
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
            core.EnsureReady();
            if (core.Player is { } current)
            {
                var token = core.Token ?? "";
                core.Player = await core.PlayerCall("player", (b, t, _, ct) => b.GetPlayerAsync(t, ct));
                return;
            }
            if (SessionFile.Read(core.Settings.SessionPath, core.Log) is { } cached)
            {
                try
                {
                    var access = await core.Call("device sign-in", (b, ct) => b.SignInDeviceAsync(cached.PlayerId, cached.Secret, ct));
                    core.Token = access.Token;
                    core.Player = await core.Call("player", (b, ct) => b.GetPlayerAsync(access.Token, ct));
                    return;
                }
                catch (AuthenticationException) { /* that device was forgotten: a new player below */ }
            }
            var grant = await core.Call("sign-up", (b, ct) => b.SignUpDeviceAsync(ct));
            await core.AdoptDevice(grant);
        }
        finally { _gate.Release(); }
    }

    public async Task LinkWithPlayerAccountAsync(string accessToken)
    {
        await _gate.WaitAsync();
        try
        {
            core.EnsureReady();
            if (core.Player is null) throw NotSignedIn();
            var account = RequireToken(accessToken);
            core.Player = await core.PlayerCall("link", (b, t, _, ct) => b.LinkAccountAsync(t, account, ct));
        }
        finally { _gate.Release(); }
    }

    public async Task SignInWithPlayerAccountAsync(string accessToken)
    {
        await _gate.WaitAsync();
        try
        {
            core.EnsureReady();
            var account = RequireToken(accessToken);
            var grant = await core.Call("account player", (b, ct) => b.SignInWithAccountAsync(account, ct));
            await core.AdoptDevice(grant);
        }
        finally { _gate.Release(); }
    }

    /// <summary>
    /// Local at once, so it works offline too; the token is revoked in the background. Clearing the credentials also
    /// forgets the device's session, and the device's own anonymous player, kept aside while an account was signed
    /// in, is the remembered one again: the next anonymous sign-in is that player.
    /// </summary>
    public void SignOut(bool clearCredentials = false)
    {
        var token = core.Token;
        core.LeftAnonymous = core.Player is { Identities.Count: 0 } anonymous ? anonymous.Id : null;
        core.Player = null;
        core.Token = null;
        if (token is not null && core.IsStarted && !core.Settings.Offline)
            _ = core.Quietly("revoke the token", (b, ct) => b.SignOutAsync(token, ct));
        if (!clearCredentials) return;
        var path = core.Settings.SessionPath;
        var devicePath = core.Settings.DeviceSessionPath;
        var cached = SessionFile.Read(path, core.Log);
        try
        {
            if (File.Exists(devicePath)) File.Move(devicePath, path, overwrite: true);
            else SessionFile.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { core.Log.Warning($"Could not remove the cached session: {e.Message}"); }
        if (cached is not null) core.Forget(cached);
    }

    private static string RequireToken(string accessToken) =>
        string.IsNullOrEmpty(accessToken)
            ? throw new AuthenticationException(AuthenticationErrorCodes.InvalidToken, "No access token was given.")
            : accessToken;

    private static AuthenticationException NotSignedIn() => new(AuthenticationErrorCodes.NotSignedIn, "No player is signed in.");

    /// <summary>Ends the run's sign-ins; the world disposes it with itself.</summary>
    public void Dispose() => _gate.Dispose();
}

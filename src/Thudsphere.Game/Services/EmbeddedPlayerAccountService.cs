using Thudsphere.Engine;
using Thudsphere.Engine.Services;

namespace Thudsphere.Game.Services;

/// <summary>
/// Player accounts (name and password) in the services' store, signed in through a <see cref="SignInDialog"/> or directly.
/// </summary>
public sealed class EmbeddedPlayerAccountService(EmbeddedServices core, World world) : IPlayerAccountService
{
    public string AccessToken { get; private set; } = "";
    public string AccountName { get; private set; } = "";

    /// <summary>The dialog on show while an interactive sign-in runs, or null.</summary>
    public SignInDialog? Dialog { get; private set; }

    public async Task StartSignInAsync()
    {
        core.EnsureReady();
        if (Dialog is { IsOpen: true } open)
        {
            await open.Completion;
            return;
        }
        AccessToken = "";
        var dialog = SignInDialog.Open(world, this);
        Dialog = dialog;
        try { await dialog.Completion; }
        finally { if (Dialog == dialog) Dialog = null; }
    }

    /// <summary>Signs in to an existing account without the dialog; <see cref="AccessToken"/> holds the new token.</summary>
    public async Task SignInWithCredentialsAsync(string accountName, string password) =>
        Accept(await RequestTokenAsync(accountName, password.ToCharArray(), createAccount: false), accountName);

    /// <summary>Creates an account and signs in to it without the dialog; <see cref="AccessToken"/> holds the new token.</summary>
    public async Task CreateAccountAsync(string accountName, string password) =>
        Accept(await RequestTokenAsync(accountName, password.ToCharArray(), createAccount: true), accountName);

    internal void Accept(string token, string accountName)
    {
        AccessToken = token;
        AccountName = accountName;
    }

    /// <summary>Checks or creates the account on the thread pool (the hashing takes a while) and issues a token.</summary>
    internal async Task<string> RequestTokenAsync(string accountName, char[] password, bool createAccount)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(accountName);
            int iterations = core.Settings.PasswordIterations;
            long now = core.Now();
            long expires = now + (long)core.Settings.AccessTokenLifetime.TotalMilliseconds;
            return await core.Call(c =>
            {
                var account = createAccount
                    ? AccountStore.Create(c, accountName, password, iterations, now)
                    : AccountStore.Verify(c, accountName, password, iterations);
                using var tx = ServiceDatabase.BeginWrite(c);
                var token = AccountStore.IssueToken(c, tx, account, now, expires);
                tx.Commit();
                return token;
            });
        }
        finally { Array.Clear(password); }
    }
}

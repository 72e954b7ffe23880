using Thudsphere.Engine;
using Thudsphere.Engine.Services;
using Thudsphere.Game.Scripts;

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

    /// <summary>Opens the dialog even when the services cannot be reached: it says so itself, and a try from it starts them.</summary>
    public async Task StartSignInAsync()
    {
        if (Dialog is { IsOpen: true } open)
        {
            await open.Completion;
            return;
        }
        AccessToken = "";
        var dialog = SignInDialog.Open(world, this, core.Settings.Offline || core.Unreachable);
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

    /// <summary>Signing out: the account's token and name are not kept for the player after.</summary>
    public void Forget()
    {
        AccessToken = "";
        AccountName = "";
    }

    internal void Accept(string token, string accountName)
    {
        AccessToken = token;
        AccountName = accountName;
    }

    /// <summary>Checks or creates the account off the game thread (the hashing takes a while) and returns its token.</summary>
    internal async Task<string> RequestTokenAsync(string accountName, char[] password, bool createAccount)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(accountName);
            var text = new string(password);
            // a start that failed (no network at boot) is tried again first
            if (!core.IsStarted) await core.StartAsync();
            var token = await core.Call(createAccount ? "account create" : "account sign-in", (b, ct) => createAccount
                ? b.CreateAccountAsync(accountName, text, ct)
                : b.SignInAccountAsync(accountName, text, ct));
            return token.Token;
        }
        finally { Array.Clear(password); }
    }
}

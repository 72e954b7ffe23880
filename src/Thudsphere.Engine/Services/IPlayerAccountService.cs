namespace Thudsphere.Engine.Services;

/// <summary>Player accounts: an interactive sign-in that yields an access token for the authentication service.</summary>
public interface IPlayerAccountService
{
    /// <summary>The token of the last completed sign-in; empty until one produced it, and again when a new one starts.</summary>
    string AccessToken { get; }

    /// <summary>The name of the account that produced <see cref="AccessToken"/>, as the player typed it; empty when none did.</summary>
    string AccountName { get; }

    /// <summary>Asks the user to sign in to an account; completes when they did or cancelled.</summary>
    Task StartSignInAsync();
}

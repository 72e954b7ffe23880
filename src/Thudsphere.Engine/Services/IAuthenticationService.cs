namespace Thudsphere.Engine.Services;

/// <summary>Who the player is: anonymous players, linked player accounts and the remembered session.</summary>
public interface IAuthenticationService
{
    bool IsSignedIn { get; }

    /// <summary>The signed-in player's id, or null when nobody is signed in.</summary>
    string? PlayerId { get; }

    /// <summary>The signed-in player with its linked identities, or null when nobody is signed in.</summary>
    PlayerInfo? PlayerInfo { get; }

    /// <summary>Signs in the remembered player when there is one, otherwise a new anonymous player, and remembers it.</summary>
    Task SignInAnonymouslyAsync();

    /// <summary>
    /// Links the signed-in player with the player account behind the token. An account linked to another player
    /// fails with <see cref="AuthenticationErrorCodes.AccountAlreadyLinked"/>.
    /// </summary>
    Task LinkWithPlayerAccountAsync(string accessToken);

    /// <summary>Signs in as the player linked to the account behind the token (a new one if none is), and remembers it.</summary>
    Task SignInWithPlayerAccountAsync(string accessToken);

    /// <summary>Signs out; the remembered session survives unless <paramref name="clearCredentials"/> is set.</summary>
    void SignOut(bool clearCredentials = false);
}

namespace Thudsphere.Engine.Services;

/// <summary>
/// The authentication or account service refused the call; a kind of request failure, so catch it first.
/// </summary>
public sealed class AuthenticationException(int errorCode, string message, Exception? inner = null)
    : RequestFailedException(errorCode, message, inner);

/// <summary>The error codes of <see cref="AuthenticationException"/>.</summary>
public static class AuthenticationErrorCodes
{
    public const int NotSignedIn = 10001;
    public const int InvalidToken = 10002;

    /// <summary>The player account is already linked to another player.</summary>
    public const int AccountAlreadyLinked = 10003;

    /// <summary>The signed-in player already has a different player account linked.</summary>
    public const int PlayerAlreadyLinked = 10004;

    public const int InvalidCredentials = 10005;
    public const int AccountNameTaken = 10006;
    public const int InvalidAccountName = 10007;
    public const int InvalidPassword = 10008;
}

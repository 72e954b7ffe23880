namespace Thudsphere.Engine.Services;

/// <summary>A service call that did not get through or was refused; <see cref="ErrorCode"/> says why.</summary>
public class RequestFailedException : Exception
{
    public RequestFailedException(int errorCode, string message, Exception? inner = null) : base(message, inner) => ErrorCode = errorCode;

    public int ErrorCode { get; }
}

/// <summary>Why a request failed before or outside authentication.</summary>
public static class RequestErrorCodes
{
    public const int NetworkUnavailable = 1;
    public const int ServicesNotStarted = 2;
    public const int StorageFailure = 3;

    /// <summary>The service understood the call and refused it (too many, not found, not valid).</summary>
    public const int Refused = 4;
}

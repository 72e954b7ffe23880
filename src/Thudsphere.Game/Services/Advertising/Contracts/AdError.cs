namespace Thudsphere.Game.Services.Advertising;

/// <summary>Why an initialisation, a load or a display did not happen.</summary>
public sealed class AdError(int code, string message)
{
    public int Code { get; } = code;
    public string Message { get; } = message;

    public override string ToString() => $"{Message} (code {Code})";
}

/// <summary>The codes an <see cref="AdError"/> carries: 1xx initialisation, 2xx load, 3xx display.</summary>
public static class AdErrorCode
{
    public const int InvalidAppKey = 101;
    public const int NotInitialized = 201;
    public const int InvalidAdUnit = 202;
    public const int AdDestroyed = 203;
    public const int NoFill = 204;
    public const int NotLoaded = 301;
    public const int AnotherAdShowing = 302;
}

using Thudsphere.Engine.Services;

namespace Thudsphere.Cloud;

/// <summary>A player's short-lived bearer token.</summary>
public sealed record PlayerToken(string Token, DateTimeOffset ExpiresAt);

/// <summary>A device's credentials for a player (the secret it remembers) and a token for now.</summary>
public sealed record DeviceGrant(string PlayerId, string DeviceSecret, PlayerToken Access);

/// <summary>A player-account token: proof of a name and password, to link or sign in with.</summary>
public sealed record AccountToken(string Token, DateTimeOffset ExpiresAt);

/// <summary>The player's record: every item and the version of the whole.</summary>
public sealed record CloudRecordView(long Version, IReadOnlyDictionary<string, CloudValue> Values);

/// <summary>A conditional write's answer: applied (the record after it) or refused as stale (the record as it stands).</summary>
public sealed record RecordWriteOutcome(bool Applied, CloudRecordView Record);

/// <summary>
/// The cloud's operations, as the game and the server see them: hosted in-process on a database, or reached over HTTP.
/// Every player call names its player and carries that player's token; a token never reaches another player.
/// </summary>
public interface ICloudBackend
{
    /// <summary>A new anonymous player, with the device secret that signs it in again.</summary>
    Task<DeviceGrant> SignUpDeviceAsync(CancellationToken ct = default);

    Task<PlayerToken> SignInDeviceAsync(string playerId, string deviceSecret, CancellationToken ct = default);

    /// <summary>Revokes the device's secret (signing out for good on that device).</summary>
    Task ForgetDeviceAsync(string playerId, string deviceSecret, CancellationToken ct = default);

    Task<AccountToken> CreateAccountAsync(string name, string password, CancellationToken ct = default);

    Task<AccountToken> SignInAccountAsync(string name, string password, CancellationToken ct = default);

    Task<PlayerInfo> GetPlayerAsync(string token, CancellationToken ct = default);

    /// <summary>Links the token's player with the account behind the account token.</summary>
    Task<PlayerInfo> LinkAccountAsync(string token, string accountToken, CancellationToken ct = default);

    /// <summary>A device for the account's player (a new player linked to it if it has none).</summary>
    Task<DeviceGrant> SignInWithAccountAsync(string accountToken, CancellationToken ct = default);

    /// <summary>A new token for a live one, which is revoked.</summary>
    Task<PlayerToken> RefreshAsync(string token, CancellationToken ct = default);

    /// <summary>Revokes the token.</summary>
    Task SignOutAsync(string token, CancellationToken ct = default);

    Task<CloudRecordView> ReadRecordAsync(string token, string playerId, CancellationToken ct = default);

    /// <summary>
    /// Replaces the given keys when the record is at <paramref name="expectedVersion"/> (null: whatever it is at). A key
    /// seen before for this player answers as the first time and changes nothing.
    /// </summary>
    Task<RecordWriteOutcome> WriteRecordAsync(string token, string playerId, long? expectedVersion, IReadOnlyDictionary<string, CloudValue> values,
        string idempotencyKey, CancellationToken ct = default);

    /// <summary>
    /// Lists the token's player's match under a new room code. An unspecified address (0.0.0.0) means the one the call
    /// comes from. The room lives until <see cref="CloudSettings.RoomLifetime"/> passes without a refresh.
    /// </summary>
    Task<RoomListing> OpenRoomAsync(string token, string address, string name, int freeSeats, CancellationToken ct = default);

    /// <summary>Keeps the player's own room alive and says how many seats are free; another's room is as unknown as none.</summary>
    Task<RoomListing> RefreshRoomAsync(string token, string code, int freeSeats, CancellationToken ct = default);

    Task CloseRoomAsync(string token, string code, CancellationToken ct = default);

    /// <summary>The live room behind a code; wrong codes tried again and again are slowed down per player and per address.</summary>
    Task<RoomListing> FindRoomAsync(string token, string code, CancellationToken ct = default);
}

/// <summary>Why a cloud call was refused beyond authentication: a stable kind and the HTTP status that says it.</summary>
public sealed class CloudRefusedException(string kind, int status, string message, TimeSpan? retryAfter = null)
    : RequestFailedException(RequestErrorCodes.Refused, message)
{
    public string Kind { get; } = kind;
    public int Status { get; } = status;
    public TimeSpan? RetryAfter { get; } = retryAfter;

    public const string NotFound = "not-found";
    public const string TooManyRequests = "too-many-requests";
    public const string InvalidRecord = "invalid-record";
    public const string KeyReused = "idempotency-key-reused";
    public const string InvalidRoomCode = "invalid-room-code";
    public const string InvalidRoom = "invalid-room";
    public const string RoomNotFound = "room-not-found";
    public const string TooManyRooms = "too-many-rooms";
}

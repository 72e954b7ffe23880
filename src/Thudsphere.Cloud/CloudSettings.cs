namespace Thudsphere.Cloud;

/// <summary>The cloud's costs and lifetimes; tests lower the hashing cost and move the clock.</summary>
public sealed record CloudSettings
{
    /// <summary>PBKDF2-SHA256 rounds for new password hashes; stored with each hash, so raising it later keeps old ones valid.</summary>
    public const int DefaultPasswordIterations = 600_000;

    public int PasswordIterations { get; init; } = DefaultPasswordIterations;
    public TimeSpan PlayerTokenLifetime { get; init; } = TimeSpan.FromHours(1);
    public TimeSpan AccountTokenLifetime { get; init; } = TimeSpan.FromHours(1);
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Failed sign-ins of one account or one address allowed before each further try must wait.</summary>
    public int FreeSignInFailures { get; init; } = 5;

    /// <summary>The same for one address, which many players behind one router share.</summary>
    public int FreeAddressFailures { get; init; } = 20;

    /// <summary>The longest wait after repeated failures; the wait doubles from one second up to it.</summary>
    public TimeSpan MaxSignInDelay { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>How long a room lives without its host refreshing it.</summary>
    public TimeSpan RoomLifetime { get; init; } = TimeSpan.FromSeconds(90);

    /// <summary>Wrong room codes one player, or one address, may try before each further try must wait.</summary>
    public int FreeRoomCodeFailures { get; init; } = 10;
    public int FreeRoomAddressFailures { get; init; } = 100;

    /// <summary>Wrong room codes older than this are forgotten: a person who mistyped last week starts afresh.</summary>
    public TimeSpan RoomFailureMemory { get; init; } = TimeSpan.FromHours(1);

    /// <summary>How long an idempotency key is remembered.</summary>
    public TimeSpan IdempotencyWindow { get; init; } = TimeSpan.FromDays(7);
}

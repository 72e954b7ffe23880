namespace Thudsphere.Game.Services;

/// <summary>How the embedded services are set up; tests lower the hashing cost and move the clock.</summary>
public sealed record ServiceSettings
{
    /// <summary>PBKDF2-SHA256 rounds for new password hashes; stored with each hash, so raising it later keeps old ones valid.</summary>
    public const int DefaultPasswordIterations = 600_000;

    public required string DataDir { get; init; }
    public bool Offline { get; init; }
    public int PasswordIterations { get; init; } = DefaultPasswordIterations;
    public TimeSpan AccessTokenLifetime { get; init; } = TimeSpan.FromHours(1);
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    public const string DatabaseFileName = "services.db";
    public const string SessionFileName = "session.json";

    public string DatabasePath => Path.Combine(DataDir, DatabaseFileName);
    public string SessionPath => Path.Combine(DataDir, SessionFileName);
}

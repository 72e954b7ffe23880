namespace Thudsphere.Game.Services;

/// <summary>How the game's services are set up; tests lower the hashing cost and move the clock.</summary>
public sealed record ServiceSettings
{
    /// <summary>PBKDF2-SHA256 rounds for new password hashes; stored with each hash, so raising it later keeps old ones valid.</summary>
    public const int DefaultPasswordIterations = Cloud.CloudSettings.DefaultPasswordIterations;

    public required string DataDir { get; init; }
    public bool Offline { get; init; }
    public int PasswordIterations { get; init; } = DefaultPasswordIterations;
    public TimeSpan AccessTokenLifetime { get; init; } = TimeSpan.FromHours(1);
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>A server to be the client of; null runs the cloud in-process on the data folder's database.</summary>
    public Uri? CloudUrl { get; init; }

    /// <summary>A player account the start signs in to (created if new), with <see cref="AccountPassword"/>.</summary>
    public string? AccountName { get; init; }
    public string? AccountPassword { get; init; }

    public const string DatabaseFileName = "services.db";
    public const string SessionFileName = "session.json";

    public string DatabasePath => Path.Combine(DataDir, DatabaseFileName);

    /// <summary>Each server remembers its own session, so switching between them never mixes their players.</summary>
    public string SessionPath => CloudUrl is null ? Path.Combine(DataDir, SessionFileName) : ServerSessionPath(DataDir, CloudUrl);

    // apart, so that a start with no server never loads the hashing library: compiling the getter would
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static string ServerSessionPath(string dataDir, Uri server) => Path.Combine(dataDir, "session-" + Convert.ToHexStringLower(
        System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(server.AbsoluteUri)))[..12] + ".json");

    /// <summary>The device's own anonymous player, kept here while a player account's player is the remembered one.</summary>
    public string DeviceSessionPath => Path.Combine(Path.GetDirectoryName(SessionPath)!, "device-" + Path.GetFileName(SessionPath));
}

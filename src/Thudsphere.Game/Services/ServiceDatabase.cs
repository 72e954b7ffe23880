using Microsoft.Data.Sqlite;

namespace Thudsphere.Game.Services;

/// <summary>
/// The services' SQLite store (WAL); each call opens its own pooled connection, so pool threads never share one.
/// </summary>
internal sealed class ServiceDatabase
{
    public const int SchemaVersion = 2;

    private const string Schema = """
        CREATE TABLE players (
            id TEXT PRIMARY KEY,
            created_at INTEGER NOT NULL
        );
        CREATE TABLE sessions (
            secret_hash BLOB PRIMARY KEY,
            player_id TEXT NOT NULL REFERENCES players(id) ON DELETE CASCADE,
            created_at INTEGER NOT NULL,
            last_used_at INTEGER NOT NULL
        );
        CREATE INDEX sessions_player ON sessions(player_id);
        CREATE TABLE identities (
            type_id TEXT NOT NULL,
            user_id TEXT NOT NULL,
            player_id TEXT NOT NULL REFERENCES players(id) ON DELETE CASCADE,
            created_at INTEGER NOT NULL,
            PRIMARY KEY (type_id, user_id),
            UNIQUE (player_id, type_id)
        );
        CREATE TABLE accounts (
            id TEXT PRIMARY KEY,
            name TEXT NOT NULL UNIQUE COLLATE NOCASE,
            password_hash BLOB NOT NULL,
            salt BLOB NOT NULL,
            iterations INTEGER NOT NULL,
            created_at INTEGER NOT NULL
        );
        CREATE TABLE access_tokens (
            token_hash BLOB PRIMARY KEY,
            account_id TEXT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            created_at INTEGER NOT NULL,
            expires_at INTEGER NOT NULL
        );
        CREATE INDEX access_tokens_expiry ON access_tokens(expires_at);
        CREATE TABLE cloud_items (
            player_id TEXT NOT NULL REFERENCES players(id) ON DELETE CASCADE,
            key TEXT NOT NULL,
            kind INTEGER NOT NULL,
            value TEXT NOT NULL,
            write_lock TEXT NOT NULL,
            updated_at INTEGER NOT NULL,
            PRIMARY KEY (player_id, key)
        );
        """;

    // each step takes the store from the version before it to its own
    private static readonly string[] Migrations =
    [
        Schema,
        """
        CREATE TABLE record_versions (
            player_id TEXT PRIMARY KEY REFERENCES players(id) ON DELETE CASCADE,
            version INTEGER NOT NULL
        );
        CREATE TABLE applied_writes (
            player_id TEXT NOT NULL REFERENCES players(id) ON DELETE CASCADE,
            idempotency_key TEXT NOT NULL,
            version INTEGER NOT NULL,
            created_at INTEGER NOT NULL,
            PRIMARY KEY (player_id, idempotency_key)
        );
        """,
    ];

    private readonly string _connectionString;

    public ServiceDatabase(string path)
    {
        Path = path;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            ForeignKeys = true,
            Pooling = true,
            DefaultTimeout = 10,
        }.ToString();
    }

    public string Path { get; }

    public SqliteConnection Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        return c;
    }

    /// <summary>
    /// Migrates the store; one that is not a database or is damaged is moved aside, kept for recovery, and
    /// replaced by an empty one, so the game does not stay without its services for good. Returns where it went.
    /// </summary>
    public string? MigrateOrMoveAside()
    {
        try
        {
            Migrate();
            return null;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SQLITE_CORRUPT or SQLITE_NOTADB)
        {
            using (var c = new SqliteConnection(_connectionString)) SqliteConnection.ClearPool(c);
            var aside = $"{Path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}-{Guid.NewGuid().ToString("N")[..6]}";
            File.Move(Path, aside);
            foreach (var suffix in (string[])["-wal", "-shm"])
                if (File.Exists(Path + suffix)) File.Move(Path + suffix, aside + suffix);
            Migrate();
            return aside;
        }
    }

    private const int SQLITE_CORRUPT = 11;
    private const int SQLITE_NOTADB = 26;

    /// <summary>Creates or upgrades the store; run once at start, before anything else touches it.</summary>
    public void Migrate()
    {
        bool created = !File.Exists(Path);
        using var c = Open();
        if (created && !OperatingSystem.IsWindows())
            File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Exec(c, "PRAGMA journal_mode=WAL;");
        long version = (long)Scalar(c, "PRAGMA user_version;")!;
        if (version == SchemaVersion) return;
        if (version > SchemaVersion)
            throw new InvalidDataException($"The service store {Path} is from a newer version of the game (schema {version}).");
        using var tx = c.BeginTransaction();
        using (var cmd = c.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = string.Concat(Migrations[(int)version..]) + $"PRAGMA user_version = {SchemaVersion};";
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
    }

    public static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    /// <summary>A command with its parameters bound by name; values never enter the SQL text.</summary>
    public static SqliteCommand Command(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    /// <summary>A write transaction that takes the lock up front, so two writers wait instead of failing mid-way.</summary>
    public static SqliteTransaction BeginWrite(SqliteConnection c) => c.BeginTransaction(deferred: false);
}

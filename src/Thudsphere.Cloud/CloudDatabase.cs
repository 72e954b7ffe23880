using System.Data;
using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Thudsphere.Cloud;

/// <summary>
/// The cloud's one schema on SQLite (one machine: WAL, every commit synced) or PostgreSQL (several servers on one
/// database). Each call takes its own pooled connection. Values never enter the SQL text: parameters are bound by name.
/// </summary>
public abstract class CloudDatabase : IDisposable
{
    public const int SchemaVersion = 4;

    /// <summary>SQLite at a file path, or PostgreSQL for a connection string of the form "Host=...;Database=...".</summary>
    public static CloudDatabase Open(string pathOrConnection) =>
        IsPostgres(pathOrConnection) ? new PostgresDatabase(pathOrConnection) : new SqliteDatabase(pathOrConnection);

    public static bool IsPostgres(string pathOrConnection) =>
        pathOrConnection.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase)
        || pathOrConnection.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase)
        || pathOrConnection.Contains("Host=", StringComparison.OrdinalIgnoreCase);

    public abstract bool IsSqlite { get; }

    /// <summary>Appended to the select that locks a record row for the rest of its transaction.</summary>
    internal abstract string ForUpdate { get; }

    internal abstract Task<DbConnection> ConnectAsync(CancellationToken ct);


    /// <summary>
    /// Runs the work in a write transaction and commits it; what it throws rolls back its own changes only. The answer
    /// is given once the commit is on disk.
    /// </summary>
    internal abstract Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, CancellationToken, Task<T>> work, CancellationToken ct);

    /// <summary>Checks the store and brings its schema up to date; returns where a damaged one was set aside, if it was.</summary>
    public abstract Task<string?> PrepareAsync(CancellationToken ct = default);

    internal abstract bool IsUniqueViolation(DbException e);

    /// <summary>Whether the database answers: the readiness probe.</summary>
    public async Task<bool> PingAsync(CancellationToken ct)
    {
        try
        {
            await using var c = await ConnectAsync(ct);
            await using var cmd = Command(c, null, "SELECT 1;");
            return await cmd.ExecuteScalarAsync(ct) is not null;
        }
        catch (DbException) { return false; }
    }

    public abstract void Dispose();

    internal static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    internal static async Task ExecAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string Name, object? Value)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    internal static async Task<object?> ScalarAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string Name, object? Value)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        var v = await cmd.ExecuteScalarAsync(ct);
        return v is DBNull ? null : v;
    }

    // Each step takes the schema from the version before it to its own; {blob} and {int} are the dialect's types.
    private static readonly string[] Migrations =
    [
        """
        CREATE TABLE players (
            id TEXT PRIMARY KEY,
            created_at {int} NOT NULL
        );
        CREATE TABLE sessions (
            secret_hash {blob} PRIMARY KEY,
            player_id TEXT NOT NULL REFERENCES players(id) ON DELETE CASCADE,
            created_at {int} NOT NULL,
            last_used_at {int} NOT NULL
        );
        CREATE INDEX sessions_player ON sessions(player_id);
        CREATE TABLE identities (
            type_id TEXT NOT NULL,
            user_id TEXT NOT NULL,
            player_id TEXT NOT NULL REFERENCES players(id) ON DELETE CASCADE,
            created_at {int} NOT NULL,
            PRIMARY KEY (type_id, user_id),
            UNIQUE (player_id, type_id)
        );
        CREATE TABLE accounts (
            id TEXT PRIMARY KEY,
            name TEXT NOT NULL {nocase},
            password_hash {blob} NOT NULL,
            salt {blob} NOT NULL,
            iterations {int} NOT NULL,
            created_at {int} NOT NULL
        );
        CREATE UNIQUE INDEX accounts_name ON accounts (lower(name));
        CREATE TABLE access_tokens (
            token_hash {blob} PRIMARY KEY,
            account_id TEXT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            created_at {int} NOT NULL,
            expires_at {int} NOT NULL
        );
        CREATE INDEX access_tokens_expiry ON access_tokens(expires_at);
        CREATE TABLE cloud_items (
            player_id TEXT NOT NULL REFERENCES players(id) ON DELETE CASCADE,
            key TEXT NOT NULL,
            kind {int} NOT NULL,
            value TEXT NOT NULL,
            write_lock TEXT NOT NULL,
            updated_at {int} NOT NULL,
            PRIMARY KEY (player_id, key)
        );
        """,
        """
        CREATE TABLE record_versions (
            player_id TEXT PRIMARY KEY REFERENCES players(id) ON DELETE CASCADE,
            version {int} NOT NULL
        );
        CREATE TABLE applied_writes (
            player_id TEXT NOT NULL REFERENCES players(id) ON DELETE CASCADE,
            idempotency_key TEXT NOT NULL,
            version {int} NOT NULL,
            created_at {int} NOT NULL,
            PRIMARY KEY (player_id, idempotency_key)
        );
        """,
        """
        CREATE TABLE player_tokens (
            token_hash {blob} PRIMARY KEY,
            player_id TEXT NOT NULL REFERENCES players(id) ON DELETE CASCADE,
            created_at {int} NOT NULL,
            expires_at {int} NOT NULL
        );
        CREATE INDEX player_tokens_expiry ON player_tokens(expires_at);
        CREATE TABLE sign_in_failures (
            subject TEXT PRIMARY KEY,
            failures {int} NOT NULL,
            last_failed_at {int} NOT NULL
        );
        ALTER TABLE applied_writes ADD COLUMN request_hash TEXT NOT NULL DEFAULT '';
        """,
        """
        CREATE TABLE rooms (
            code TEXT PRIMARY KEY,
            player_id TEXT NOT NULL REFERENCES players(id) ON DELETE CASCADE,
            address TEXT NOT NULL,
            name TEXT NOT NULL,
            free_seats {int} NOT NULL,
            created_at {int} NOT NULL,
            expires_at {int} NOT NULL
        );
        CREATE INDEX rooms_player ON rooms(player_id);
        CREATE INDEX rooms_expiry ON rooms(expires_at);
        """,
    ];

    internal static string MigrationSql(int fromVersion, string blob, string integer, string nocase)
    {
        var sql = string.Concat(Migrations[fromVersion..]);
        return sql.Replace("{blob}", blob).Replace("{int}", integer).Replace("{nocase}", nocase);
    }
}

/// <summary>SQLite in one file: WAL, synchronous FULL, checked at open and set aside when damaged.</summary>
public sealed class SqliteDatabase : CloudDatabase
{
    private readonly string _connectionString;

    public SqliteDatabase(string path)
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
    public override bool IsSqlite => true;
    internal override string ForUpdate => "";

    internal override Task<DbConnection> ConnectAsync(CancellationToken ct) => Task.FromResult<DbConnection>(OpenSync());

    /// <summary>A pooled connection; synchronous FULL is per connection, so every open sets it.</summary>
    internal SqliteConnection OpenSync()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA synchronous=FULL;";
        cmd.ExecuteNonQuery();
        return c;
    }


    // SQLite has one writer at a time, and each commit waits for the disk. Writes queue for one writer that
    // commits them in groups, each in a savepoint of its own: one sync to disk for many answers.
    private const int MaxGroup = 128;
    private readonly Channel<WriteOp> _writes = Channel.CreateUnbounded<WriteOp>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Lock _startGate = new();
    private Task? _writer;

    internal override Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, CancellationToken, Task<T>> work, CancellationToken ct)
    {
        var op = new WriteOp<T>(work);
        // the writer outlives every request: no one request's cancellation may stop it
        lock (_startGate) _writer ??= Task.Run(WriteGroups, CancellationToken.None);
        ObjectDisposedException.ThrowIf(!_writes.Writer.TryWrite(op), this);
        return op.Task;
    }

    private async Task WriteGroups()
    {
        var group = new List<WriteOp>(MaxGroup);
        while (await _writes.Reader.WaitToReadAsync())
        {
            group.Clear();
            while (group.Count < MaxGroup && _writes.Reader.TryRead(out var next)) group.Add(next);
            try
            {
                using var c = OpenSync();
                using var tx = c.BeginTransaction(deferred: false);
                foreach (var op in group)
                {
                    tx.Save("op");
                    try
                    {
                        await op.Run(c, tx);
                        tx.Release("op");
                    }
                    catch (Exception e)
                    {
                        tx.Rollback("op");
                        tx.Release("op");
                        op.Refused = e;
                    }
                }
                tx.Commit();
                foreach (var op in group) op.Answer();
            }
            catch (Exception e)
            {
                // nothing of the group is on disk: every one of them fails, and a retry with its key is safe
                foreach (var op in group) op.Fail(e);
            }
        }
    }

    private abstract class WriteOp
    {
        public Exception? Refused;
        public abstract Task Run(DbConnection c, DbTransaction tx);
        public abstract void Answer();
        public abstract void Fail(Exception e);
    }

    private sealed class WriteOp<T>(Func<DbConnection, DbTransaction, CancellationToken, Task<T>> work) : WriteOp
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;
        public Task<T> Task => _done.Task;
        public override async Task Run(DbConnection c, DbTransaction tx) => _result = await work(c, tx, CancellationToken.None);

        public override void Answer()
        {
            if (Refused is { } e) _done.TrySetException(e);
            else _done.TrySetResult(_result!);
        }

        public override void Fail(Exception e) => _done.TrySetException(Refused ?? e);
    }

    internal override bool IsUniqueViolation(DbException e) => e is SqliteException { SqliteErrorCode: 19 };

    private const int SQLITE_CORRUPT = 11;
    private const int SQLITE_NOTADB = 26;

    public override Task<string?> PrepareAsync(CancellationToken ct = default)
    {
        string? aside = null;
        try { CheckAndMigrate(); }
        catch (Exception e) when (e is SqliteException { SqliteErrorCode: SQLITE_CORRUPT or SQLITE_NOTADB } or DamagedStoreException)
        {
            aside = SetAside();
            CheckAndMigrate();
        }
        return Task.FromResult(aside);
    }

    private void CheckAndMigrate()
    {
        bool created = !File.Exists(Path);
        using var c = OpenSync();
        if (created && !OperatingSystem.IsWindows())
            File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        using (var check = c.CreateCommand())
        {
            // damage past the first page shows only when read: look at every page once, at open
            check.CommandText = "PRAGMA quick_check;";
            if (check.ExecuteScalar() as string != "ok") throw new DamagedStoreException();
        }
        using (var wal = c.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode=WAL;";
            wal.ExecuteNonQuery();
        }
        long version;
        using (var v = c.CreateCommand())
        {
            v.CommandText = "PRAGMA user_version;";
            version = (long)v.ExecuteScalar()!;
        }
        if (version == SchemaVersion) return;
        if (version > SchemaVersion)
            throw new InvalidDataException($"The cloud store {Path} is from a newer version (schema {version}).");
        using var tx = c.BeginTransaction();
        using (var cmd = c.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = MigrationSql((int)version, "BLOB", "INTEGER", "COLLATE NOCASE") + $"PRAGMA user_version = {SchemaVersion};";
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
    }

    /// <summary>Moves the damaged store and its log aside, kept for recovery; returns where it went.</summary>
    private string SetAside()
    {
        using (var c = new SqliteConnection(_connectionString)) SqliteConnection.ClearPool(c);
        var aside = $"{Path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}-{Guid.NewGuid().ToString("N")[..6]}";
        File.Move(Path, aside);
        foreach (var suffix in (string[])["-wal", "-shm"])
            if (File.Exists(Path + suffix)) File.Move(Path + suffix, aside + suffix);
        return aside;
    }

    private sealed class DamagedStoreException : Exception;

    public override void Dispose()
    {
        _writes.Writer.TryComplete();
        _writer?.Wait(TimeSpan.FromSeconds(10));
        using var c = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(c);
    }
}

/// <summary>PostgreSQL through Npgsql's pooled data source: several servers can share it.</summary>
public sealed class PostgresDatabase(string connectionString) : CloudDatabase
{
    private readonly NpgsqlDataSource _source = NpgsqlDataSource.Create(Tuned(connectionString));

    /// <summary>The same few statements run all the time: prepared once per connection, unless the string says otherwise.</summary>
    private static string Tuned(string connectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        if (b.MaxAutoPrepare == 0) b.MaxAutoPrepare = 32;
        // the store sets no session state, so a pooled connection needs no reset (which would drop the prepared statements)
        if (!connectionString.Contains("Reset On Close", StringComparison.OrdinalIgnoreCase)) b.NoResetOnClose = true;
        return b.ConnectionString;
    }

    public override bool IsSqlite => false;
    internal override string ForUpdate => " FOR UPDATE";

    internal override async Task<DbConnection> ConnectAsync(CancellationToken ct) => await _source.OpenConnectionAsync(ct);

    internal override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, CancellationToken, Task<T>> work, CancellationToken ct)
    {
        await using var c = await _source.OpenConnectionAsync(ct);
        await using var tx = await c.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
        var result = await work(c, tx, ct);
        await tx.CommitAsync(ct);
        return result;
    }

    internal override bool IsUniqueViolation(DbException e) => e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public override async Task<string?> PrepareAsync(CancellationToken ct = default)
    {
        await using var c = await ConnectAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        // one migrating server at a time; the others wait here and then find the schema current
        await ExecAsync(c, tx, "SELECT pg_advisory_xact_lock(7343001);", ct);
        await ExecAsync(c, tx, "CREATE TABLE IF NOT EXISTS schema_version (version BIGINT NOT NULL);", ct);
        var current = await ScalarAsync(c, tx, "SELECT max(version) FROM schema_version;", ct);
        long version = current is null ? 0 : Convert.ToInt64(current, System.Globalization.CultureInfo.InvariantCulture);
        if (version > SchemaVersion)
            throw new InvalidDataException($"The cloud database is from a newer version (schema {version}).");
        if (version < SchemaVersion)
        {
            await ExecAsync(c, tx, MigrationSql((int)version, "BYTEA", "BIGINT", ""), ct);
            await ExecAsync(c, tx, "DELETE FROM schema_version; INSERT INTO schema_version (version) VALUES (@v);", ct, ("@v", (long)SchemaVersion));
        }
        await tx.CommitAsync(ct);
        return null;
    }

    public override void Dispose() => _source.Dispose();
}

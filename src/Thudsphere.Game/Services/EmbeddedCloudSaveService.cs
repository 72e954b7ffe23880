using System.Globalization;
using System.Text.Json;
using Thudsphere.Engine.Services;

namespace Thudsphere.Game.Services;

/// <summary>Cloud save items of the signed-in player, kept in the services' store.</summary>
public sealed class EmbeddedCloudSaveService(EmbeddedServices core) : ICloudSaveService
{
    public const int MaxKeyLength = 255;

    private const int IntegerKind = 0;
    private const int StringListKind = 1;

    public async Task<IReadOnlyDictionary<string, string>> SaveAsync(IReadOnlyDictionary<string, object> data)
    {
        var rows = EncodeAll(data);
        var player = SignedInPlayer();
        long now = core.Now();
        return await core.Call<IReadOnlyDictionary<string, string>>(c =>
        {
            using var tx = ServiceDatabase.BeginWrite(c);
            var locks = Write(c, tx, player, rows, VersionOf(c, tx, player), now);
            tx.Commit();
            return locks;
        });
    }

    public async Task<IReadOnlyDictionary<string, CloudItem>> LoadAsync(ISet<string> keys) => (await LoadVersionedAsync(keys)).Items;

    public async Task<CloudSnapshot> LoadVersionedAsync(ISet<string> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var wanted = new List<string>(keys.Count);
        foreach (var key in keys)
        {
            CheckKey(key);
            wanted.Add(key);
        }
        var player = SignedInPlayer();
        return await core.Call(c =>
        {
            using var tx = c.BeginTransaction(deferred: true);
            var snapshot = Read(c, tx, player, wanted);
            tx.Commit();
            return snapshot;
        });
    }

    public async Task<CloudWriteResult> SaveIfVersionAsync(IReadOnlyDictionary<string, object> data, long expectedVersion, string? idempotencyKey = null)
    {
        var rows = EncodeAll(data);
        var player = SignedInPlayer();
        var writeKey = idempotencyKey ?? Secrets.NewId();
        long now = core.Now();
        return await core.Call(c =>
        {
            using var tx = ServiceDatabase.BeginWrite(c);
            using (var seen = ServiceDatabase.Command(c, tx, "SELECT version FROM applied_writes WHERE player_id = $player AND idempotency_key = $key;",
                       ("$player", player), ("$key", writeKey)))
                if (seen.ExecuteScalar() is long applied)
                    return new CloudWriteResult(true, new CloudSnapshot(applied, Read(c, tx, player, null).Items));
            long version = VersionOf(c, tx, player);
            if (version != expectedVersion) return new CloudWriteResult(false, Read(c, tx, player, null));
            Write(c, tx, player, rows, version, now);
            using (var mark = ServiceDatabase.Command(c, tx,
                       "INSERT INTO applied_writes (player_id, idempotency_key, version, created_at) VALUES ($player, $key, $version, $now);",
                       ("$player", player), ("$key", writeKey), ("$version", version + 1), ("$now", now)))
                mark.ExecuteNonQuery();
            var result = new CloudWriteResult(true, Read(c, tx, player, null));
            tx.Commit();
            return result;
        });
    }

    private static List<(string Key, int Kind, string Value)> EncodeAll(IReadOnlyDictionary<string, object> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // encoded now, on the caller's thread: a list the caller changes after the call is not what gets saved
        var rows = new List<(string Key, int Kind, string Value)>(data.Count);
        foreach (var (key, value) in data)
        {
            CheckKey(key);
            rows.Add(Encode(key, value));
        }
        return rows;
    }

    private static long VersionOf(Microsoft.Data.Sqlite.SqliteConnection c, Microsoft.Data.Sqlite.SqliteTransaction tx, string player)
    {
        using var cmd = ServiceDatabase.Command(c, tx, "SELECT version FROM record_versions WHERE player_id = $player;", ("$player", player));
        return cmd.ExecuteScalar() as long? ?? 0;
    }

    /// <summary>Replaces the rows' keys and moves the record one version on from <paramref name="version"/>.</summary>
    private static Dictionary<string, string> Write(Microsoft.Data.Sqlite.SqliteConnection c, Microsoft.Data.Sqlite.SqliteTransaction tx, string player,
        List<(string Key, int Kind, string Value)> rows, long version, long now)
    {
        var locks = new Dictionary<string, string>(rows.Count, StringComparer.Ordinal);
        foreach (var (key, kind, value) in rows)
        {
            var writeLock = Secrets.NewId();
            using var cmd = ServiceDatabase.Command(c, tx, """
                INSERT INTO cloud_items (player_id, key, kind, value, write_lock, updated_at)
                VALUES ($player, $key, $kind, $value, $lock, $now)
                ON CONFLICT (player_id, key) DO UPDATE SET
                    kind = excluded.kind, value = excluded.value, write_lock = excluded.write_lock, updated_at = excluded.updated_at;
                """,
                ("$player", player), ("$key", key), ("$kind", kind), ("$value", value), ("$lock", writeLock), ("$now", now));
            cmd.ExecuteNonQuery();
            locks[key] = writeLock;
        }
        using var bump = ServiceDatabase.Command(c, tx, """
            INSERT INTO record_versions (player_id, version) VALUES ($player, $version)
            ON CONFLICT (player_id) DO UPDATE SET version = excluded.version;
            """, ("$player", player), ("$version", version + 1));
        bump.ExecuteNonQuery();
        return locks;
    }

    /// <summary>The record's version and its items: the wanted keys, or all of them when <paramref name="wanted"/> is null.</summary>
    private static CloudSnapshot Read(Microsoft.Data.Sqlite.SqliteConnection c, Microsoft.Data.Sqlite.SqliteTransaction tx, string player, List<string>? wanted)
    {
        var items = new Dictionary<string, CloudItem>(StringComparer.Ordinal);
        using var cmd = ServiceDatabase.Command(c, tx, "SELECT key, kind, value, write_lock FROM cloud_items WHERE player_id = $player;", ("$player", player));
        using (var r = cmd.ExecuteReader())
            while (r.Read())
            {
                var key = r.GetString(0);
                if (wanted is null || wanted.Contains(key)) items[key] = new CloudItem(key, Decode(r.GetInt32(1), r.GetString(2)), r.GetString(3));
            }
        return new CloudSnapshot(VersionOf(c, tx, player), items);
    }

    private string SignedInPlayer()
    {
        core.EnsureReady();
        return core.Player?.Id ?? throw new AuthenticationException(AuthenticationErrorCodes.NotSignedIn, "No player is signed in.");
    }

    private static void CheckKey(string key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > MaxKeyLength)
            throw new ArgumentException($"A cloud save key has 1 to {MaxKeyLength} characters.", nameof(key));
    }

    private static (string, int, string) Encode(string key, object value) => value switch
    {
        int i => (key, IntegerKind, i.ToString(CultureInfo.InvariantCulture)),
        IEnumerable<string> list => (key, StringListKind, JsonSerializer.Serialize(CopyList(key, list))),
        _ => throw new ArgumentException($"Cloud save value \"{key}\" is a {value?.GetType().Name ?? "null"}; only 32-bit integers and lists of strings are stored.", nameof(value)),
    };

    private static List<string> CopyList(string key, IEnumerable<string> list)
    {
        var copy = new List<string>();
        foreach (var s in list) copy.Add(s ?? throw new ArgumentException($"Cloud save list \"{key}\" holds a null.", nameof(list)));
        return copy;
    }

    private static CloudValue Decode(int kind, string value) => kind switch
    {
        IntegerKind => CloudValue.Of(int.Parse(value, NumberStyles.Integer, CultureInfo.InvariantCulture)),
        StringListKind => CloudValue.Of((JsonSerializer.Deserialize<List<string>>(value) ?? new List<string>()).AsReadOnly()),
        _ => throw new RequestFailedException(RequestErrorCodes.StorageFailure, $"A stored cloud value has an unknown kind {kind}."),
    };
}

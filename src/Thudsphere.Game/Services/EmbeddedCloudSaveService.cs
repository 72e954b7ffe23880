using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Thudsphere.Engine.Services;

namespace Thudsphere.Game.Services;

/// <summary>Cloud save items of the signed-in player, kept in the services' store.</summary>
public sealed partial class EmbeddedCloudSaveService(EmbeddedServices core) : ICloudSaveService
{
    public const int MaxKeyLength = 255;

    private const int IntegerKind = 0;
    private const int StringListKind = 1;

    public async Task<IReadOnlyDictionary<string, string>> SaveAsync(IReadOnlyDictionary<string, object> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // encoded now, on the caller's thread: a list the caller changes after the call is not what gets saved
        var rows = new List<(string Key, int Kind, string Value)>(data.Count);
        foreach (var (key, value) in data)
        {
            CheckKey(key);
            rows.Add(Encode(key, value));
        }
        var player = SignedInPlayer();
        long now = core.Now();
        return await core.Call<IReadOnlyDictionary<string, string>>(c =>
        {
            var locks = new Dictionary<string, string>(rows.Count, StringComparer.Ordinal);
            using var tx = ServiceDatabase.BeginWrite(c);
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
            tx.Commit();
            return locks;
        });
    }

    public async Task<IReadOnlyDictionary<string, CloudItem>> LoadAsync(ISet<string> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var wanted = new List<string>(keys.Count);
        foreach (var key in keys)
        {
            CheckKey(key);
            wanted.Add(key);
        }
        var player = SignedInPlayer();
        return await core.Call<IReadOnlyDictionary<string, CloudItem>>(c =>
        {
            var items = new Dictionary<string, CloudItem>(wanted.Count, StringComparer.Ordinal);
            using var tx = c.BeginTransaction(deferred: true);
            foreach (var key in wanted)
            {
                using var cmd = ServiceDatabase.Command(c, tx,
                    "SELECT kind, value, write_lock FROM cloud_items WHERE player_id = $player AND key = $key;", ("$player", player), ("$key", key));
                using var r = cmd.ExecuteReader();
                if (r.Read()) items[key] = new CloudItem(key, Decode(r.GetInt32(0), r.GetString(1)), r.GetString(2));
            }
            tx.Commit();
            return items;
        });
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
        IEnumerable<string> list => (key, StringListKind, JsonSerializer.Serialize(CopyList(key, list), ListJson.Default.ListString)),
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
        StringListKind => CloudValue.Of((JsonSerializer.Deserialize(value, ListJson.Default.ListString) ?? new List<string>()).AsReadOnly()),
        _ => throw new RequestFailedException(RequestErrorCodes.StorageFailure, $"A stored cloud value has an unknown kind {kind}."),
    };

    [JsonSerializable(typeof(List<string>))]
    private sealed partial class ListJson : JsonSerializerContext;
}

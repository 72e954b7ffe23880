/*
 * Turns the game's integers and string lists into cloud values and reads or writes them in the
 * signed-in player's record. Arguments are checked and copied before the first await, then the
 * call goes through the core's PlayerCall, which supplies token and player id. One version number
 * covers the whole record, so the items of one snapshot share the same write lock.
 */
using System.Globalization;
using Thudsphere.Cloud;
using Thudsphere.Engine.Services;

namespace Thudsphere.Game.Services;

/// <summary>The signed-in player's cloud record, on the cloud behind the core.</summary>
public sealed class EmbeddedCloudSaveService(EmbeddedServices core) : ICloudSaveService
{
    public const int MaxKeyLength = CloudStore.MaxKeyLength;

    public async Task<IReadOnlyDictionary<string, string>> SaveAsync(IReadOnlyDictionary<string, object> data)
    {
        var values = EncodeAll(data);
        // Made outside the lambda, because PlayerCall may run that twice when the token has
        // expired: both tries then carry the same key.
        var key = Secrets.NewId();
        // The null is the expected version: this write goes through whatever version the record
        // has.
        var outcome = await core.PlayerCall("save", (b, t, p, ct) => b.WriteRecordAsync(t, p, null, values, key, ct));
        var locks = new Dictionary<string, string>(values.Count, StringComparer.Ordinal);
        // Each saved key gets the new record version as its lock: saving two keys that bring the
        // record to version 7 returns "7" for both.
        var writeLock = outcome.Record.Version.ToString(CultureInfo.InvariantCulture);
        foreach (var k in values.Keys) locks[k] = writeLock;
        return locks;
    }

    public async Task<IReadOnlyDictionary<string, CloudItem>> LoadAsync(ISet<string> keys) => (await LoadVersionedAsync(keys)).Items;

    public async Task<CloudSnapshot> LoadVersionedAsync(ISet<string> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        // An own ordinal copy, so neither the caller's comparer nor a later change to its set
        // affects the filter below.
        var wanted = new HashSet<string>(StringComparer.Ordinal);
        foreach (var key in keys)
        {
            CheckKey(key);
            wanted.Add(key);
        }
        // The whole record is read and filtered here. A key the record lacks is left out of the
        // result, and an empty set still yields the version.
        var record = await core.PlayerCall("load", (b, t, p, ct) => b.ReadRecordAsync(t, p, ct));
        return Snapshot(record, wanted);
    }

    public async Task<CloudWriteResult> SaveIfVersionAsync(IReadOnlyDictionary<string, object> data, long expectedVersion, string? idempotencyKey = null)
    {
        var values = EncodeAll(data);
        // A caller that repeats a write passes the same key again; without one, each call counts
        // as a new write.
        var key = idempotencyKey ?? Secrets.NewId();
        var outcome = await core.PlayerCall("save", (b, t, p, ct) => b.WriteRecordAsync(t, p, expectedVersion, values, key, ct));
        // When the write was not applied, the snapshot holds the record the cloud answered with,
        // so the caller can merge and try again from its version.
        return new CloudWriteResult(outcome.Applied, Snapshot(outcome.Record, null));
    }

    private static CloudSnapshot Snapshot(CloudRecordView record, HashSet<string>? wanted)
    {
        var items = new Dictionary<string, CloudItem>(StringComparer.Ordinal);
        var writeLock = record.Version.ToString(CultureInfo.InvariantCulture);
        foreach (var (key, value) in record.Values)
            if (wanted is null || wanted.Contains(key)) items[key] = new CloudItem(key, value, writeLock);
        return new CloudSnapshot(record.Version, items);
    }

    /// <summary>Encoded now, on the caller's thread: a list the caller changes after the call is not what gets saved.</summary>
    private static Dictionary<string, CloudValue> EncodeAll(IReadOnlyDictionary<string, object> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var values = new Dictionary<string, CloudValue>(data.Count, StringComparer.Ordinal);
        foreach (var (key, value) in data)
        {
            CheckKey(key);
            // A plain string is refused too, since it is a sequence of characters and not of
            // strings; so are a long and a null.
            values[key] = value switch
            {
                int i => CloudValue.Of(i),
                IEnumerable<string> list => CloudValue.Of(CopyList(key, list)),
                _ => throw new ArgumentException($"Cloud save value \"{key}\" is a {value?.GetType().Name ?? "null"}; only 32-bit integers and lists of strings are stored.", nameof(data)),
            };
        }
        return values;
    }

    private static void CheckKey(string key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > MaxKeyLength)
            throw new ArgumentException($"A cloud save key has 1 to {MaxKeyLength} characters.", nameof(key));
    }

    private static List<string> CopyList(string key, IEnumerable<string> list)
    {
        var copy = new List<string>();
        foreach (var s in list) copy.Add(s ?? throw new ArgumentException($"Cloud save list \"{key}\" holds a null.", nameof(list)));
        return copy;
    }
}

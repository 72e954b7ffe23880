namespace Thudsphere.Engine.Services;

/// <summary>Per-player saved values in the cloud: 32-bit integers and lists of strings under string keys.</summary>
public interface ICloudSaveService
{
    /// <summary>
    /// Stores each pair for the signed-in player, replacing only those keys. A value is an <see cref="int"/> or a
    /// sequence of strings. The result maps each key to the write lock of its new version.
    /// </summary>
    Task<IReadOnlyDictionary<string, string>> SaveAsync(IReadOnlyDictionary<string, object> data);

    /// <summary>The signed-in player's items for those of the keys that exist; the others are missing from the map.</summary>
    Task<IReadOnlyDictionary<string, CloudItem>> LoadAsync(ISet<string> keys);

    /// <summary>
    /// The signed-in player's items for those of the keys that exist, with the version of the whole record they were
    /// read at (0 for a record never written).
    /// </summary>
    Task<CloudSnapshot> LoadVersionedAsync(ISet<string> keys);

    /// <summary>
    /// Stores the pairs (as <see cref="SaveAsync"/>) only while the record is still at
    /// <paramref name="expectedVersion"/>. A record that moved on is left alone and the result carries its current
    /// items and version instead, for the caller to merge and try again. The same <paramref name="idempotencyKey"/>
    /// sent again (a retry whose first answer was lost, even after a restart) is applied once and answered as the
    /// first time; null makes a new one.
    /// </summary>
    Task<CloudWriteResult> SaveIfVersionAsync(IReadOnlyDictionary<string, object> data, long expectedVersion, string? idempotencyKey = null);
}

/// <summary>Items of a record and the version they were read at.</summary>
public sealed record CloudSnapshot(long Version, IReadOnlyDictionary<string, CloudItem> Items);

/// <summary>
/// A conditional write's answer: <see cref="Saved"/> with the new version, or refused as stale with the record as it
/// stands (all its items) in <see cref="Current"/>.
/// </summary>
public sealed record CloudWriteResult(bool Saved, CloudSnapshot Current);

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
}

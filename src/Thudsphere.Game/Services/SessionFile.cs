using System.Text.Json;
using System.Text.Json.Serialization;

namespace Thudsphere.Game.Services;

/// <summary>A remembered session: which player, and the secret that proves it.</summary>
internal sealed record CachedSession(string PlayerId, string Secret);

/// <summary>
/// The cached session file, owner-only, written privately and renamed into place so it is never exposed or half written.
/// </summary>
internal static partial class SessionFile
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    [JsonSerializable(typeof(Model))]
    private sealed partial class ModelJson : JsonSerializerContext;

    private sealed class Model
    {
        public int Format { get; set; } = 1;
        public string PlayerId { get; set; } = "";
        public string Secret { get; set; } = "";
    }

    /// <summary>
    /// The session, or null when there is none. A damaged file is moved aside (kept for recovery) with one warning
    /// rather than silently replaced: the player it named is then still findable.
    /// </summary>
    public static CachedSession? Read(string path, Engine.Log? log = null)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"Could not read the remembered session: {e.Message}");
            return null;
        }
        try
        {
            var model = JsonSerializer.Deserialize(bytes, ModelJson.Default.Model);
            if (model is not null && model.Format == 1 && model.PlayerId.Length > 0 && model.Secret.Length > 0)
                return new CachedSession(model.PlayerId, model.Secret);
        }
        catch (JsonException) { }
        var aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}-{Guid.NewGuid().ToString("N")[..6]}";
        try
        {
            File.Move(path, aside);
            log?.Warning($"The remembered session could not be read; moved it aside to {aside}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"The remembered session could not be read, nor moved aside: {e.Message}");
        }
        return null;
    }

    public static void Write(string path, CachedSession session)
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(new Model { PlayerId = session.PlayerId, Secret = session.Secret }, ModelJson.Default.Model);
        var temp = path + ".new";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        using (var fs = new FileStream(temp, options))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        // an old file of the same name may have been created with looser bits before the create mode applied
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, OwnerOnly);
        File.Move(temp, path, overwrite: true);
    }

    public static void Delete(string path)
    {
        if (File.Exists(path)) File.Delete(path);
    }
}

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

    /// <summary>The session, or null when there is none or it cannot be read (a damaged file is as good as none).</summary>
    public static CachedSession? Read(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var model = JsonSerializer.Deserialize(File.ReadAllBytes(path), ModelJson.Default.Model);
            if (model is null || model.Format != 1 || model.PlayerId.Length == 0 || model.Secret.Length == 0) return null;
            return new CachedSession(model.PlayerId, model.Secret);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException) { return null; }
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

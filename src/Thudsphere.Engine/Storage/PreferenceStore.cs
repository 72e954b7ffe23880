using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Thudsphere.Engine;

/// <summary>
/// The device's persistent key-value preferences: string keys to 32-bit integers or floats.
/// Every write goes to disk at once and atomically (new file, flush, rename, flush the folder),
/// so a crash leaves either the old profile or the new one, never half of one.
/// </summary>
public sealed partial class PreferenceStore
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Log? _log;

    /// <summary>An in-memory store that writes nothing (for tests and tools).</summary>
    public PreferenceStore() { }

    public PreferenceStore(string path, Log? log = null)
    {
        FilePath = path;
        _log = log;
        Load();
    }

    public string? FilePath { get; }
    public int Writes { get; private set; }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key);

    public int GetInt(string key) => _ints.TryGetValue(key, out var v) ? v : 0;
    public float GetFloat(string key) => _floats.TryGetValue(key, out var v) ? v : 0f;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _floats.Remove(key);
        _ints[key] = value;
        Save();
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _ints.Remove(key);
        _floats[key] = value;
        Save();
    }

    [JsonSourceGenerationOptions(WriteIndented = true)]
    [JsonSerializable(typeof(FileModel))]
    private sealed partial class FileJson : JsonSerializerContext;

    private sealed class FileModel
    {
        public int Format { get; set; } = 1;
        public Dictionary<string, int> Ints { get; set; } = new();
        public Dictionary<string, float> Floats { get; set; } = new();
    }

    private void Load()
    {
        var path = FilePath!;
        // A new file that never got renamed is what a crash mid-write leaves: the old file still holds the truth.
        TryDelete(path + ".new");
        if (!File.Exists(path)) return;
        try
        {
            var model = JsonSerializer.Deserialize(File.ReadAllBytes(path), FileJson.Default.FileModel)
                        ?? throw new InvalidDataException("empty profile");
            foreach (var (k, v) in model.Ints) _ints[k] = v;
            foreach (var (k, v) in model.Floats)
                if (!_ints.ContainsKey(k)) _floats[k] = v;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _ints.Clear();
            _floats.Clear();
            var aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}-{Guid.NewGuid().ToString("N")[..6]}";
            try { File.Move(path, aside); }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { aside = "(could not move it: " + moveError.Message + ")"; }
            _log?.Warning($"Preference file {path} could not be read ({e.Message}); moved aside to {aside}, starting with an empty profile.");
        }
    }

    private void Save()
    {
        Writes++;
        if (FilePath is null) return;
        var model = new FileModel { Ints = new(_ints), Floats = new(_floats) };
        var bytes = JsonSerializer.SerializeToUtf8Bytes(model, FileJson.Default.FileModel);
        try
        {
            WriteAtomically(FilePath, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Error($"Could not write the preference file {FilePath}: {e.Message}");
        }
    }

    /// <summary>Hook for tests: runs after the new file is flushed and before it is renamed over the old one.</summary>
    internal Action? BeforeRename { get; set; }

    private void WriteAtomically(string path, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = path + ".new";
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        BeforeRename?.Invoke();
        File.Move(temp, path, overwrite: true);
        FlushDirectory(dir);
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static void FlushDirectory(string dir)
    {
        if (!OperatingSystem.IsLinux()) return;
        int fd = Native.open(dir, 0 /* O_RDONLY */);
        if (fd < 0) return;
        Native.fsync(fd);
        Native.close(fd);
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}

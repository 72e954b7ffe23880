using System.Text.Json;
using System.Text.Json.Serialization;

namespace Thudsphere.Engine;

/// <summary>
/// The device's persistent key-value preferences: string keys to 32-bit integers or floats, kept in one file.
/// Each replacement of the file is atomic (a uniquely named new file, flushed, renamed over the old one, the folder
/// flushed), so a crash leaves either the old profile or the new one, never half of one. A store given the world's
/// work (<see cref="WriteBehind"/>) writes off the game thread, once per frame at most, with everything set in that
/// frame; without it every set writes at once. A failed write keeps the values in memory, marked, and is tried again.
/// </summary>
public sealed partial class PreferenceStore
{
    public const string WorkName = "profile write";
    private const float FirstRetrySeconds = 1f;
    private const float LongestRetrySeconds = 8f;

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Log? _log;
    private readonly IProfileFiles _files = DiskProfileFiles.Instance;
    // one replacement of the file at a time, whichever thread runs it
    private readonly object _fileGate = new();
    private OutstandingWork? _work;
    private long _revision, _savedRevision;
    private bool _inFlight;
    private double _now, _retryAt;
    private float _backoff;
    private int _tempCount;
    private readonly List<(long Revision, TaskCompletionSource<bool> Done)> _waiters = new();
    // the values as the file on disk holds them: loaded, or the last snapshot written
    private Dictionary<string, int> _durableInts = new(StringComparer.Ordinal);

    /// <summary>An in-memory store that writes nothing (for tests and tools).</summary>
    public PreferenceStore() { }

    public PreferenceStore(string path, Log? log = null, IProfileFiles? files = null)
    {
        FilePath = path;
        _log = log;
        if (files is not null) _files = files;
        Load();
    }

    public string? FilePath { get; }

    /// <summary>Values set so far (each set counts once, however the writes to the file are grouped).</summary>
    public int Writes { get; private set; }

    /// <summary>Replacements of the file that completed.</summary>
    public int FileWrites { get; private set; }

    /// <summary>Replacements of the file that failed.</summary>
    public int FailedWrites { get; private set; }

    /// <summary>Why the last replacement failed; null once one has succeeded since.</summary>
    public string? WriteError { get; private set; }

    /// <summary>Values set that are not on disk yet (a write is pending, out, or failed).</summary>
    public bool HasUnsavedChanges => FilePath is not null && _revision != _savedRevision;

    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key);

    public int GetInt(string key) => _ints.TryGetValue(key, out var v) ? v : 0;

    /// <summary>The integer as the file on disk holds it (what the next start would read), or null when the file lacks it.</summary>
    public int? DurableInt(string key)
    {
        if (FilePath is null) return _ints.TryGetValue(key, out var now) ? now : null;
        return _durableInts.TryGetValue(key, out var v) ? v : null;
    }
    public float GetFloat(string key) => _floats.TryGetValue(key, out var v) ? v : 0f;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _floats.Remove(key);
        _ints[key] = value;
        Changed();
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _ints.Remove(key);
        _floats[key] = value;
        Changed();
    }

    /// <summary>Drops a key (one the game no longer uses).</summary>
    public void Remove(string key)
    {
        if (_ints.Remove(key) | _floats.Remove(key)) Changed();
    }

    /// <summary>
    /// The next outcome for everything set so far: true once it is on disk, false when a write of it fails, and false
    /// at once while writes are failing (the retry may be seconds away).
    /// </summary>
    public Task<bool> WhenWritten()
    {
        if (!HasUnsavedChanges) return Task.FromResult(true);
        if (WriteError is not null) return Task.FromResult(false);
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        _waiters.Add((_revision, done));
        return done.Task;
    }

    /// <summary>From now on sets are written at the end of the frame, on the thread pool, tracked as the world's work.</summary>
    public void WriteBehind(OutstandingWork work) => _work = work;

    /// <summary>
    /// The end of a frame (game thread): starts one write of everything set so far, unless one is out or a failed
    /// one waits for its retry time (unscaled seconds).
    /// </summary>
    public void EndFrame(double unscaledNow)
    {
        _now = unscaledNow;
        if (_work is null || _inFlight || _revision == _savedRevision || FilePath is null) return;
        if (WriteError is not null && unscaledNow < _retryAt) return;
        _inFlight = true;
        _ = WriteInBackground(_work, _revision, Snapshot());
    }

    /// <summary>Writes what is not on disk yet, now, on this thread (the end of a run). True when nothing is left unsaved.</summary>
    public bool Flush()
    {
        if (!HasUnsavedChanges) return true;
        Write(_revision, Snapshot());
        return !HasUnsavedChanges;
    }

    private void Changed()
    {
        Writes++;
        _revision++;
        if (_work is null && FilePath is not null) Write(_revision, Snapshot());
    }

    private async Task WriteInBackground(OutstandingWork work, long revision, FileModel snapshot)
    {
        Exception? error = null;
        try { await work.Run(WorkName, () => WriteFile(snapshot)); }
        catch (Exception e) { error = e; }
        _inFlight = false;
        Completed(revision, snapshot, error);
    }

    private void Write(long revision, FileModel snapshot)
    {
        Exception? error = null;
        try { WriteFile(snapshot); }
        catch (Exception e) { error = e; }
        Completed(revision, snapshot, error);
    }

    private void Completed(long revision, FileModel snapshot, Exception? error)
    {
        if (error is null)
        {
            FileWrites++;
            if (revision > _savedRevision)
            {
                _savedRevision = revision;
                _durableInts = snapshot.Ints;
            }
            if (WriteError is not null) _log?.Info($"The preference file {FilePath} is saved again.");
            WriteError = null;
            _backoff = 0;
            for (int i = _waiters.Count - 1; i >= 0; i--)
            {
                if (_waiters[i].Revision > _savedRevision) continue;
                _waiters[i].Done.TrySetResult(true);
                _waiters.RemoveAt(i);
            }
            return;
        }
        // a failed write carried everything set before it began
        for (int i = _waiters.Count - 1; i >= 0; i--)
        {
            if (_waiters[i].Revision > revision) continue;
            _waiters[i].Done.TrySetResult(false);
            _waiters.RemoveAt(i);
        }
        FailedWrites++;
        var reason = Reason(error);
        // logged once per run of failures with the same cause, not at every retry
        if (WriteError != reason) _log?.Error($"Could not write the preference file {FilePath}: {error.Message}");
        WriteError = reason;
        _backoff = _backoff == 0 ? FirstRetrySeconds : Math.Min(_backoff * 2, LongestRetrySeconds);
        _retryAt = _now + _backoff;
    }

    /// <summary>The cause in a few words a player can act on, without the name of the temporary file.</summary>
    private string Reason(Exception error)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(FilePath!))!;
        // ENOSPC on Unix; ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows
        if (error is IOException { HResult: 28 or unchecked((int)0x80070070) or unchecked((int)0x80070027) })
            return "the disk is full";
        if (error is UnauthorizedAccessException) return "no permission to write in " + folder;
        return error.Message;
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


    private FileModel Snapshot() => new() { Ints = new(_ints, StringComparer.Ordinal), Floats = new(_floats, StringComparer.Ordinal) };

    /// <summary>
    /// Reads a sample profile in memory, so that the start's real read finds the serializer's metadata made (~15 ms
    /// the first time); for the thread pool, while the game thread does other work. Reads and writes no file.
    /// </summary>
    public static void PrepareReading() => JsonSerializer.Deserialize("{\"Ints\": {\"a\": 1}, \"Floats\": {\"b\": 0.5}}"u8, FileJson.Default.FileModel);

    private void Load()
    {
        var path = FilePath!;
        // new files that never got renamed are what a crash mid-write leaves: the old file still holds the truth
        DeleteLeftovers(path);
        if (!File.Exists(path)) return;
        try
        {
            var model = JsonSerializer.Deserialize(File.ReadAllBytes(path), FileJson.Default.FileModel)
                        ?? throw new InvalidDataException("empty profile");
            foreach (var (k, v) in model.Ints) _ints[k] = v;
            foreach (var (k, v) in model.Floats)
                if (!_ints.ContainsKey(k)) _floats[k] = v;
            _durableInts = new Dictionary<string, int>(_ints, StringComparer.Ordinal);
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

    private bool WriteFile(FileModel snapshot)
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(snapshot, FileJson.Default.FileModel);
        var path = FilePath!;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        lock (_fileGate)
        {
            Directory.CreateDirectory(dir);
            var temp = $"{path}.{Environment.ProcessId}-{Interlocked.Increment(ref _tempCount)}.tmp";
            try
            {
                _files.WriteNew(temp, bytes);
                _files.Replace(temp, path);
            }
            catch
            {
                TryDelete(temp);
                throw;
            }
            _files.FlushFolder(dir);
        }
        return true;
    }

    private void DeleteLeftovers(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        TryDelete(path + ".new");
        if (!Directory.Exists(dir)) return;
        try
        {
            foreach (var leftover in Directory.GetFiles(dir, Path.GetFileName(path) + ".*.tmp")) TryDelete(leftover);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private void TryDelete(string path)
    {
        try { if (File.Exists(path)) _files.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

using System.Buffers;
using System.Text.Json;

namespace Thudsphere.Engine;

/// <summary>
/// Keeps <see cref="GameSettings"/> and the <see cref="InputBindings"/> in settings.json in the data folder, a small
/// store of its own beside the profile. A damaged file is set aside with one warning; a value that is unknown, of the
/// wrong kind or out of range reads as its default. Writes replace the file atomically, off the game thread.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";
    private const int Format = 1;

    private readonly Log? _log;
    private bool _writing;
    private bool _again;

    /// <summary>Settings in memory only, written nowhere (tests and tools).</summary>
    public SettingsStore(InputBindings? bindings = null) : this(null, bindings, null) { }

    public SettingsStore(string? path, InputBindings? bindings, Log? log)
    {
        FilePath = path;
        Bindings = bindings ?? new InputBindings();
        _log = log;
        if (path is not null) Load(path);
    }

    /// <summary>The world's settings; a world built without them (tests, tools) gets defaults kept in memory.</summary>
    public static SettingsStore For(World world)
    {
        if (world.GetService<SettingsStore>() is { } store) return store;
        store = new SettingsStore();
        world.SetService(store);
        return store;
    }

    public string? FilePath { get; }
    public GameSettings Settings { get; } = new();
    public InputBindings Bindings { get; }

    /// <summary>Values the file held that were replaced by defaults when it was read.</summary>
    public List<string> Replaced { get; } = new();

    public int Writes { get; private set; }

    private delegate bool Reader(GameSettings s, JsonElement v);

    private static readonly (string Name, Reader Read, Action<GameSettings, Utf8JsonWriter> Write)[] Fields =
    [
        Int("sound.master", 0, 100, s => s.MasterVolume, (s, v) => s.MasterVolume = v),
        Int("sound.music", 0, 100, s => s.MusicVolume, (s, v) => s.MusicVolume = v),
        Int("sound.effects", 0, 100, s => s.EffectsVolume, (s, v) => s.EffectsVolume = v),
        Bool("sound.mute", s => s.Mute, (s, v) => s.Mute = v),
        Bool("sound.muteOnFocusLoss", s => s.MuteOnFocusLoss, (s, v) => s.MuteOnFocusLoss = v),
        ("display.mode", static (s, v) => v.ValueKind == JsonValueKind.String && Enum.TryParse(v.GetString(), out WindowMode m)
                                           && Enum.IsDefined(m) && !int.TryParse(v.GetString(), out _) && Set(() => s.WindowMode = m),
            static (s, w) => w.WriteString("display.mode", s.WindowMode.ToString())),
        Int("display.width", 320, 7680, s => s.WindowWidth, (s, v) => s.WindowWidth = v),
        Int("display.height", 180, 4320, s => s.WindowHeight, (s, v) => s.WindowHeight = v),
        Bool("display.vsync", s => s.VSync, (s, v) => s.VSync = v),
        Choice("display.frameCap", GameSettings.FrameCaps, s => s.FrameCap, (s, v) => s.FrameCap = v),
        Choice("display.uiScale", GameSettings.UiScales, s => s.UiScale, (s, v) => s.UiScale = v),
        Bool("display.showFrameRate", s => s.ShowFrameRate, (s, v) => s.ShowFrameRate = v),
        Int("controls.cameraSensitivity", 25, 200, s => s.CameraSensitivity, (s, v) => s.CameraSensitivity = v),
        Bool("controls.invertCamera", s => s.InvertCamera, (s, v) => s.InvertCamera = v),
        Int("controls.stickDeadZone", 5, 50, s => s.StickDeadZone, (s, v) => s.StickDeadZone = v),
        Bool("access.shapeCues", s => s.ShapeCues, (s, v) => s.ShapeCues = v),
        Bool("access.reducedMotion", s => s.ReducedMotion, (s, v) => s.ReducedMotion = v),
        Bool("access.largerText", s => s.LargerText, (s, v) => s.LargerText = v),
    ];

    private static bool Set(Action apply)
    {
        apply();
        return true;
    }

    private static (string, Reader, Action<GameSettings, Utf8JsonWriter>) Int(string name, int min, int max, Func<GameSettings, int> get, Action<GameSettings, int> set) =>
        (name, (s, v) => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) && i >= min && i <= max && Set(() => set(s, i)),
            (s, w) => w.WriteNumber(name, get(s)));

    private static (string, Reader, Action<GameSettings, Utf8JsonWriter>) Choice(string name, int[] choices, Func<GameSettings, int> get, Action<GameSettings, int> set) =>
        (name, (s, v) => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) && Array.IndexOf(choices, i) >= 0 && Set(() => set(s, i)),
            (s, w) => w.WriteNumber(name, get(s)));

    private static (string, Reader, Action<GameSettings, Utf8JsonWriter>) Bool(string name, Func<GameSettings, bool> get, Action<GameSettings, bool> set) =>
        (name, (s, v) => v.ValueKind is JsonValueKind.True or JsonValueKind.False && Set(() => set(s, v.GetBoolean())),
            (s, w) => w.WriteBoolean(name, get(s)));

    /// <summary>
    /// Runs the file's reading once on a sample in memory, so that the start's real read finds the JSON reader and the
    /// field table made; for the thread pool, while the game thread does other work. Reads and writes no file.
    /// </summary>
    public static void PrepareReading()
    {
        using var doc = JsonDocument.Parse("{\"display.vsync\": false}"u8.ToArray());
        new SettingsStore().Read(doc.RootElement);
    }

    private void Load(string path)
    {
        AtomicFile.DropUnfinished(path);
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not a settings object");
            Read(doc.RootElement);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            var aside = AtomicFile.SetAside(path);
            _log?.Warning($"Settings file {path} could not be read ({e.Message}); moved aside to {aside}, starting with the default settings.");
            return;
        }
        if (Replaced.Count > 0)
            _log?.Info($"Settings: {string.Join(", ", Replaced)} held unknown or out-of-range values; their defaults are used.");
    }

    private const string ControlsPrefix = "controls.";

    /// <summary>
    /// What steers the player (the bindings and the camera's settings) as a JSON text: a recorded match keeps it, so
    /// that its replay reads the same input the same way.
    /// </summary>
    public string ControlsJson()
    {
        // every match recorded asks for it and the controls rarely change: written into a kept buffer, and the text of
        // the last call handed out again while the bytes are the same
        _controlsBuffer.ResetWrittenCount();
        using (var w = new Utf8JsonWriter(_controlsBuffer))
        {
            w.WriteStartObject();
            foreach (var (name, _, write) in Fields)
                if (name.StartsWith(ControlsPrefix, StringComparison.Ordinal)) write(Settings, w);
            WriteBindings(w);
            w.WriteEndObject();
        }
        var bytes = _controlsBuffer.WrittenSpan;
        if (_controlsText is null || !bytes.SequenceEqual(_controlsBytes))
        {
            _controlsBytes = bytes.ToArray();
            _controlsText = System.Text.Encoding.UTF8.GetString(bytes);
        }
        return _controlsText;
    }

    private readonly ArrayBufferWriter<byte> _controlsBuffer = new(4096);
    private byte[] _controlsBytes = [];
    private string? _controlsText;

    /// <summary>Takes the controls of <see cref="ControlsJson"/> for now (written nowhere); anything unreadable keeps its value.</summary>
    public void ApplyControls(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind == JsonValueKind.Object) Read(doc.RootElement, controlsOnly: true);
        }
        catch (JsonException e) { _log?.Warning($"Recorded controls could not be read ({e.Message}); the current ones are used."); }
    }

    private void Read(JsonElement root, bool controlsOnly = false)
    {
        var known = new HashSet<string>(StringComparer.Ordinal) { "format" };
        foreach (var (name, read, _) in Fields)
        {
            known.Add(name);
            if (controlsOnly && !name.StartsWith(ControlsPrefix, StringComparison.Ordinal)) continue;
            if (root.TryGetProperty(name, out var v) && !read(Settings, v)) Replaced.Add(name);
        }
        foreach (var action in Bindings.Actions)
        {
            known.Add("keys." + action.Id);
            known.Add("pad." + action.Id);
            if (root.TryGetProperty("keys." + action.Id, out var keys) && !ReadKeys(action, keys)) Replaced.Add("keys." + action.Id);
            if (root.TryGetProperty("pad." + action.Id, out var pad) && !ReadPad(action, pad)) Replaced.Add("pad." + action.Id);
        }
        if (!controlsOnly)
            foreach (var p in root.EnumerateObject())
                if (!known.Contains(p.Name)) Replaced.Add(p.Name);
        if (Bindings.HasDoubles())
        {
            Bindings.ResetAll();
            Replaced.Add("the bindings (a key or button was given twice)");
        }
        Bindings.Touch();
    }

    private static bool ReadKeys(InputAction action, JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != InputAction.KeySlots) return false;
        var keys = new Key[InputAction.KeySlots];
        int i = 0;
        foreach (var k in v.EnumerateArray())
        {
            if (k.ValueKind != JsonValueKind.String || !TryName(k.GetString(), out Key key) || key == Key.Count) return false;
            keys[i++] = key;
        }
        keys.CopyTo(action.Keys, 0);
        return true;
    }

    private static bool ReadPad(InputAction action, JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Null) { action.Pad = null; return true; }
        if (v.ValueKind != JsonValueKind.String || !TryName(v.GetString(), out PadButton b) || b == PadButton.Count) return false;
        action.Pad = b;
        return true;
    }

    /// <summary>Names only, never numbers: "7" is not a key.</summary>
    private static bool TryName<T>(string? text, out T value) where T : struct, Enum =>
        Enum.TryParse(text, ignoreCase: false, out value) && Enum.IsDefined(value) && !int.TryParse(text, out _);

    public byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Format);
            foreach (var (_, _, write) in Fields) write(Settings, w);
            WriteBindings(w);
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void WriteBindings(Utf8JsonWriter w)
    {
        foreach (var action in Bindings.Actions)
        {
            w.WriteStartArray(Names.Join("keys.", action.Id));
            foreach (var k in action.Keys) w.WriteStringValue(k.ToString());
            w.WriteEndArray();
            if (action.Pad is { } p) w.WriteString(Names.Join("pad.", action.Id), p.ToString());
            else w.WriteNull(Names.Join("pad.", action.Id));
        }
    }

    /// <summary>
    /// Writes the settings as they are now, on the thread pool through the world's tracked work. One write is out at a
    /// time; a change made meanwhile is written once more when it lands.
    /// </summary>
    public void Save(OutstandingWork work)
    {
        Writes++;
        if (FilePath is null) return;
        if (_writing) { _again = true; return; }
        _writing = true;
        _ = WriteAsync(work);
    }

    private async Task WriteAsync(OutstandingWork work)
    {
        try
        {
            do
            {
                _again = false;
                var bytes = Serialize();
                var path = FilePath!;
                var error = await work.Run("settings write", () => TryWrite(path, bytes));
                if (error is not null) _log?.Error($"Could not write the settings file {path}: {error}");
            } while (_again);
        }
        finally { _writing = false; }
    }

    /// <summary>Hook for tests: runs after the new file is flushed and before it is renamed over the old one.</summary>
    internal Action? BeforeRename { get; set; }

    private string? TryWrite(string path, byte[] bytes)
    {
        try
        {
            AtomicFile.Write(path, bytes, BeforeRename);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
    }
}

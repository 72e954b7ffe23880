using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Thudsphere.Game.Scripts;
using GameTimeReading = Thudsphere.Engine.GameTime.Reading;

namespace Thudsphere.Game.Replays;

/// <summary>What the bot playing a recorded match was told, so that a replay runs the same bot.</summary>
public sealed record PilotSettings(int Matches, float MaxSeconds, bool LeavesEnding);

/// <summary>
/// One match as a function of its inputs: the scene, the game state and random generator as the scene was built,
/// the bot if one played, and every frame's input and length.
/// </summary>
public sealed class MatchRecording
{
    public required string Scene { get; init; }
    public required ulong RandomState { get; init; }
    public required IReadOnlyDictionary<string, object?> Variables { get; init; }
    public PilotSettings? Pilot { get; init; }

    /// <summary>The game clock as the scene was built.</summary>
    public GameTimeReading Clock { get; init; }

    /// <summary>The bot's own state as the match began (kept in memory only: a file's matches are played by a fresh bot in turn).</summary>
    public object? PilotState { get; init; }

    /// <summary>The start pop-up was pressed by the run itself (--autostart).</summary>
    public bool Autostart { get; init; }

    /// <summary>The bindings and camera settings the match was played with (see <see cref="SettingsStore.ControlsJson"/>).</summary>
    public string? Controls { get; init; }
    public int Frames { get; set; }
    public byte[] Tape { get; set; } = [];

    private const BindingFlags StaticFields = BindingFlags.Public | BindingFlags.Static;

    // the record's settable fields, looked up once: every match recorded captures them
    private static readonly FieldInfo[] StateFields = typeof(TheVariables).GetFields(StaticFields).Where(static f => !f.IsLiteral && !f.IsInitOnly).ToArray();

    /// <summary>Every field of the game's state record, as it is now.</summary>
    public static Dictionary<string, object?> CaptureVariables()
    {
        var values = new Dictionary<string, object?>(StateFields.Length, StringComparer.Ordinal);
        foreach (var f in StateFields) values[f.Name] = f.GetValue(null);
        return values;
    }

    /// <summary>Puts the game's state record back as captured; fields it does not name keep their value.</summary>
    public static void RestoreVariables(IReadOnlyDictionary<string, object?> values)
    {
        foreach (var f in StateFields)
            if (values.TryGetValue(f.Name, out var v)) f.SetValue(null, v);
    }

    internal void WriteHeader(Utf8JsonWriter json)
    {
        json.WriteStartObject();
        json.WriteString("scene", Scene);
        json.WriteString("random", RandomState.ToString(CultureInfo.InvariantCulture));
        json.WriteBoolean("autostart", Autostart);
        if (Controls is not null) json.WriteString("controls", Controls);
        json.WriteStartObject("clock");
        json.WriteNumber("time", Clock.Time);
        json.WriteNumber("unscaled", Clock.UnscaledTime);
        json.WriteNumber("frame", Clock.FrameCount);
        json.WriteNumber("scale", Clock.TimeScale);
        json.WriteEndObject();
        if (Pilot is { } p)
        {
            json.WriteStartObject("pilot");
            json.WriteNumber("matches", p.Matches);
            json.WriteNumber("maxSeconds", p.MaxSeconds);
            json.WriteBoolean("leavesEnding", p.LeavesEnding);
            json.WriteEndObject();
        }
        json.WriteStartObject("variables");
        foreach (var (name, value) in Variables)
        {
            switch (value)
            {
                case null: json.WriteNull(name); break;
                case string s: json.WriteString(name, s); break;
                case int i: json.WriteNumber(name, i); break;
                case float f: json.WriteNumber(name, f); break;
                case bool b: json.WriteBoolean(name, b); break;
                default: throw new InvalidOperationException($"Game state field {name} is a {value.GetType().Name}, which a recording cannot keep.");
            }
        }
        json.WriteEndObject();
        json.WriteEndObject();
    }

    internal static MatchRecording ReadHeader(JsonElement e)
    {
        var fields = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (var f in typeof(TheVariables).GetFields(StaticFields)) fields[f.Name] = f;
        var variables = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var v in e.GetProperty("variables").EnumerateObject())
        {
            if (!fields.TryGetValue(v.Name, out var field)) throw new InvalidDataException($"the recording names a game state field \"{v.Name}\" this game does not have");
            variables[v.Name] = v.Value.ValueKind == JsonValueKind.Null ? null : Type.GetTypeCode(field.FieldType) switch
            {
                TypeCode.String => v.Value.GetString(),
                TypeCode.Int32 => v.Value.GetInt32(),
                TypeCode.Single => v.Value.GetSingle(),
                TypeCode.Boolean => v.Value.GetBoolean(),
                _ => throw new InvalidDataException($"game state field \"{v.Name}\" has a type a recording cannot keep"),
            };
        }
        PilotSettings? pilot = null;
        if (e.TryGetProperty("pilot", out var p))
            pilot = new PilotSettings(p.GetProperty("matches").GetInt32(), p.GetProperty("maxSeconds").GetSingle(), p.GetProperty("leavesEnding").GetBoolean());
        return new MatchRecording
        {
            Scene = e.GetProperty("scene").GetString() ?? throw new InvalidDataException("the recording names no scene"),
            RandomState = ulong.Parse(e.GetProperty("random").GetString()!, NumberStyles.None, CultureInfo.InvariantCulture),
            Variables = variables,
            Pilot = pilot,
            Autostart = e.TryGetProperty("autostart", out var a) && a.GetBoolean(),
            Controls = e.TryGetProperty("controls", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString() : null,
            Clock = e.TryGetProperty("clock", out var c)
                ? new GameTimeReading(c.GetProperty("time").GetDouble(), c.GetProperty("unscaled").GetDouble(), c.GetProperty("frame").GetInt64(), c.GetProperty("scale").GetSingle())
                : default,
        };
    }
}

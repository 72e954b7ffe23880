/*
 * Builds a world for the store tests: a log sink, a preference store, fake services with a current
 * player and, on request, house adverts, all run by a headless host. A test sets its static
 * values, calls StartOptions, then acts through Click, Press or the host's frames. Results are
 * read back through the record, the events and the log. Nothing moves on until the host runs, and
 * Dispose ends the world.
 */
using System.Text.Json;
using Thudsphere.Engine;
using Thudsphere.Engine.Hosting;
using Thudsphere.Engine.Services;
using Thudsphere.Engine.UI;
using Thudsphere.Game;
using Thudsphere.Game.Scripts;
using Thudsphere.Game.Services.Advertising;
using Thudsphere.Tests.Cloud;

namespace Thudsphere.Tests.Store;

/// <summary>The real options screen on the headless host, with fake cloud services, an optional house advert service and events kept in memory.</summary>
internal sealed class StoreWorld : IDisposable
{
    public const string Player = "store-player";

    /// <summary>
    /// Set by EventLog.InMemory and called at each query, so Events sees the lines logged up to
    /// that moment.
    /// </summary>
    private readonly Func<IReadOnlyList<string>> _events;

    /// <summary>
    /// Services and scenes are put on the world before any scene loads, because the screen looks
    /// them up when it starts. Passing in a store lets a test seed it or keep it for a second
    /// world.
    /// </summary>
    public StoreWorld(bool adverts = false, PreferenceStore? prefs = null, ScriptedRandom? random = null)
    {
        var log = new Log();
        log.AddSink(LogSink);
        Random = random ?? new ScriptedRandom(fallback: 0f);
        Prefs = prefs ?? new PreferenceStore();
        World = new World(Random, log, Prefs, new RecordingPlatform());
        World.Events = EventLog.InMemory(World.Time, out _events);
        Services = new FakeServices(World) { CurrentPlayer = Player };
        Services.Install();
        if (adverts)
        {
            Adverts = HouseAdvertService.Install(World, new GameOptions());
            // Fills every load, so a test does not depend on chance to get an advert.
            Adverts.FillRate = 1f;
        }
        GameApp.RegisterScenes(World.Scenes);
        // An empty scene is enough for leaving the options screen, with no main menu to build.
        World.Scenes.Register("Main", static _ => { });
        Host = new HeadlessHost(World);
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public ScriptedRandom Random { get; }
    public PreferenceStore Prefs { get; }
    public FakeServices Services { get; }
    public HouseAdvertService? Adverts { get; }
    /// <summary>
    /// Initialised before the constructor body, which hands it to the log.
    /// </summary>
    public MemoryLogSink LogSink { get; } = new();

    /// <summary>The options screen after its first frame.</summary>
    public OptionsController StartOptions()
    {
        World.LoadSceneNow("Options");
        Host.RunFrames(1);
        return World.FindComponent<OptionsController>()!;
    }

    /// <summary>
    /// Skips destroyed objects, which may share the name, and throws when none is left, so a
    /// mistyped name fails at once.
    /// </summary>
    public GameObject Object(string name) => World.Objects.First(o => o.Name == name && !o.IsDestroyed);

    public UIButton Button(string name) => Object(name).RequireComponent<UIButton>();

    /// <summary>Presses and releases the primary pointer over the centre of the object's rectangle.</summary>
    public void Click(string name) => Host.ClickCentre(Object(name));

    public void Press(Key key) => Host.Tap(key);

    /// <summary>Every control the keyboard focus reaches by Tab, by name.</summary>
    public HashSet<string> FocusReach(int presses = 30)
    {
        var reached = new HashSet<string>();
        for (int i = 0; i < presses; i++)
        {
            Press(Key.Tab);
            if (World.UI.Focused is { } focused) reached.Add(focused.GameObject.Name);
        }
        return reached;
    }

    /// <summary>
    /// Parses the log lines anew and returns an empty list when none match. The documents are not
    /// disposed, because the returned elements still read from them.
    /// </summary>
    public List<JsonElement> Events(string name)
    {
        var found = new List<JsonElement>();
        foreach (var line in _events())
        {
            var e = JsonDocument.Parse(line).RootElement;
            if (e.GetProperty("event").GetString() == name) found.Add(e);
        }
        return found;
    }

    public bool Logged(LogLevel level, string message) => LogSink.Entries.Any(e => e.Level == level && e.Message == message);

    /// <summary>
    /// Counts every error entry since the world was built, whichever code logged it.
    /// </summary>
    public int Errors => LogSink.Count(LogLevel.Error);

    /// <summary>The cloud record of the signed-in player.</summary>
    public Dictionary<string, CloudValue> Record => Services.RecordOf(Player);

    public void Dispose() => World.Dispose();
}

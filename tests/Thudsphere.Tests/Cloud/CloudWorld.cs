using System.Text.Json;
using Thudsphere.Engine;
using Thudsphere.Engine.Hosting;
using Thudsphere.Engine.UI;
using Thudsphere.Game;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Tests.Cloud;

/// <summary>A headless world with the game's scenes, fake platform services and its events kept in memory.</summary>
public sealed class CloudWorld : IDisposable
{
    private readonly Func<IReadOnlyList<string>> _events;

    public CloudWorld(PreferenceStore? prefs = null)
    {
        var log = new Log();
        log.AddSink(LogSink);
        World = new World(new ScriptedRandom(fallback: 0f), log, prefs ?? new PreferenceStore());
        World.Events = EventLog.InMemory(World.Time, out _events);
        Services = new FakeServices(World);
        Services.Install();
        GameApp.RegisterScenes(World.Scenes);
        Host = new HeadlessHost(World);
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public FakeServices Services { get; }
    public MemoryLogSink LogSink { get; } = new();
    public CloudProfile Profile => CloudProfile.Of(World);

    public IReadOnlyList<LogEntry> Errors => LogSink.Entries.Where(e => e.Level == LogLevel.Error).ToList();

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

    /// <summary>The scenes loaded so far, in order.</summary>
    public List<string> ScenesLoaded() => Events("scene").Select(e => e.GetProperty("name").GetString()!).ToList();

    public void Frames(int n = 1) => Host.RunFrames(n);

    /// <summary>
    /// Runs game code from the test as the game thread would: its awaits resume in the world's frames, not in the
    /// test framework's context (which would also wait for every fire-and-forget call before ending the test).
    /// </summary>
    public void Act(Action action)
    {
        SynchronizationContext.SetSynchronizationContext(World.Sync);
        action();
    }

    /// <summary>Loads the scene at once, as the host's first scene; its creation steps run on the game thread.</summary>
    public void Start(string scene) => Act(() => World.LoadSceneNow(scene));

    /// <summary>Any loaded object of that name, shown or hidden.</summary>
    public GameObject Object(string name) => World.Objects.First(o => o.Name == name && !o.IsDestroyed);

    /// <summary>Presses and releases the primary pointer over the centre of the object's rectangle.</summary>
    public void Click(string name) => Host.ClickCentre(Object(name));

    public bool Logged(LogLevel level, string message) => LogSink.Entries.Any(e => e.Level == level && e.Message == message);

    public void Dispose() => World.Dispose();
}

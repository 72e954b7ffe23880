using Thudsphere.Engine;
using Thudsphere.Engine.Hosting;
using Thudsphere.Engine.UI;
using Thudsphere.Game;

namespace Thudsphere.Tests.Menus;

/// <summary>A headless world with the game's scenes, driven through the pointer and the keyboard as a player would.</summary>
internal sealed class MenuWorld : IDisposable
{
    public MenuWorld(ScriptedRandom? random = null, RuntimePlatform platform = RuntimePlatform.Linux)
    {
        Random = random ?? new ScriptedRandom(0f);
        Platform = new RecordingPlatform(platform);
        var log = new Log();
        log.AddSink(LogSink);
        World = new World(Random, log, new PreferenceStore(), Platform);
        GameApp.RegisterScenes(World.Scenes);
        Host = new HeadlessHost(World);
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public ScriptedRandom Random { get; }
    public RecordingPlatform Platform { get; }
    public MemoryLogSink LogSink { get; } = new();

    /// <summary>Loads the scene and runs its first frame (the start-up steps).</summary>
    public void Start(string scene)
    {
        World.LoadSceneNow(scene);
        Host.RunFrames(1);
    }

    /// <summary>A scene that builds nothing, standing in for a screen this test only needs to reach.</summary>
    public void EmptyScene(string name) => World.Scenes.Register(name, static _ => { });

    /// <summary>Any loaded object of that name, shown or hidden.</summary>
    public GameObject Object(string name)
    {
        var objects = World.Objects;
        for (int i = 0; i < objects.Count; i++)
            if (objects[i].Name == name && !objects[i].IsDestroyed) return objects[i];
        throw new InvalidOperationException($"No object named {name}.");
    }

    /// <summary>Presses and releases the primary pointer over the centre of the object's rectangle.</summary>
    public void Click(string name) => Host.ClickCentre(Object(name));

    public void Press(Key key) => Host.Tap(key);

    public static int[] Shown(GameObject[] objects)
    {
        var shown = new List<int>();
        for (int i = 0; i < objects.Length; i++)
            if (objects[i].ActiveSelf) shown.Add(i);
        return shown.ToArray();
    }

    public void Dispose() => World.Dispose();
}

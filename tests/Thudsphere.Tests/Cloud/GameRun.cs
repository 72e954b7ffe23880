using System.Text.Json;
using Microsoft.Data.Sqlite;
using Thudsphere.Engine;
using Thudsphere.Engine.Hosting;
using Thudsphere.Engine.Services;
using Thudsphere.Game;
using Thudsphere.Game.Scripts;
using Thudsphere.Game.Services;

namespace Thudsphere.Tests.Cloud;

/// <summary>One start of the game on a data folder, with the real services: a new run on the same folder is a restart.</summary>
public sealed class GameRun : IDisposable
{
    // the host lets each frame's store work finish before the next, so budgets are the game time the flow needs:
    // the splash and the main menu's 1 s load, or the quit button's bounded wait for the saves
    private const int Budget = (int)((EntranceController.DefaultSplashSeconds + 1f + MainController.QuitWaitSeconds + 1f) * 60);
    private readonly Func<IReadOnlyList<string>> _events;

    /// <param name="files">The profile's file steps (a failing disk); null: the disk.</param>
    /// <param name="servicesDir">A services folder of its own (shared by two devices); null: the data folder's.</param>
    /// <param name="seed">Seeded, so that whatever a draw decides (a match, an advert's fill) is the same every run.</param>
    public GameRun(string dataDir, bool offline = false, IProfileFiles? files = null, string? servicesDir = null, long seed = 1)
    {
        TheVariables.SetInitialValues();
        var log = new Log();
        log.AddSink(LogSink);
        var options = new GameOptions { DataDir = dataDir, Offline = offline, Headless = true, ProfileFiles = files, Seed = seed };
        World = GameApp.Create(options, log, new RecordingPlatform());
        if (servicesDir is not null)
            PlatformServices.Install(World, new ServiceSettings { DataDir = servicesDir, Offline = offline, PasswordIterations = 1000 });
        World.Events = EventLog.InMemory(World.Time, out _events);
        Host = new HeadlessHost(World);
        SynchronizationContext.SetSynchronizationContext(World.Sync);
        GameApp.Start(World, options);
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public MemoryLogSink LogSink { get; } = new();
    public CloudProfile Profile => CloudProfile.Of(World);
    public string? Player => World.RequireService<IAuthenticationService>().PlayerId;
    public IReadOnlyList<LogEntry> Errors => LogSink.Entries.Where(e => e.Level == LogLevel.Error).ToList();

    public void Until(Func<bool> condition, string what) => Host.RunUntil(condition, Budget, what);
    public void UntilMain() => Until(() => World.CurrentScene == "Main", "Main");
    public void UntilIdle() => Until(() => Profile.IsIdle, "no save out");

    /// <summary>Game code run from the test on the game thread.</summary>
    public void Act(Action action)
    {
        SynchronizationContext.SetSynchronizationContext(World.Sync);
        action();
    }

    /// <summary>What the cloud record of the signed-in player holds under an integer key, or null.</summary>
    public int? CloudInt(string key) => Load(key)?.AsInt();

    public IReadOnlyList<string>? CloudList(string key) => Load(key)?.AsStringList();

    private CloudValue? Load(string key)
    {
        var load = World.RequireService<ICloudSaveService>().LoadAsync(new HashSet<string> { key });
        Until(() => load.IsCompleted, "the load");
        return load.Result.TryGetValue(key, out var item) ? item.Value : null;
    }

    public List<string> ScenesLoaded()
    {
        var scenes = new List<string>();
        foreach (var line in _events())
        {
            var e = JsonDocument.Parse(line).RootElement;
            if (e.GetProperty("event").GetString() == "scene") scenes.Add(e.GetProperty("name").GetString()!);
        }
        return scenes;
    }

    public void Dispose()
    {
        World.Dispose();
        SqliteConnection.ClearAllPools();
    }
}

/// <summary>A throwaway data folder for a test's runs.</summary>
public sealed class DataDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "thud-cloud-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

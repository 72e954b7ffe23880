using Microsoft.Data.Sqlite;
using Thudsphere.Engine;
using Thudsphere.Game.Services;

namespace Thudsphere.Tests.Services;

/// <summary>A clock the tests move by hand.</summary>
public sealed class ManualClock : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(2030, 1, 1, 12, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>One services instance on the rig's data folder: what one run of the game would have.</summary>
public sealed record ServiceRun(EmbeddedServices Core, EmbeddedAuthenticationService Auth, EmbeddedCloudSaveService Cloud, EmbeddedPlayerAccountService Accounts);

/// <summary>A throwaway data folder with cheap password hashing; each <see cref="NewRun"/> is a fresh start of the game on it.</summary>
public sealed class ServiceRig : IDisposable
{
    public const int TestIterations = 1000;

    private readonly World _dialogWorld;

    public ServiceRig()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "thud-services-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        // the account service wants a world for its dialog; these tests never show it, and keep their own thread context
        var context = SynchronizationContext.Current;
        _dialogWorld = new World();
        SynchronizationContext.SetSynchronizationContext(context);
    }

    public string DataDir { get; }
    public ManualClock Clock { get; } = new();
    public MemoryLogSink LogLines { get; } = new();

    public ServiceSettings Settings(bool offline = false, int iterations = TestIterations) =>
        new() { DataDir = DataDir, Offline = offline, PasswordIterations = iterations, Clock = Clock };

    public ServiceRun NewRun(bool offline = false, int iterations = TestIterations)
    {
        var log = new Log();
        log.AddSink(LogLines);
        var core = new EmbeddedServices(Settings(offline, iterations), log);
        return new ServiceRun(core, new EmbeddedAuthenticationService(core), new EmbeddedCloudSaveService(core),
            new EmbeddedPlayerAccountService(core, _dialogWorld));
    }

    public async Task<ServiceRun> StartedRun(int iterations = TestIterations)
    {
        var run = NewRun(iterations: iterations);
        await run.Core.StartAsync();
        return run;
    }

    public string SessionPath => Path.Combine(DataDir, ServiceSettings.SessionFileName);
    public string DatabasePath => Path.Combine(DataDir, ServiceSettings.DatabaseFileName);

    /// <summary>Every byte the store keeps on disk: the database and its write-ahead log.</summary>
    public byte[] StoreBytes()
    {
        var all = new List<byte>();
        foreach (var file in Directory.GetFiles(DataDir, ServiceSettings.DatabaseFileName + "*"))
        {
            using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var ms = new MemoryStream();
            fs.CopyTo(ms);
            all.AddRange(ms.ToArray());
        }
        return all.ToArray();
    }

    public static bool Contains(byte[] haystack, string text) =>
        haystack.AsSpan().IndexOf(System.Text.Encoding.UTF8.GetBytes(text)) >= 0
        || haystack.AsSpan().IndexOf(System.Text.Encoding.Unicode.GetBytes(text)) >= 0;

    public void Dispose()
    {
        _dialogWorld.Dispose();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
    }
}

/*
 * Starts the cloud service for tests, either as a real server over HTTP or as the library called
 * directly, and cleans up afterwards. CloudBackends builds the in-process store and the SQLite
 * server, adds a PostgreSQL server when the environment variable names a database, and hands them
 * out by the names that theories receive. Each host has its own ManualClock, so a test must move
 * the clock that belongs to the backend it calls. The collection shares one CloudBackends among
 * its test classes, so rooms, accounts and clock moves outlive the test that made them.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Thudsphere.Cloud;
using Thudsphere.Game.Services;
using Thudsphere.Server;
using Thudsphere.Tests.Services;

namespace Thudsphere.Tests.Server;

/// <summary>The test clock stands still, so no verdict waits on the machine: tokens never expire and slowed sign-ins stay slowed.</summary>
public static class CloudTestSettings
{
    /// <summary>
    /// Each call makes a new clock, so two hosts built from separate calls do not share time. The
    /// low iteration count keeps password hashing quick.
    /// </summary>
    public static CloudSettings Fast() => new() { PasswordIterations = 1000, Clock = new ManualClock() };
}

/// <summary>Every line the server logs, to look for secrets in.</summary>
public sealed class CapturedLog : ILoggerProvider
{
    /// <summary>
    /// A concurrent queue, because the server logs from several request threads while a test may be
    /// reading.
    /// </summary>
    public ConcurrentQueue<string> Lines { get; } = new();
    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);
    public void Dispose() { }

    private sealed class Logger(CapturedLog sink, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        /// <summary>
        /// The exception is appended in full beside the formatted message, so a secret that shows
        /// up only in exception text is found as well.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            sink.Lines.Enqueue($"{category}: {formatter(state, exception)} {exception}");
    }
}

/// <summary>thudsphere-server in this process on a free loopback port (Kestrel), on a fresh database.</summary>
public sealed class ServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly string? _dataDir;

    /// <summary>
    /// Must run after the app has started: the server lists its bound address, with the real port
    /// in place of 0, only from then on.
    /// </summary>
    private ServerHost(WebApplication app, string? dataDir, CapturedLog log)
    {
        _app = app;
        _dataDir = dataDir;
        Log = log;
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        // Ends the base in exactly one slash, so that relative paths such as "readyz" resolve
        // beneath it.
        BaseUrl = new Uri(address.TrimEnd('/') + "/");
    }

    public Uri BaseUrl { get; }
    public CapturedLog Log { get; }

    /// <summary>On SQLite in a temporary folder, or on the PostgreSQL database named.</summary>
    public static async Task<ServerHost> StartAsync(string? postgres = null, int rateLimit = 100_000)
    {
        // Stays null on PostgreSQL, which tells DisposeAsync that there is no folder to delete.
        string? dataDir = null;
        // Port 0 lets the system pick a free port, so several servers can run side by side. The
        // high default rate limit keeps ordinary tests from being refused; the rate limit test
        // passes 1 instead.
        var args = new List<string> { "--urls", "http://127.0.0.1:0", "--rate-limit", rateLimit.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        if (postgres is not null) args.AddRange(["--db", postgres]);
        else
        {
            dataDir = Path.Combine(Path.GetTempPath(), "thud-server-" + Guid.NewGuid().ToString("N"));
            args.AddRange(["--data-dir", dataDir]);
        }
        var log = new CapturedLog();
        var app = ServerApp.Create(args.ToArray(), b =>
        {
            // The Clock property reads these settings back from the container and casts their
            // clock to ManualClock, so a different clock type here would break it.
            b.Services.AddSingleton(CloudTestSettings.Fast());
            // With other providers removed, the lowest level set and a filter that passes
            // everything, the captured log holds even trace lines, which a search for secrets has
            // to cover.
            b.Logging.ClearProviders();
            b.Logging.SetMinimumLevel(LogLevel.Trace);
            b.Logging.AddFilter((_, _) => true);
            b.Logging.AddProvider(log);
        });
        // The database is prepared before the server listens, so no request meets a missing
        // schema.
        await ServerApp.PrepareAsync(app);
        await app.StartAsync();
        return new ServerHost(app, dataDir, log);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        // Pooled connections keep the SQLite file open after the app is gone, which can stop the
        // folder from being deleted. This clears the pools of the whole process, not just this
        // host's.
        SqliteConnection.ClearAllPools();
        if (_dataDir is not null)
            try { Directory.Delete(_dataDir, recursive: true); }
            catch (IOException) { }
    }

    /// <summary>
    /// Makes a new client on each call, all of them talking to the same running server.
    /// </summary>
    public HttpCloudBackend Client() => new(BaseUrl);

    /// <summary>The server's clock, which only the tests move.</summary>
    public ManualClock Clock => (ManualClock)_app.Services.GetRequiredService<CloudSettings>().Clock;
}

/// <summary>The cloud library itself on a temporary SQLite file.</summary>
public sealed class InProcessCloud : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "thud-cloud-" + Guid.NewGuid().ToString("N"));

    public InProcessCloud()
    {
        // SQLite creates a missing database file but not a missing folder, so the folder comes
        // first.
        Directory.CreateDirectory(_dir);
        Database = new SqliteDatabase(Path.Combine(_dir, "cloud.db"));
        // A constructor cannot await, so it blocks until the schema is ready.
        Database.PrepareAsync().GetAwaiter().GetResult();
    }

    public SqliteDatabase Database { get; }
    public ManualClock Clock { get; } = new();

    /// <summary>
    /// Stores made here share one database and one clock. Without the replaced Clock, each store
    /// would keep the separate one that Fast makes, and moving this host's clock would change
    /// nothing.
    /// </summary>
    public CloudStore Store(string address = "local") =>
        new(Database, CloudTestSettings.Fast() with { Clock = Clock }) { Address = address };

    public void Dispose()
    {
        Database.Dispose();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>The environment variable that names the PostgreSQL database of the tests; CI starts one.</summary>
public static class TestPostgres
{
    public const string Variable = "THUDSPHERE_TEST_PG";
    /// <summary>
    /// A variable set to an empty string counts as not set, so callers need only a null check.
    /// </summary>
    public static string? ConnectionString => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;
}

/// <summary>A test that needs PostgreSQL, skipped with the reason where none is given.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        // A non-null Skip makes xUnit report the test as skipped with this text and not run its
        // body.
        if (TestPostgres.ConnectionString is null)
            Skip = $"no PostgreSQL: set {TestPostgres.Variable} to a connection string (the CI script starts a throw-away cluster)";
    }
}

/// <summary>The three ways to reach the cloud, each started once for the contract tests.</summary>
public sealed class CloudBackends : IAsyncLifetime
{
    public InProcessCloud InProcess { get; } = new();
    public ServerHost Sqlite { get; private set; } = null!;
    /// <summary>
    /// Null when no PostgreSQL database is named; the other two backends exist either way.
    /// </summary>
    public ServerHost? Postgres { get; private set; }

    public async Task InitializeAsync()
    {
        Sqlite = await ServerHost.StartAsync();
        if (TestPostgres.ConnectionString is { } pg) Postgres = await ServerHost.StartAsync(pg);
    }

    public async Task DisposeAsync()
    {
        InProcess.Dispose();
        await Sqlite.DisposeAsync();
        if (Postgres is not null) await Postgres.DisposeAsync();
    }

    /// <summary>
    /// Accepts the strings that Names yields; another name throws, so a typing error in a theory
    /// fails loudly.
    /// </summary>
    public ICloudBackend Get(string name) => name switch
    {
        "in-process" => InProcess.Store(),
        "http-sqlite" => Sqlite.Client(),
        "http-postgres" => (Postgres ?? throw new InvalidOperationException("no PostgreSQL")).Client(),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    public ManualClock ClockOf(string name) => name switch
    {
        "in-process" => InProcess.Clock,
        "http-sqlite" => Sqlite.Clock,
        "http-postgres" => Postgres!.Clock,
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    /// <summary>
    /// xUnit reads theory data before the fixture exists, so this checks the environment variable
    /// and not the Postgres property. InitializeAsync tests the same condition, so a name listed
    /// here has a server behind it.
    /// </summary>
    public static TheoryData<string> Names()
    {
        var names = new TheoryData<string> { "in-process", "http-sqlite" };
        if (TestPostgres.ConnectionString is not null) names.Add("http-postgres");
        return names;
    }
}

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, so one test's clock move
/// cannot land in the middle of another's.
/// </summary>
[CollectionDefinition(Name)]
public sealed class CloudBackendsCollection : ICollectionFixture<CloudBackends>
{
    public const string Name = "cloud backends";
}

/// <summary>Says, as a skipped test with its reason, when the PostgreSQL half of the contract did not run.</summary>
[Collection(CloudBackendsCollection.Name)]
public sealed class PostgresBackendTests(CloudBackends backends)
{
    [PostgresFact]
    public async Task The_server_on_PostgreSQL_is_ready_and_its_schema_current()
    {
        // PostgresFact skips on the same variable that InitializeAsync reads, so Postgres is set
        // whenever this body runs.
        using var http = new HttpClient { BaseAddress = backends.Postgres!.BaseUrl };
        Assert.Equal(System.Net.HttpStatusCode.OK, (await http.GetAsync("readyz")).StatusCode);
        // a second server on the same database finds the schema in place
        await using var second = await ServerHost.StartAsync(TestPostgres.ConnectionString);
        // The player signs up on the second server and is read through the first with the same
        // token, which works only if both use one database.
        var me = await second.Client().SignUpDeviceAsync();
        Assert.Equal(me.PlayerId, (await backends.Postgres.Client().GetPlayerAsync(me.Access.Token)).Id);
    }
}

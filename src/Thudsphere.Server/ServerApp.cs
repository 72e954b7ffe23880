/*
 * Builds and prepares the web server that exposes the cloud store. Create reads the options,
 * refuses unsuitable plain HTTP addresses, registers the database and the rate limiter, then maps
 * the probes, the metrics and the /v1 routes. PrepareAsync must be awaited on the built app before
 * it runs, as the program's entry code does. A bad option throws ServerConfigException, which that
 * code prints before exiting with code 2. Problem is the shared way to shape an error, used by the
 * limiter here and by the /v1 handlers and their filter.
 */
using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.RateLimiting;
using Prometheus;
using Thudsphere.Cloud;
using Thudsphere.Engine.Services;

namespace Thudsphere.Server;

/// <summary>The server was asked to start in a way it refuses (public plain HTTP, a bad option).</summary>
public sealed class ServerConfigException(string message) : Exception(message);

/// <summary>
/// The cloud over HTTP: minimal APIs under /v1 on the one domain library, every error a problem answer with a stable
/// type. All state is in the database, so several servers can share one PostgreSQL.
/// </summary>
public static class ServerApp
{
    /// <summary>
    /// A loopback address, so a start without options passes CheckPlainHttp.
    /// </summary>
    public const string DefaultUrl = "http://127.0.0.1:5080";

    public static WebApplication Create(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        // The slim builder leaves out Kestrel's HTTPS set-up, so it has to be added explicitly
        // below.
        var builder = WebApplication.CreateSlimBuilder(args);
        var config = builder.Configuration;
        var urls = config["urls"] ?? DefaultUrl;
        builder.WebHost.UseUrls(urls);
        // https:// addresses take the certificate configured under Kestrel:Certificates:Default
        builder.WebHost.UseKestrelHttpsConfiguration();
        bool allowPublicHttp = config.GetValue("allow-public-http", false);
        CheckPlainHttp(urls, allowPublicHttp);
        // Endpoints configured for Kestrel take the place of the urls setting, so their addresses
        // go through the same check.
        foreach (var endpoint in config.GetSection("Kestrel:Endpoints").GetChildren())
            if (endpoint["Url"] is { } url) CheckPlainHttp(url, allowPublicHttp);

        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // the largest body is a record of a few short keys
            k.Limits.MaxRequestBodySize = MaxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // First in the chain, so the source-generated metadata is tried before any other resolver.
        builder.Services.ConfigureHttpJsonOptions(o => o.SerializerOptions.TypeInfoResolverChain.Insert(0, WireJson.Default));
        builder.Services.AddProblemDetails();

        // The option wins over the environment variable. If the chosen value is missing or empty,
        // the store is a cloud.db file in the data folder, which is created if needed.
        var connection = config["db"] ?? Environment.GetEnvironmentVariable("THUDSPHERE_DB");
        if (string.IsNullOrEmpty(connection))
        {
            var dataDir = config["data-dir"] ?? Environment.GetEnvironmentVariable("THUDSPHERE_DATA_DIR")
                ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "thudsphere-server");
            Directory.CreateDirectory(dataDir);
            connection = Path.Combine(dataDir, "cloud.db");
        }
        builder.Services.AddSingleton(CloudDatabase.Open(connection));
        builder.Services.AddSingleton(new CloudSettings());

        // With the default of 100, each address may burst to 200 requests and then gets 100 more
        // each second. A queue limit of 0 refuses the excess at once instead of holding it. Paths
        // outside /v1 share a partition without a limit, so probes and metrics scrapes are not
        // turned away.
        int perSecond = ReadInt(config, "rate-limit", "THUDSPHERE_RATE_LIMIT", 100);
        builder.Services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                ctx.Request.Path.StartsWithSegments("/v1")
                    ? RateLimitPartition.GetTokenBucketLimiter(AddressOf(ctx), _ => new TokenBucketRateLimiterOptions
                    {
                        TokenLimit = perSecond * 2, TokensPerPeriod = perSecond, ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                        QueueLimit = 0, AutoReplenishment = true,
                    })
                    : RateLimitPartition.GetNoLimiter("probes"));
            o.OnRejected = async (ctx, ct) =>
            {
                var wait = ctx.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : TimeSpan.FromSeconds(1);
                // No endpoint has run at this point to return a result, so the problem is executed
                // by hand to write the body and the Retry-After header.
                await Problem(ctx.HttpContext, CloudRefusedException.TooManyRequests, 429, "Too many requests; slow down.", null, wait).ExecuteAsync(ctx.HttpContext);
            };
        });
        // Runs after the registrations above and before Build, so a service the caller adds wins
        // when a single instance is resolved.
        configure?.Invoke(builder);

        var app = builder.Build();
        // Comes before the metrics middleware and the handlers, so a rejected request reaches
        // neither.
        app.UseRateLimiter();
        app.UseHttpMetrics();
        // Answers without touching the database, so it shows only that the process is serving;
        // /readyz pings the database and turns to 503 when that fails.
        app.MapGet("/healthz", () => TypedResults.Text("ok"));
        app.MapGet("/readyz", async Task<Results<Ok<string>, ProblemHttpResult>> (CloudDatabase db, CancellationToken ct) =>
            await db.PingAsync(ct) ? TypedResults.Ok("ready") : TypedResults.Problem("The database does not answer.", statusCode: 503));
        app.MapMetrics("/metrics");
        Api.Map(app.MapGroup("/v1"));
        return app;
    }

    /// <summary>
    /// Applies to every request body; Kestrel refuses a larger one with 413.
    /// </summary>
    public const int MaxBodyBytes = 4096;

    /// <summary>Checks the database and brings its schema up to date before the first request.</summary>
    public static async Task PrepareAsync(WebApplication app)
    {
        var db = app.Services.GetRequiredService<CloudDatabase>();
        var aside = await db.PrepareAsync();
        if (aside is not null)
            app.Logger.LogWarning("The database could not be read; moved it aside to {Aside} and started a new one.", aside);
    }

    /// <summary>
    /// Used both as the rate limiter's partition key and as the store's Address. Connections
    /// without a remote address share the one "unknown" bucket.
    /// </summary>
    internal static string AddressOf(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>
    /// The configuration wins over the environment variable. NumberStyles.None admits digits only,
    /// so "50" gives 50, while "+50", " 50", "0" and a number too large for an int stop the start
    /// instead of silently using the fallback.
    /// </summary>
    private static int ReadInt(IConfiguration config, string key, string env, int fallback)
    {
        var text = config[key] ?? Environment.GetEnvironmentVariable(env);
        if (text is null) return fallback;
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > 0
            ? v : throw new ServerConfigException($"--{key} wants a positive whole number, not \"{text}\".");
    }

    /// <summary>Plain HTTP carries tokens and passwords in the clear: only on this machine unless asked for.</summary>
    private static void CheckPlainHttp(string urls, bool allowed)
    {
        foreach (var url in urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!url.StartsWith("http://", StringComparison.OrdinalIgnoreCase)) continue;
            var host = url["http://".Length..].Split('/')[0];
            int colon = host.LastIndexOf(':');
            if (colon > 0 && !host.EndsWith(']')) host = host[..colon];
            host = host.Trim('[', ']');
            bool loopback = host.Equals("localhost", StringComparison.OrdinalIgnoreCase)
                            || (IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip));
            if (!loopback && !allowed)
                throw new ServerConfigException($"plain HTTP on {url} would carry passwords and tokens in the clear; listen on a loopback " +
                                                "address, serve HTTPS with a certificate, or pass --allow-public-http behind a TLS proxy.");
        }
    }

    /// <summary>
    /// Sets Retry-After on the response at once, while status and body are written only when the
    /// returned result is executed. The kind is both the title and the end of the type, so clients
    /// can depend on it; the code is added only when given.
    /// </summary>
    internal static ProblemHttpResult Problem(HttpContext ctx, string kind, int status, string detail, int? code = null, TimeSpan? retryAfter = null)
    {
        var extensions = new Dictionary<string, object?>();
        if (code is { } c) extensions["code"] = c;
        if (retryAfter is { } wait) ctx.Response.Headers.RetryAfter = Seconds(wait).ToString(CultureInfo.InvariantCulture);
        return TypedResults.Problem(detail, statusCode: status, title: kind, type: Wire.ProblemTypePrefix + kind, extensions: extensions);
    }

    /// <summary>
    /// Retry-After takes whole seconds. Rounding up keeps a client from returning too early: 1.2 s
    /// becomes 2, and a zero wait becomes 1.
    /// </summary>
    internal static int Seconds(TimeSpan wait) => Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
}

/*
 * Checks the server's HTTP behaviour that a typed client would hide: status codes, headers,
 * problem bodies, size and rate limits, logging and TLS. Most tests send raw requests to the
 * shared SQLite server, with Patch building record writes for a player from SignedUp. The rate
 * limit and certificate tests start servers of their own, because they need settings the shared
 * one lacks. The last test only creates apps and never starts them.
 */
using System.Net;
using System.Text;
using Thudsphere.Cloud;
using Thudsphere.Server;

namespace Thudsphere.Tests.Server;

/// <summary>What the server promises on the wire, beyond the shared contract.</summary>
[Collection(CloudBackendsCollection.Name)]
public sealed class ServerSecurityTests(CloudBackends backends)
{
    /// <summary>
    /// A plain client without HttpCloudBackend, so a refusal arrives as a response to inspect and
    /// not as an exception.
    /// </summary>
    private HttpClient Raw() => new() { BaseAddress = backends.Sqlite.BaseUrl };

    private static StringContent Json(string body) => new(body, Encoding.UTF8, "application/json");

    private async Task<DeviceGrant> SignedUp() => await backends.Sqlite.Client().SignUpDeviceAsync();

    /// <summary>
    /// A null ifMatch or key leaves that header out. The headers are added without validation, so
    /// the client passes odd values on and the server is the one to judge them.
    /// </summary>
    private static HttpRequestMessage Patch(DeviceGrant me, string body, string? ifMatch, string? key)
    {
        var request = new HttpRequestMessage(HttpMethod.Patch, $"v1/players/{me.PlayerId}/record") { Content = Json(body) };
        request.Headers.Authorization = new("Bearer", me.Access.Token);
        if (ifMatch is not null) request.Headers.TryAddWithoutValidation("If-Match", ifMatch);
        if (key is not null) request.Headers.TryAddWithoutValidation("Idempotency-Key", key);
        return request;
    }

    /// <summary>
    /// A missing version answers 428, a missing idempotency key 400, and a weak ETag 400 although
    /// both headers are present.
    /// </summary>
    [Theory]
    [InlineData(null, "k", 428)]
    [InlineData("\"0\"", null, 400)]
    [InlineData("W/\"0\"", "k", 400)]
    public async Task A_write_without_its_version_or_its_idempotency_key_is_refused_as_a_problem(string? ifMatch, string? key, int status)
    {
        var me = await SignedUp();
        using var http = Raw();
        using var response = await http.SendAsync(Patch(me, "{\"values\":{\"d\":1}}", ifMatch, key));
        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal("application/problem+json", response.Content.Headers.ContentType?.MediaType);
        Assert.Contains("\"type\":\"" + Wire.ProblemTypePrefix, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_stale_write_answers_412_with_the_current_record_and_its_etag()
    {
        var me = await SignedUp();
        using var http = Raw();
        (await http.SendAsync(Patch(me, "{\"values\":{\"d\":3}}", "\"0\"", "a"))).EnsureSuccessStatusCode();
        // The first write took the record from version 0 to 1, so "0" is now stale. The new key
        // "b" makes this a separate write and not a repeat of "a".
        using var stale = await http.SendAsync(Patch(me, "{\"values\":{\"d\":9}}", "\"0\"", "b"));
        Assert.Equal(HttpStatusCode.PreconditionFailed, stale.StatusCode);
        Assert.Equal("\"1\"", stale.Headers.ETag?.ToString());
        // The body carries the stored 3 and not the refused 9, so a client can merge and retry
        // without another read.
        Assert.Contains("\"d\":3", await stale.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_body_past_the_cap_is_refused_unread()
    {
        var me = await SignedUp();
        using var http = Raw();
        // Each 'A' is one byte in UTF-8, so the body is more than three times the cap.
        var huge = "{\"values\":{\"oc\":[\"" + new string('A', 3 * ServerApp.MaxBodyBytes) + "\"]}}";
        // If-Match is "*" and a key is given, so neither the version nor a missing header can be
        // the reason for the refusal.
        using var response = await http.SendAsync(Patch(me, huge, "*", "huge"));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
    }

    [Fact]
    public async Task A_lone_surrogate_in_a_password_is_refused()
    {
        using var http = Raw();
        // The surrogate travels as a JSON escape, because encoding a lone one straight to UTF-8
        // would replace it before it reached the server.
        using var response = await http.PostAsync("v1/accounts", Json("{\"name\":\"lone" + Guid.NewGuid().ToString("N")[..8] + "\",\"password\":\"horse-\\ud800-battery\"}"));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task Nothing_secret_reaches_the_log()
    {
        var cloud = backends.Sqlite.Client();
        var name = "log" + Guid.NewGuid().ToString("N")[..8];
        const string password = "Secret-Horse-4242";
        var account = await cloud.CreateAccountAsync(name, password);
        // The wrong password contains the right one, so logging a failed attempt's password would
        // also trip the search below.
        await Assert.ThrowsAsync<Thudsphere.Engine.Services.AuthenticationException>(() => cloud.SignInAccountAsync(name, password + "x"));
        var me = await cloud.SignUpDeviceAsync();
        await cloud.LinkAccountAsync(me.Access.Token, account.Token);
        await cloud.SignInDeviceAsync(me.PlayerId, me.DeviceSecret);

        // An empty log would pass the search without proving anything, so there must be lines
        // first.
        Assert.NotEmpty(backends.Sqlite.Log.Lines);
        foreach (var secret in new[] { password, account.Token, me.Access.Token, me.DeviceSecret })
            Assert.DoesNotContain(backends.Sqlite.Log.Lines, line => line.Contains(secret, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Probes_and_metrics_answer()
    {
        using var http = Raw();
        Assert.Equal("ok", await http.GetStringAsync("healthz"));
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("readyz")).StatusCode);
        Assert.Contains("http_requests_received_total", await http.GetStringAsync("metrics"));
    }

    [Fact]
    public async Task Too_many_requests_from_one_address_answer_429_with_retry_after()
    {
        // A server of its own, since a limit of 1 on the shared one would refuse the other tests'
        // requests.
        await using var server = await ServerHost.StartAsync(rateLimit: 1);
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        HttpResponseMessage? refused = null;
        // Stops at the first 429. Other statuses are passed over, because the request carries no
        // token and only the limit matters here.
        for (int i = 0; i < 10 && refused is null; i++)
        {
            var response = await http.GetAsync("v1/players/me");
            if (response.StatusCode == HttpStatusCode.TooManyRequests) refused = response;
        }
        Assert.NotNull(refused);
        // Comparing a missing Delta gives false, so this also fails when the header is absent or
        // holds a date instead of seconds.
        Assert.True(refused.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1));
    }

    [Fact]
    public async Task A_configured_certificate_serves_https()
    {
        var dir = Path.Combine(Path.GetTempPath(), "thud-tls-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var key = System.Security.Cryptography.RSA.Create(2048);
            var request = new System.Security.Cryptography.X509Certificates.CertificateRequest("CN=localhost", key,
                System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.RSASignaturePadding.Pkcs1);
            // Valid from a day ago to a day ahead, so small clock differences do not matter.
            using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
            var pfx = Path.Combine(dir, "server.pfx");
            // The PFX holds the private key as well, which the server needs for TLS; the password
            // must match the one passed to Kestrel below.
            File.WriteAllBytes(pfx, cert.Export(System.Security.Cryptography.X509Certificates.X509ContentType.Pfx, "pw"));

            var app = ServerApp.Create(["--urls", "https://127.0.0.1:0", "--data-dir", dir,
                "--Kestrel:Certificates:Default:Path", pfx, "--Kestrel:Certificates:Default:Password", "pw"]);
            await ServerApp.PrepareAsync(app);
            await app.StartAsync();
            try
            {
                // Read after the start, when the list shows the port actually bound instead of 0.
                var address = app.Urls.First();
                // A self-signed certificate fails normal validation, so the callback accepts
                // exactly this one by its thumbprint. That also proves the server presents the
                // configured certificate and not another.
                using var handler = new HttpClientHandler
                {
                    ServerCertificateCustomValidationCallback = (_, presented, _, _) => presented?.Thumbprint == cert.Thumbprint,
                };
                using var http = new HttpClient(handler);
                Assert.StartsWith("https://", address);
                Assert.Equal("ok", await http.GetStringAsync(address + "/healthz"));
            }
            finally
            {
                // The inner finally stops the server before the outer one deletes the folder
                // holding its database and certificate.
                await app.StopAsync();
                await app.DisposeAsync();
            }
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// All interfaces, a single non-loopback address and a wildcard host.
    /// </summary>
    [Theory]
    [InlineData("http://0.0.0.0:5999")]
    [InlineData("http://192.0.2.10:5999")]
    [InlineData("http://*:5999")]
    public void Plain_http_off_loopback_is_refused_at_start(string url)
    {
        // The refusal comes from Create, before anything is bound, so the addresses need not exist
        // on this machine.
        Assert.Throws<ServerConfigException>(() => ServerApp.Create(["--urls", url]));
        // The same URL must be accepted once public HTTP is allowed explicitly; an exception here
        // fails the test.
        ServerApp.Create(["--urls", url, "--allow-public-http", "true", "--data-dir", Path.GetTempPath()]);
    }
}

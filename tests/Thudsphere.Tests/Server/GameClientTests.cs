/*
 * Runs the game's embedded services against the shared SQLite server, and once against a port
 * where nothing listens. Run builds the services on a new data folder without starting them, so
 * each test must await Core.StartAsync before using the result. The tests compare player ids and
 * versioned saves between separate clients, and Dispose deletes the folders that Run noted.
 */
using Thudsphere.Engine;
using Thudsphere.Engine.Services;
using Thudsphere.Game.Services;

namespace Thudsphere.Tests.Server;

/// <summary>The game's own services as a client of a running server.</summary>
[Collection(CloudBackendsCollection.Name)]
public sealed class GameClientTests(CloudBackends backends) : IDisposable
{
    /// <summary>
    /// Folders handed out by Run, kept so that Dispose can remove them even when a test fails
    /// halfway.
    /// </summary>
    private readonly List<string> _dirs = new();

    public void Dispose()
    {
        foreach (var d in _dirs)
            try { Directory.Delete(d, recursive: true); }
            catch (IOException) { }
    }

    /// <summary>
    /// With an account name, a fixed password goes along with it; without one both stay null and
    /// the test signs in by itself.
    /// </summary>
    private (EmbeddedServices Core, EmbeddedAuthenticationService Auth, EmbeddedCloudSaveService Cloud) Run(Uri url, string? account = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "thud-client-" + Guid.NewGuid().ToString("N"));
        _dirs.Add(dir);
        var core = new EmbeddedServices(new ServiceSettings
        {
            DataDir = dir, CloudUrl = url, AccountName = account, AccountPassword = account is null ? null : "Correct-Horse-42",
        }, new Log());
        return (core, new EmbeddedAuthenticationService(core), new EmbeddedCloudSaveService(core));
    }

    [Fact]
    public async Task Two_data_folders_signed_in_to_one_account_share_one_record()
    {
        // The server's database outlives the test, so a random suffix of eight hex digits keeps
        // the account name from clashing with an earlier one.
        var name = "two" + Guid.NewGuid().ToString("N")[..8];
        var first = Run(backends.Sqlite.BaseUrl, name);
        var second = Run(backends.Sqlite.BaseUrl, name);
        await first.Core.StartAsync();
        await second.Core.StartAsync();
        Assert.Equal(first.Auth.PlayerId, second.Auth.PlayerId);
        Assert.True(first.Auth.PlayerInfo!.HasIdentity(IdentityTypes.PlayerAccount));

        // Both writes use this one version. The first saves 5 and moves the record on, so the
        // second, offering 3, is stale: it is refused and gets the current 5 back.
        var read = await first.Cloud.LoadVersionedAsync(new HashSet<string> { "d" });
        Assert.True((await first.Cloud.SaveIfVersionAsync(new Dictionary<string, object> { ["d"] = 5 }, read.Version)).Saved);
        var stale = await second.Cloud.SaveIfVersionAsync(new Dictionary<string, object> { ["d"] = 3 }, read.Version);

        Assert.False(stale.Saved);
        Assert.Equal(5, stale.Current.Items["d"].Value.AsInt());
        Assert.Equal(5, (await second.Cloud.LoadAsync(new HashSet<string> { "d" }))["d"].Value.AsInt());
    }

    [Fact]
    public async Task The_next_run_on_a_data_folder_is_the_same_player_on_the_server()
    {
        var run = Run(backends.Sqlite.BaseUrl);
        await run.Core.StartAsync();
        await run.Auth.SignInAnonymouslyAsync();
        // The same settings mean the same data folder, so the second start must find the stored
        // player there without a sign-in call.
        var again = new EmbeddedServices(run.Core.Settings, new Log());
        await again.StartAsync();
        Assert.Equal(run.Auth.PlayerId, new EmbeddedAuthenticationService(again).PlayerId);
    }

    [Fact]
    public async Task With_no_server_a_call_fails_as_unreachable_by_itself()
    {
        int port;
        // Binding to port 0 finds a free port, and disposing the listener frees it again, so a
        // connection to it should be refused at once.
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
        var run = Run(new Uri($"http://127.0.0.1:{port}/"));
        await run.Core.StartAsync();
        var e = await Assert.ThrowsAsync<RequestFailedException>(run.Auth.SignInAnonymouslyAsync);
        Assert.Equal(RequestErrorCodes.NetworkUnavailable, e.ErrorCode);
        Assert.False(run.Auth.IsSignedIn);
        Assert.Equal(0, run.Core.Work.Count);
    }
}

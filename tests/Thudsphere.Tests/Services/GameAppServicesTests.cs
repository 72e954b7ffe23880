/*
 * Checks that GameApp.Create wires the platform services into the world and passes on the data
 * folder and the offline option. The test fetches the services from the world, starts them while a
 * headless host runs frames, and then looks at how the start ended. Online it must leave a
 * database in the folder; offline it must fail with NetworkUnavailable.
 */
using Microsoft.Data.Sqlite;
using Thudsphere.Engine;
using Thudsphere.Engine.Hosting;
using Thudsphere.Engine.Services;
using Thudsphere.Game;

namespace Thudsphere.Tests.Services;

public sealed class GameAppServicesTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "thud-app-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Pooled SQLite connections keep the database file open, which on Windows would stop the
        // folder from being deleted.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (IOException) { }
    }

    // the host lets the store work of each frame finish before the next
    private static void Finish(HeadlessHost host, Task task) => host.RunUntil(() => task.IsCompleted, 2, "the start completes");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_run_gets_every_service_on_its_data_folder_and_offline_makes_them_fail(bool offline)
    {
        using var world = GameApp.Create(new GameOptions { DataDir = _dataDir, Offline = offline }, new Log(), new RecordingPlatform());
        var host = new HeadlessHost(world);
        // The services must be registered in both cases: offline shows up when they are called,
        // not as a missing service.
        Assert.NotNull(world.GetService<IAuthenticationService>());
        Assert.NotNull(world.GetService<IPlayerAccountService>());
        Assert.NotNull(world.GetService<ICloudSaveService>());

        var start = world.RequireService<IPlatformServices>().StartAsync();
        Finish(host, start);

        if (offline)
            Assert.Equal(RequestErrorCodes.NetworkUnavailable, Assert.IsType<RequestFailedException>(start.Exception!.InnerException).ErrorCode);
        else
        {
            Assert.True(start.IsCompletedSuccessfully);
            Assert.True(File.Exists(Path.Combine(_dataDir, "services.db")));
        }
    }
}

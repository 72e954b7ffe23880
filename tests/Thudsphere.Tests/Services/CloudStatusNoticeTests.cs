/*
 * Checks the corner notice that tells the player the cloud cannot be reached. The test installs
 * the platform services offline in a world with an empty scene and steps the frames by hand. The
 * notice text is empty until StartAsync has failed, and then becomes OfflineText.
 */
using Microsoft.Data.Sqlite;
using Thudsphere.Engine;
using Thudsphere.Engine.Hosting;
using Thudsphere.Engine.Services;
using Thudsphere.Engine.UI;
using Thudsphere.Game.Services;

namespace Thudsphere.Tests.Services;

public sealed class CloudStatusNoticeTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "thud-notice-" + Guid.NewGuid().ToString("N"));
    private readonly World _world = new(log: new Log());

    public void Dispose()
    {
        _world.Dispose();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (IOException) { }
    }

    private string ShownText() => _world.Find(CloudStatusNotice.ObjectName)!.GetComponentInChildren<UIText>()!.Text;

    [Fact]
    public void The_corner_says_offline_once_a_call_cannot_get_through()
    {
        _world.Scenes.Register("Menu", static _ => { });
        _world.LoadSceneNow("Menu");
        var host = new HeadlessHost(_world);
        var offline = PlatformServices.Install(_world, new ServiceSettings { DataDir = _dataDir, Offline = true });
        host.RunFrames(2);
        Assert.Equal("", ShownText());

        // The task is not awaited, because the frames that bring it to completion are run by this
        // same thread.
        var failed = offline.Core.StartAsync();
        host.RunUntil(() => failed.IsCompleted, 3, "the start fails");
        Assert.IsType<RequestFailedException>(failed.Exception!.InnerException);
        // The notice gets one more frame to pick up the failure.
        host.RunFrames(1);
        Assert.Equal(CloudStatusNotice.OfflineText, ShownText());
    }
}

using Thudsphere.Engine;

namespace Thudsphere.Tests.Services;

public sealed class ServiceStartTests : IDisposable
{
    private readonly ServiceRig _rig = new();
    public void Dispose() => _rig.Dispose();

    [Fact]
    public async Task A_damaged_store_is_moved_aside_and_the_services_start_on_a_new_one()
    {
        var garbage = new byte[8192];
        new Random(3).NextBytes(garbage);
        File.WriteAllBytes(_rig.DatabasePath, garbage);

        var run = await _rig.StartedRun();
        await run.Auth.SignInAnonymouslyAsync();

        Assert.True(run.Auth.IsSignedIn);
        var aside = Assert.Single(Directory.GetFiles(_rig.DataDir, "services.db.damaged-*"));
        Assert.Equal(garbage, File.ReadAllBytes(aside));
        Assert.True(_rig.LogLines.Contains(LogLevel.Warning, "moved it aside"));
    }

    [Fact]
    public async Task A_session_the_store_does_not_know_starts_signed_out_with_a_warning()
    {
        var run = await _rig.StartedRun();
        await run.Auth.SignInAnonymouslyAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        foreach (var f in Directory.GetFiles(_rig.DataDir, "services.db*")) File.Delete(f);

        var next = await _rig.StartedRun();

        Assert.False(next.Auth.IsSignedIn);
        Assert.True(_rig.LogLines.Contains(LogLevel.Warning, "remembered session is no longer valid"));
        Assert.Equal(0, _rig.LogLines.Count(LogLevel.Error));
    }

    [Fact]
    public async Task Starting_twice_is_one_start()
    {
        var run = _rig.NewRun();
        var first = run.Core.StartAsync();
        Assert.Same(first, run.Core.StartAsync());
        await first;
        Assert.True(run.Core.IsStarted);
    }
}

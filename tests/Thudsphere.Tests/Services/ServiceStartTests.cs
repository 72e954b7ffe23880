/*
 * Checks how the services start when the files in the data folder are damaged, missing or out of
 * step with each other. Each damage test prepares the folder first and then calls StartedRun,
 * because the checks happen during the start. The expected outcome is a start that succeeds, with
 * the bad file kept under a ".damaged-" name and a warning in the log. The last tests cover
 * repeated starts and the session file's name.
 */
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
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(3).NextBytes(garbage);
        File.WriteAllBytes(_rig.DatabasePath, garbage);

        var run = await _rig.StartedRun();
        await run.Auth.SignInAnonymouslyAsync();

        Assert.True(run.Auth.IsSignedIn);
        var aside = Assert.Single(Directory.GetFiles(_rig.DataDir, "services.db.damaged-*"));
        // The damaged file is moved, not rewritten: its bytes must be unchanged.
        Assert.Equal(garbage, File.ReadAllBytes(aside));
        Assert.True(_rig.LogLines.Contains(LogLevel.Warning, "moved it aside"));
    }

    [Fact]
    public async Task Damage_past_the_first_page_is_found_at_start_and_the_store_set_aside()
    {
        var run = await _rig.StartedRun();
        // Deleting the session file after each sign-in makes the next pass create another player,
        // so the database grows by 40 players and spans enough pages to damage a late one.
        for (int i = 0; i < 40; i++)
        {
            var other = await _rig.StartedRun();
            await other.Auth.SignInAnonymouslyAsync();
            System.IO.File.Delete(_rig.SessionPath);
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={_rig.DatabasePath}"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Moves everything from the write-ahead log into the database file and empties the
            // log. Pages still in the log would be read in place of the ones damaged below.
            cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
            cmd.ExecuteNonQuery();
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var bytes = File.ReadAllBytes(_rig.DatabasePath);
        // The damage covers bytes 12288 to 16383, the fourth page at 4096 bytes a page, so the
        // file must be longer than 16384 bytes to contain it.
        Assert.True(bytes.Length > 4 * 4096);
        // the header page stays whole: only a read of the later pages can tell
        new Random(5).NextBytes(bytes.AsSpan(3 * 4096, 4096));
        File.WriteAllBytes(_rig.DatabasePath, bytes);

        var next = await _rig.StartedRun();
        await next.Auth.SignInAnonymouslyAsync();

        Assert.Single(Directory.GetFiles(_rig.DataDir, "services.db.damaged-*"));
        Assert.True(_rig.LogLines.Contains(LogLevel.Warning, "moved it aside"));
        Assert.True(next.Auth.IsSignedIn);
    }

    [Fact]
    public async Task A_damaged_session_file_is_set_aside_with_one_warning()
    {
        var run = await _rig.StartedRun();
        await run.Auth.SignInAnonymouslyAsync();
        // JSON cut off in the middle, as an interrupted write would leave it.
        File.WriteAllText(_rig.SessionPath, "{\"Format\":1,\"PlayerId\":");

        var next = await _rig.StartedRun();

        var aside = Assert.Single(Directory.GetFiles(_rig.DataDir, "session.json.damaged-*"));
        Assert.Equal("{\"Format\":1,\"PlayerId\":", File.ReadAllText(aside));
        // The sink is shared by both runs, so the count also shows that the first run logged no
        // warning.
        Assert.Equal(1, _rig.LogLines.Count(LogLevel.Warning));
        Assert.False(next.Auth.IsSignedIn);
    }

    [Fact]
    public async Task A_session_the_store_does_not_know_starts_signed_out_with_a_warning()
    {
        var run = await _rig.StartedRun();
        await run.Auth.SignInAnonymouslyAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // The pattern also takes the write-ahead log files, while session.json stays and now names
        // a session the new store has never held.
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
        // The second call must hand back the very same task, so both callers wait for one start
        // and see one result.
        Assert.Same(first, run.Core.StartAsync());
        await first;
        Assert.True(run.Core.IsStarted);
    }

    /// <summary>
    /// Without a CloudUrl the plain name is used; with one, the name gains a suffix. The names are
    /// pinned as literals because a changed name would leave an existing session file unfound. The
    /// device file puts "device-" in front of the same name.
    /// </summary>
    [Theory]
    [InlineData(null, "session.json")]
    [InlineData("http://127.0.0.1:5000/", "session-0ba36946e3eb.json")]
    public void The_session_file_keeps_its_name_for_each_server(string? server, string file)
    {
        var settings = new Game.Services.ServiceSettings { DataDir = "data", CloudUrl = server is null ? null : new Uri(server) };

        Assert.Equal(Path.Combine("data", file), settings.SessionPath);
        Assert.Equal(Path.Combine("data", "device-" + file), settings.DeviceSessionPath);
    }
}

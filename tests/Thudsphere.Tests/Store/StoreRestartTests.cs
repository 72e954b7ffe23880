using Microsoft.Data.Sqlite;
using Thudsphere.Engine;
using Thudsphere.Engine.Hosting;
using Thudsphere.Game;
using Thudsphere.Game.Scripts;
using Thudsphere.Tests.Boot;
using Thudsphere.Tests.Cloud;

namespace Thudsphere.Tests.Store;

/// <summary>An autoplay run with the real services unlocks a team; the next start on the same data folder still owns it.</summary>
public sealed class StoreRestartTests : IDisposable
{
    private readonly DataDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private void AutoplayRun(int matches)
    {
        TheVariables.SetInitialValues();
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var options = new GameOptions { DataDir = _dir.Path, Headless = true, Autoplay = true, Matches = matches, Seed = 5 };
        using var world = GameApp.Create(options, log, new RecordingPlatform());
        // the match only has to end: its ending pop-up and the way back are what the pilot uses
        world.Scenes.Register("GameStadium1", StandInMatch.Build);
        // every load filled, so that the count of adverts is known
        world.RequireService<Thudsphere.Game.Services.Advertising.HouseAdvertService>().FillRate = 1f;
        SynchronizationContext.SetSynchronizationContext(world.Sync);
        GameApp.Start(world, options);
        // the pilot ends the run by its game-time bound at the latest, then waits for the saves before quitting
        int budget = (int)((options.MaxSeconds + MainController.QuitWaitSeconds + 2f) * 60);
        new HeadlessHost(world).RunUntil(() => world.QuitRequested, budget, "the pilot quits");
        Assert.True(world.RequireService<RunSummary>().Finished);
        Assert.DoesNotContain(sink.Entries, e => e.Level == LogLevel.Error);
        SqliteConnection.ClearAllPools();
    }

    [Fact]
    public void A_team_unlocked_by_an_autoplay_run_is_still_owned_at_the_next_start_locally_and_in_the_cloud()
    {
        Directory.CreateDirectory(_dir.Path);
        var prefs = new PreferenceStore(Path.Combine(_dir.Path, "profile.json"));
        prefs.SetFloat(CloudSaving.VersionKey, 1.0f);
        prefs.SetInt(CloudSaving.DiamondsKey, 15);

        // 15 + 5 adverts, then 20 + 5: the doggies on the second visit
        AutoplayRun(matches: 3);

        using var next = new GameRun(_dir.Path);
        next.UntilMain();
        Assert.Equal(1, TheVariables.DoggiesRights);
        Assert.Equal(1, next.World.Prefs.GetInt(CloudSaving.DoggiesRightsKey));
        Assert.Equal(["1"], next.CloudList("oc"));
        Assert.Equal(15 + 15 - 25, TheVariables.diamonds);
        Assert.Equal(TheVariables.diamonds, next.CloudInt("d"));
        Assert.Empty(next.Errors);
    }
}

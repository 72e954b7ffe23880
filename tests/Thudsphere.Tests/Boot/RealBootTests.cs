/*
 * Boots the game with its real services on a data folder of its own, twice in a row online and
 * once offline. What the first run stores is what the second one finds, so the first must be
 * closed before the next opens the same folder. The offline run shows that failures neither delay
 * Main nor lose track of unsaved data.
 */
using Thudsphere.Engine;
using Thudsphere.Game.Scripts;
using Thudsphere.Tests.Cloud;

namespace Thudsphere.Tests.Boot;

/// <summary>Runs from the entrance with the real services, online and offline.</summary>
public sealed class RealBootTests : IDisposable
{
    private readonly DataDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_run_reaches_Main_once_after_the_splash_with_no_error_and_the_next_run_is_the_same_player()
    {
        string? player;
        // The block closes the first run here, so the second reads only what was kept in the
        // folder.
        using (var run = new GameRun(_dir.Path))
        {
            run.UntilMain();
            Assert.True(run.World.Time.UnscaledTime >= 3.0);
            // Five more seconds at 60 frames a second, in which a second load of Main would show.
            run.Host.RunFrames(300);
            player = run.Player;
            Assert.NotNull(player);
            Assert.Equal(["Entrance", "Main"], run.ScenesLoaded());
            Assert.Empty(run.Errors);
        }

        using var next = new GameRun(_dir.Path);
        next.UntilMain();
        Assert.Equal(player, next.Player);
        Assert.DoesNotContain(next.LogSink.Entries, e => e.Message.StartsWith("👤", StringComparison.Ordinal));
        Assert.Empty(next.Errors);
    }

    [Fact]
    public void An_offline_run_reaches_Main_after_the_splash_logs_the_failures_and_its_saves_fail_keeping_their_flags()
    {
        using var run = new GameRun(_dir.Path, offline: true);
        run.UntilMain();

        // The upper bound proves that the failing services add no waiting beyond the splash.
        Assert.InRange(run.World.Time.UnscaledTime, 3.0, 3.1);
        Assert.Contains(run.Errors, e => e.Message.StartsWith("Unhandled exception in InitializeServicesAndLoadData: ", StringComparison.Ordinal));
        Assert.Contains(run.Errors, e => e.Message.StartsWith("Unhandled exception in CloudData: ", StringComparison.Ordinal));
        // An error with another cause also fails the test, not just a missing one.
        Assert.All(run.Errors, e => Assert.Contains("Network unavailable", e.Message));

        TheVariables.SaveMoney = TheVariables.SaveContent = true;
        run.Act(run.Profile.SaveMarked);
        run.UntilIdle();
        // The flags stay set after the failed attempts, and the pending keys in the prefs record
        // the same debt, so it does not depend on static variables alone.
        Assert.True(TheVariables.SaveMoney && TheVariables.SaveContent);
        Assert.Equal(1, run.World.Prefs.GetInt(CloudProfile.PendingMoneyKey));
        Assert.Equal(1, run.World.Prefs.GetInt(CloudProfile.PendingContentKey));
    }
}

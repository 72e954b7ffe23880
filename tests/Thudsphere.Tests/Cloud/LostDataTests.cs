using Thudsphere.Game.Scripts;

namespace Thudsphere.Tests.Cloud;

/// <summary>No diamond or unlock is lost by leaving a match early, by quitting, or by a failed save followed by a restart.</summary>
public sealed class LostDataTests : IDisposable
{
    private readonly DataDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>A first run that leaves a balance in the record and the local store.</summary>
    private void FirstRunWithBalance(int diamonds)
    {
        using var run = new GameRun(_dir.Path);
        run.UntilMain();
        TheVariables.diamonds = diamonds;
        run.World.Prefs.SetInt(CloudSaving.DiamondsKey, diamonds);
        run.Act(run.Profile.SaveOwnedMoney);
        run.UntilIdle();
        Assert.Equal(diamonds, run.CloudInt("d"));
    }

    [Fact]
    public void A_diamond_picked_up_in_a_match_left_before_its_results_is_saved_and_kept_at_the_next_start()
    {
        FirstRunWithBalance(5);
        using (var run = new GameRun(_dir.Path))
        {
            run.UntilMain();
            // a stand-in for the match scene: only leaving it matters here
            run.World.Scenes.Register("GameStadium2", static _ => { });
            run.World.LoadScene("GameStadium2");
            run.Host.RunFrames(2);
            // the pick-up, as the arena diamond does it
            run.Act(() => run.Profile.AddDiamonds(1));
            run.World.LoadScene("Main");
            run.Host.RunFrames(2);
            run.UntilIdle();
            Assert.False(TheVariables.SaveMoney);
        }

        using var next = new GameRun(_dir.Path);
        next.UntilMain();
        Assert.Equal(6, TheVariables.diamonds);
        Assert.Equal(6, next.CloudInt("d"));
    }

    [Fact]
    public void A_rewarded_diamond_whose_save_failed_offline_wins_over_the_record_at_the_next_online_start()
    {
        FirstRunWithBalance(3);
        using (var offline = new GameRun(_dir.Path, offline: true))
        {
            offline.UntilMain();
            // the store's grant
            offline.Act(() => offline.Profile.AddDiamonds(1));
            offline.Host.RunFrames(1);
            offline.Act(offline.World.FindComponent<MainController>()!.QuitGame);
            offline.Until(() => offline.World.QuitRequested, "quit");
            Assert.True(TheVariables.SaveMoney);
            Assert.Contains(offline.Errors, e => e.Message.StartsWith("Unhandled exception in SaveOwnedMoney: ", StringComparison.Ordinal));
        }

        using var online = new GameRun(_dir.Path);
        online.UntilMain();
        online.UntilIdle();
        Assert.Equal(4, TheVariables.diamonds);
        Assert.Equal(4, online.CloudInt("d"));
        Assert.False(TheVariables.SaveMoney);
        Assert.Equal(0, online.World.Prefs.GetInt(CloudProfile.PendingMoneyKey));
        Assert.Empty(online.Errors);
    }

    [Fact]
    public void An_unlock_whose_save_failed_reaches_the_record_at_the_next_online_start()
    {
        using (var offline = new GameRun(_dir.Path, offline: true))
        {
            offline.UntilMain();
            // the store's unlock of the dragons, writing its local key
            TheVariables.DragonsRights = 1;
            offline.World.Prefs.SetInt(CloudSaving.DragonsRightsKey, 1);
            TheVariables.SaveContent = true;
            offline.Host.RunFrames(1);
        }

        using var online = new GameRun(_dir.Path);
        online.UntilMain();
        online.UntilIdle();
        Assert.Equal(["2"], online.CloudList("oc"));
        Assert.False(TheVariables.SaveContent);
        Assert.Equal(0, online.World.Prefs.GetInt(CloudProfile.PendingContentKey));
    }
}

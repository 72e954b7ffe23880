using Thudsphere.Engine;
using Thudsphere.Engine.Services;
using Thudsphere.Game;
using Thudsphere.Game.Scripts;
using Thudsphere.Tests.Core;

namespace Thudsphere.Tests.Cloud;

/// <summary>
/// The losses once measured on the profile, each replayed on real runs of the game on one data folder: a damaged
/// profile, a stale device, two processes, a crash inside a write, a full disk. None loses or doubles a diamond.
/// </summary>
public sealed class NoLostDiamondTests : IDisposable
{
    private readonly DataDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private string ProfilePath => Path.Combine(_dir.Path, GameApp.ProfileFileName);

    /// <summary>An online run that leaves the device and the record at this balance.</summary>
    private void OnlineRunEndingWith(int diamonds)
    {
        using var run = new GameRun(_dir.Path);
        run.UntilMain();
        run.UntilIdle();
        run.Act(() =>
        {
            run.Profile.AddDiamonds(diamonds - TheVariables.diamonds);
            run.Profile.SaveOwnedMoney();
        });
        run.UntilIdle();
        Assert.Equal(diamonds, run.CloudInt("d"));
    }

    private void OfflineRunPickingUp(int diamonds)
    {
        using var run = new GameRun(_dir.Path, offline: true);
        run.UntilMain();
        for (int i = 0; i < diamonds; i++)
        {
            run.Act(() => run.Profile.AddDiamonds(1));
            run.Host.RunFrames(1);
        }
    }

    /// <summary>A start online: what the device shows and what the record holds once its saves are done.</summary>
    private (int Shown, int? Record) OnlineBoot()
    {
        using var run = new GameRun(_dir.Path);
        run.UntilMain();
        run.UntilIdle();
        return (TheVariables.diamonds, run.CloudInt("d"));
    }

    [Fact]
    public void A_damaged_profile_then_an_offline_run_adds_its_diamonds_to_the_record_instead_of_replacing_it()
    {
        OnlineRunEndingWith(23);
        File.WriteAllText(ProfilePath, "{ damaged");
        OfflineRunPickingUp(6);

        Assert.Equal((29, 29), OnlineBoot());
        Assert.Equal((29, 29), OnlineBoot());
    }

    [Fact]
    public void A_stale_device_with_an_offline_change_adds_it_to_a_larger_record()
    {
        OnlineRunEndingWith(30);
        using (var other = new GameRun(_dir.Path))
        {
            // another device of the player raised the record meanwhile; this device's profile never saw it
            other.UntilMain();
            var save = other.World.RequireService<ICloudSaveService>().SaveAsync(new Dictionary<string, object> { ["c"] = 0, ["d"] = 34 });
            other.Until(() => save.IsCompleted, "the other device's save");
        }
        OfflineRunPickingUp(1);

        Assert.Equal((35, 35), OnlineBoot());
    }

    [Fact]
    public void A_second_game_on_the_same_data_folder_is_refused_until_the_first_ends()
    {
        using (var first = new GameRun(_dir.Path))
        {
            first.UntilMain();
            var refused = Assert.Throws<DataFolderInUseException>(() => new GameRun(_dir.Path));
            Assert.Contains("in use by another Thudsphere (process " + Environment.ProcessId + ")", refused.Message);
            Assert.Contains("--data-dir", refused.Message);
        }
        using var second = new GameRun(_dir.Path);
        second.UntilMain();
    }

    public static TheoryData<string, int> CrashPoints()
    {
        var points = new TheoryData<string, int>();
        // a change is one write of three steps (new file, rename, folder flush); a money save writes twice
        foreach (var change in new[] { "pick-up", "unlock" })
            for (int step = 0; step <= 3; step++) points.Add(change, step);
        for (int step = 0; step <= 6; step++) points.Add("money save", step);
        return points;
    }

    [Theory]
    [MemberData(nameof(CrashPoints))]
    public void A_crash_at_any_step_of_a_change_s_write_keeps_it_whole_or_not_at_all_and_never_twice(string change, int step)
    {
        OnlineRunEndingWith(30);
        var files = new FaultyFiles();
        using (var run = new GameRun(_dir.Path, files: files))
        {
            run.UntilMain();
            run.UntilIdle();
            if (change == "money save") run.Act(() => run.Profile.AddDiamonds(1));
            run.Host.RunFrames(2);
            Assert.False(run.World.Prefs.HasUnsavedChanges);
            int writes = run.World.Prefs.FileWrites;
            if (step > 0) files.CrashAtStep = files.Steps + step;
            run.Act(() =>
            {
                if (change == "pick-up") run.Profile.AddDiamonds(1);
                if (change == "unlock") run.Profile.Unlock(1, 25);
                if (change == "money save") run.Profile.SaveOwnedMoney();
            });
            // the process dies at the crash: nothing of the game runs after it
            if (step == 0) run.UntilIdle();
            else run.Until(() => files.Crashed, "the crash");
            run.Host.RunFrames(step == 0 ? 2 : 0);
            if (step == 0 && change != "money save") Assert.Equal(writes + 1, run.World.Prefs.FileWrites);
        }

        var (shown, record) = OnlineBoot();
        // before the rename the old profile holds; from the rename on, the new one
        bool kept = step == 0 || step >= 2 + 1;
        var expected = change switch
        {
            "pick-up" => kept ? 31 : 30,
            "unlock" => kept ? 5 : 30,
            _ => 31, // the pick-up was on disk before the save: it reaches the record once, whenever the run died
        };
        Assert.Equal((expected, expected), (shown, record));
        Assert.Equal(change == "unlock" && kept ? 1 : 0, TheVariables.DragonsRights);
    }

    [Fact]
    public void A_full_disk_shows_the_notice_keeps_the_diamonds_and_writes_them_once_space_is_free()
    {
        var files = new FaultyFiles();
        using (var run = new GameRun(_dir.Path, files: files))
        {
            run.UntilMain();
            run.UntilIdle();
            files.DiskFull = true;
            for (int i = 0; i < 10; i++)
            {
                run.Act(() => run.Profile.AddDiamonds(1));
                run.Host.RunFrames(1);
            }
            run.Host.RunSeconds(2f);

            var notice = run.World.FindComponent<SaveNotice>()!;
            Assert.True(notice.Panel.ActiveInHierarchy);
            Assert.Equal("Could not save: " + FaultyFiles.FullDiskReason, notice.Message.Text);
            Assert.True(run.World.Prefs.HasUnsavedChanges);
            Assert.Equal(10, TheVariables.diamonds);
            Assert.Equal(1, run.World.Prefs.GetInt(CloudProfile.PendingMoneyKey));

            files.DiskFull = false;
            run.Host.RunSeconds(10f);
            Assert.False(notice.Panel.ActiveInHierarchy);
            Assert.False(run.World.Prefs.HasUnsavedChanges);
            Assert.Single(run.Errors, e => e.Message.Contains(FaultyFiles.FullDiskMessage, StringComparison.Ordinal));
        }
        Assert.Equal(10, new PreferenceStore(ProfilePath).GetInt(CloudSaving.DiamondsKey));
        Assert.Equal((10, 10), OnlineBoot());
    }

    [Fact]
    public void A_run_that_ends_with_the_disk_still_full_has_saved_its_diamonds_to_the_record()
    {
        var files = new FaultyFiles();
        using (var run = new GameRun(_dir.Path, files: files))
        {
            run.UntilMain();
            run.UntilIdle();
            files.DiskFull = true;
            run.Act(() =>
            {
                run.Profile.AddDiamonds(4);
                run.Profile.SaveOwnedMoney();
            });
            run.UntilIdle();
            Assert.Equal(4, run.CloudInt("d"));
            Assert.False(run.World.Prefs.Flush());
        }
        // the device kept its old profile; the record has the diamonds, and the next start takes them from it
        Assert.Equal((4, 4), OnlineBoot());
    }
}

/*
 * Exercises the profile's money and content saves when they complete, fail, overlap with new
 * changes or lose a race with another device. A test changes the static game variables, starts a
 * save and steps frames until the fake service has recorded it. Where saves are held, the test
 * then settles the recorded save's Done task and steps frames again, because the profile reacts
 * only when its awaits resume. The flags in memory, the marks in the preference store and the
 * player's record show the outcome.
 */
using Thudsphere.Engine.Services;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Tests.Cloud;

/// <summary>The money and content saves: their flags, their marks on disk, and changes made while a save is out.</summary>
public sealed class CloudSaveTests : IDisposable
{
    private readonly CloudWorld _w = new();

    public CloudSaveTests()
    {
        TheVariables.SetInitialValues();
        _w.Services.CurrentPlayer = "p1";
        // Each save now stays out until its Done is set, which gives a test time to change things
        // meanwhile.
        _w.Services.HoldSaves = true;
    }

    public void Dispose() => _w.Dispose();

    private static bool Flag(bool money) => money ? TheVariables.SaveMoney : TheVariables.SaveContent;
    /// <summary>
    /// The preference under this key is 1 while a save is owed and 0 once it has landed, so the
    /// debt can outlive the process.
    /// </summary>
    private string MarkKey(bool money) => money ? CloudProfile.PendingMoneyKey : CloudProfile.PendingContentKey;

    /// <summary>
    /// Changes the value and raises the flag before starting the save. The two frames let the
    /// versioned read finish and the write reach the fake service, where it is held.
    /// </summary>
    private void MarkAndSave(bool money) => _w.Act(() =>
    {
        if (money)
        {
            TheVariables.diamonds = 5;
            TheVariables.SaveMoney = true;
            _w.Profile.SaveOwnedMoney();
        }
        else
        {
            TheVariables.DoggiesRights = 1;
            TheVariables.SaveContent = true;
            _w.Profile.SaveOwnedContent();
        }
        _w.Frames(2);
    });

    [Theory]
    [InlineData(true, "completed")]
    [InlineData(false, "completed")]
    [InlineData(true, "refused")]
    [InlineData(false, "refused")]
    [InlineData(true, "no player")]
    [InlineData(false, "no player")]
    public void Only_a_completed_save_clears_its_flag_and_its_mark_on_disk(bool money, string outcome)
    {
        // Undoes the constructor's sign-in, so the versioned read throws before any save is
        // recorded.
        if (outcome == "no player") _w.Services.CurrentPlayer = null;
        MarkAndSave(money);
        Assert.True(Flag(money));
        Assert.Equal(1, _w.World.Prefs.GetInt(MarkKey(money)));

        // each save first reads the record it merges with; with nobody signed in that read already fails
        if (outcome == "no player") Assert.Empty(_w.Services.Saves);
        else
        {
            var save = Assert.Single(_w.Services.Saves);
            if (outcome == "completed") save.Done.SetResult();
            if (outcome == "refused") save.Done.SetException(new RequestFailedException(RequestErrorCodes.NetworkUnavailable, "Network unavailable."));
        }
        _w.Frames(2);

        bool completed = outcome == "completed";
        Assert.Equal(!completed, Flag(money));
        Assert.Equal(completed ? 0 : 1, _w.World.Prefs.GetInt(MarkKey(money)));
        // Idle means that no save is out, not that nothing is owed: it holds after a failure too,
        // with the flag still up.
        Assert.True(_w.Profile.IsIdle);
        // The last event names the step that ended the attempt: the read when nobody is signed in,
        // otherwise the write.
        var e = _w.Events("cloud")[^1];
        Assert.Equal(outcome == "no player" ? "load" : "save", e.GetProperty("op").GetString());
        Assert.Equal(completed, e.GetProperty("ok").GetBoolean());
        string operation = money ? nameof(CloudProfile.SaveOwnedMoney) : nameof(CloudProfile.SaveOwnedContent);
        if (completed) Assert.Empty(_w.Errors);
        else Assert.Contains(_w.Errors, x => x.Message.StartsWith($"Unhandled exception in {operation}: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_grant_while_the_money_save_is_out_is_saved_again_and_only_then_the_flag_clears()
    {
        MarkAndSave(money: true);
        TheVariables.diamonds = 6;
        TheVariables.SaveMoney = true;
        // the diamond pop-up closes while the first save is still out: no second save runs beside it
        _w.Profile.SaveOwnedMoney();
        _w.Frames(2);
        Assert.Single(_w.Services.Saves);

        _w.Services.Saves[0].Done.SetResult();
        _w.Frames(2);
        // The completed save carried 5 while the balance is already 6, so clearing the flag here
        // would lose a diamond. The follow-up save starts without another call from the test.
        Assert.True(TheVariables.SaveMoney);
        Assert.Equal([5, 6], _w.Services.Saves.Select(s => s.Int("d")));

        _w.Services.Saves[1].Done.SetResult();
        _w.Frames(2);
        Assert.False(TheVariables.SaveMoney);
        Assert.Equal(6, _w.Services.RecordOf("p1")["d"].AsInt());
        Assert.Equal(0, _w.World.Prefs.GetInt(CloudProfile.PendingMoneyKey));
    }

    [Fact]
    public void An_unlock_while_the_content_save_is_out_is_saved_again_and_only_then_the_flag_clears()
    {
        MarkAndSave(money: false);
        TheVariables.PurpleHazeRights = 1;
        // Unlike the money case, nothing calls the save again: raising the flag while a save is
        // out is enough for a second one to follow.
        TheVariables.SaveContent = true;
        _w.Frames(2);

        _w.Services.Saves[0].Done.SetResult();
        _w.Frames(2);
        Assert.True(TheVariables.SaveContent);

        _w.Services.Saves[1].Done.SetResult();
        _w.Frames(2);
        Assert.False(TheVariables.SaveContent);
        Assert.Equal([["1"], ["1", "B"]], _w.Services.Saves.Select(s => s.List("oc").ToArray()));
    }

    /// <summary>
    /// Neither held save is ever completed, so both can be recorded only if one kind does not wait
    /// for the other.
    /// </summary>
    [Fact]
    public void The_two_kinds_run_side_by_side()
    {
        TheVariables.SaveContent = TheVariables.SaveMoney = true;
        _w.Act(() =>
        {
            _w.Profile.SaveOwnedContent();
            _w.Profile.SaveOwnedMoney();
        });
        _w.Frames(2);

        Assert.Equal([["oc"], ["c", "d"]], _w.Services.Saves.Select(s => s.Data.Keys.ToArray()));
    }
}

/// <summary>A save that another device's write overtakes between its read and its write merges with that write.</summary>
public sealed class StaleWriteTests : IDisposable
{
    private readonly CloudWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_stale_write_is_refused_and_the_save_merges_the_other_devices_change(bool money)
    {
        TheVariables.SetInitialValues();
        _w.Services.CurrentPlayer = "p1";
        var record = _w.Services.RecordOf("p1");
        record["c"] = CloudValue.Of(0);
        record["d"] = CloudValue.Of(10);
        _w.Services.Versions["p1"] = 3;
        // The base is the balance from which this device's own change is measured. Local 12 less
        // base 10 is 2 earned here, and added to the other device's 15 that gives 17; writing
        // plain 12 would drop the other device's 5.
        _w.World.Prefs.SetInt(CloudProfile.BaseDiamondsKey, 10);
        _w.Act(() =>
        {
            _w.Profile.LoadAllAsync();
            _w.Frames(2);
            // this device earned 2 and unlocked the doggies; meanwhile the other one adds 5 and unlocks the dragons
            TheVariables.diamonds += 2;
            TheVariables.DoggiesRights = 1;
            // Runs between the save's read and its version check, raising the version from 3 to 4
            // so the write expecting 3 is refused. The fake clears the hook before calling it, so
            // the second attempt is not overtaken again.
            _w.Services.BeforeConditionalWrite = () =>
            {
                record["d"] = CloudValue.Of(15);
                record["oc"] = CloudValue.Of(new[] { "2" });
                _w.Services.Versions["p1"]++;
            };
            if (money) _w.Profile.SaveOwnedMoney();
            else _w.Profile.SaveOwnedContent();
            _w.Frames(4);
        });

        if (money)
        {
            Assert.Equal(17, record["d"].AsInt());
            Assert.Equal(17, TheVariables.diamonds);
            Assert.False(TheVariables.SaveMoney);
        }
        else
        {
            // Sorted because only the union of both unlocks matters here, not the order in which
            // the merge lists them.
            Assert.Equal(["1", "2"], record["oc"].AsStringList().Order());
            Assert.Equal(1, TheVariables.DragonsRights);
            Assert.False(TheVariables.SaveContent);
        }
        Assert.Empty(_w.Errors);
    }
}

/// <summary>A save that failed (a server down) is tried again by itself, on the game clock, until one gets through.</summary>
public sealed class SaveRetryTests : IDisposable
{
    private readonly CloudWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The waits are counted at 60 frames a second and probed on both sides. With a first wait of n
    /// seconds, no retry may be out 60n - 8 frames after the first failure, and one must be by 60n
    /// + 12. After the second failure the bounds are 120n - 10 and 120n + 10.
    /// </summary>
    [Fact]
    public void A_failed_save_is_tried_again_after_a_growing_wait_and_stops_once_it_lands()
    {
        TheVariables.SetInitialValues();
        _w.Services.CurrentPlayer = "p1";
        _w.Services.HoldSaves = true;
        var down = new RequestFailedException(RequestErrorCodes.NetworkUnavailable, "The cloud server cannot be reached.");
        _w.Act(() =>
        {
            TheVariables.diamonds = 5;
            TheVariables.SaveMoney = true;
            _w.Profile.SaveOwnedMoney();
            _w.Frames(2);
            _w.Services.Saves[0].Done.SetException(down);
            _w.Frames(2);
            Assert.True(TheVariables.SaveMoney);

            // the first wait, then a second failure, then twice that wait
            _w.Frames((int)(CloudProfile.FirstRetrySeconds * 60) - 10);
            Assert.Single(_w.Services.Saves);
            _w.Frames(20);
            Assert.Equal(2, _w.Services.Saves.Count);
            _w.Services.Saves[1].Done.SetException(down);
            _w.Frames((int)(2 * CloudProfile.FirstRetrySeconds * 60) - 10);
            Assert.Equal(2, _w.Services.Saves.Count);
            _w.Frames(20);
            Assert.Equal(3, _w.Services.Saves.Count);

            // the server is back: the save lands, the flag clears and nothing more goes out
            _w.Services.Saves[2].Done.SetResult();
            _w.Frames(2);
            Assert.False(TheVariables.SaveMoney);
            // Runs for the longest wait a retry can have, so one still scheduled after the success
            // would show up as a fourth save.
            _w.Frames((int)(CloudProfile.LongestRetrySeconds * 60));
            Assert.Equal(3, _w.Services.Saves.Count);
        });
        Assert.Equal(5, _w.Services.RecordOf("p1")["d"].AsInt());
    }
}

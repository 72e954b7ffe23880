/*
 * Wins a match with money waiting to be saved and checks what reaches the cloud save service and
 * when the SaveMoney flag is cleared. WonMatch plays up to the results with a fake service in
 * place, which records each save and keeps it open until the test completes it or makes it fail.
 * The flag may be cleared only after the service has confirmed the save, even if the scene has
 * been replaced by then.
 */
using Thudsphere.Engine;
using Thudsphere.Engine.Services;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Tests.Match;

public sealed class MoneySaveTests
{
    /// <summary>Records each save; each one completes when the test says so, or fails.</summary>
    private sealed class FakeCloudSave : ICloudSaveService
    {
        public readonly List<List<KeyValuePair<string, object>>> Saves = new();
        public readonly List<TaskCompletionSource<IReadOnlyDictionary<string, string>>> Pending = new();
        /// <summary>
        /// When set before the match, every save fails with this exception and nothing is added to
        /// Pending.
        /// </summary>
        public Exception? Failure;

        public Task<IReadOnlyDictionary<string, string>> SaveAsync(IReadOnlyDictionary<string, object> data)
        {
            // The entries are copied before the failure check, so failed saves are recorded too
            // and later changes to the dictionary do not alter the record.
            Saves.Add(data.ToList());
            if (Failure is not null) return Task.FromException<IReadOnlyDictionary<string, string>>(Failure);
            // With this option SetResult does not run the waiting code inside the test's own call,
            // so the tests run a frame before they read the flag.
            var done = new TaskCompletionSource<IReadOnlyDictionary<string, string>>(TaskCreationOptions.RunContinuationsAsynchronously);
            Pending.Add(done);
            return done.Task;
        }

        // the record is empty: the save writes the local values
        public Task<IReadOnlyDictionary<string, CloudItem>> LoadAsync(ISet<string> keys) =>
            Task.FromResult<IReadOnlyDictionary<string, CloudItem>>(new Dictionary<string, CloudItem>());
        public Task<CloudSnapshot> LoadVersionedAsync(ISet<string> keys) =>
            Task.FromResult(new CloudSnapshot(0, new Dictionary<string, CloudItem>()));

        // nobody else writes this record: every conditional write lands, when the test lets it
        public async Task<CloudWriteResult> SaveIfVersionAsync(IReadOnlyDictionary<string, object> data, long expectedVersion, string? idempotencyKey = null)
        {
            // Waiting here holds the conditional write open until the test completes the save, and
            // passes a failure on to the caller.
            await SaveAsync(data);
            return new CloudWriteResult(true, new CloudSnapshot(expectedVersion + 1, new Dictionary<string, CloudItem>()));
        }
    }

    private static MatchFixture WonMatch(int stadium, FakeCloudSave cloud)
    {
        // The values are set after Create, which resets the variables, and the service is
        // registered before the first frame. The caller owns the returned fixture and disposes it.
        var f = MatchFixture.Create();
        TheVariables.stadium = stadium;
        TheVariables.coins = 40;
        TheVariables.diamonds = 7;
        TheVariables.SaveMoney = true;
        f.World.SetService<ICloudSaveService>(cloud);
        f.Begin();
        f.PressStart();
        TheVariables.enemiesleft = 0;
        f.Host.RunUntil(() => TheVariables.status == "GameOver", 4 * 60, "the results");
        return f;
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    public void The_results_save_coins_and_diamonds_once_outside_stadium_one(int stadium, int saves)
    {
        var cloud = new FakeCloudSave();
        using var f = WonMatch(stadium, cloud);
        // Eight seconds go past the ending pop-up, so a second save on the way there would be
        // counted.
        f.RunSeconds(8);
        Assert.Equal(saves, cloud.Saves.Count);
        if (saves == 0)
        {
            Assert.True(TheVariables.SaveMoney);
            return;
        }
        // The order matters as well as the values: coins under "c" first, then diamonds under "d".
        Assert.Equal(new[] { new KeyValuePair<string, object>("c", 40), new KeyValuePair<string, object>("d", 7) }, cloud.Saves[0]);
        Assert.True(TheVariables.SaveMoney, "not saved until the service says so");
        cloud.Pending[0].SetResult(new Dictionary<string, string>());
        f.Host.RunFrames(1);
        Assert.False(TheVariables.SaveMoney);
    }

    [Fact]
    public void A_save_that_completes_after_the_match_scene_is_gone_still_clears_the_flag()
    {
        var cloud = new FakeCloudSave();
        using var f = WonMatch(2, cloud);
        f.World.LoadScene("GameStadium1");
        f.Host.RunFrames(2);
        // Proves that the controller which began the save has really been replaced before the save
        // completes.
        Assert.NotSame(f.Game, f.World.FindComponent<GameController>());
        cloud.Pending[0].SetResult(new Dictionary<string, string>());
        f.Host.RunFrames(1);
        Assert.False(TheVariables.SaveMoney);
    }

    [Fact]
    public void A_failed_save_reaches_the_log_unhandled_leaves_the_flag_set_and_the_match_goes_on()
    {
        var cloud = new FakeCloudSave { Failure = new RequestFailedException(RequestErrorCodes.StorageFailure, "disk on fire") };
        using var f = WonMatch(3, cloud);
        // The error names the method that failed, so renaming SaveOwnedMoney would break this
        // check.
        Assert.True(f.LogLines.Contains(LogLevel.Error, "Unhandled exception in SaveOwnedMoney"));
        Assert.True(TheVariables.SaveMoney);
        // The ending comes 7 seconds after the results, so 8 seconds are enough if the failure has
        // not stopped the match.
        f.Host.RunUntil(() => f.Game.EndingPopup.ActiveSelf, 8 * 60, "the ending pop-up");
        Assert.Equal("You Win!", f.Game.EndingTxt.Text);
    }
}

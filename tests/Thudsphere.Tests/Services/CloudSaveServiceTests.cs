/*
 * Checks the per-player cloud record: saving and loading by key, the version that guards
 * conditional writes, and which value types are accepted. Most tests go through SignedIn, because
 * a save or load needs a started run with a player. Values are written as plain objects through
 * Map and read back as typed items, so each test sees what really went through the store. A second
 * StartedRun on the same rig stands for a restart and resumes the remembered player.
 */
using Thudsphere.Engine.Services;

namespace Thudsphere.Tests.Services;

public sealed class CloudSaveServiceTests : IDisposable
{
    private readonly ServiceRig _rig = new();
    public void Dispose() => _rig.Dispose();

    private async Task<ServiceRun> SignedIn()
    {
        var run = await _rig.StartedRun();
        await run.Auth.SignInAnonymouslyAsync();
        return run;
    }

    /// <summary>
    /// Builds the dictionary by index, so a key given twice keeps its last value instead of
    /// throwing.
    /// </summary>
    private static Dictionary<string, object> Map(params (string Key, object Value)[] pairs)
    {
        var map = new Dictionary<string, object>();
        foreach (var (k, v) in pairs) map[k] = v;
        return map;
    }

    private static HashSet<string> Keys(params string[] keys) => new(keys);

    [Fact]
    public async Task A_write_at_a_stale_version_is_refused_with_the_current_record_and_a_repeated_key_applies_once()
    {
        var run = await SignedIn();
        // A player who has saved nothing reads as version 0, which is therefore the expected
        // version for a first conditional write.
        Assert.Equal(0, (await run.Cloud.LoadVersionedAsync(Keys("d"))).Version);
        var first = await run.Cloud.SaveIfVersionAsync(Map(("d", 5)), 0, "write-1");
        Assert.True(first.Saved);
        Assert.Equal(1, first.Current.Version);

        // The record is now at version 1, so a write that expects 0 is refused, and the answer
        // carries the stored 5 and not the offered 9.
        var stale = await run.Cloud.SaveIfVersionAsync(Map(("d", 9)), 0, "write-2");
        Assert.False(stale.Saved);
        Assert.Equal(1, stale.Current.Version);
        Assert.Equal(5, stale.Current.Items["d"].Value.AsInt());

        // Version 0 is stale here too, yet the call succeeds because the key "write-1" was already
        // applied; the version stays at 1, which shows nothing was written again.
        var again = await run.Cloud.SaveIfVersionAsync(Map(("d", 5)), 0, "write-1");
        Assert.True(again.Saved);
        Assert.Equal(1, again.Current.Version);
        // The version belongs to the whole record and not to a key: an unconditional save of "c"
        // moves the version read along with "d" from 1 to 2.
        await run.Cloud.SaveAsync(Map(("c", 2)));
        Assert.Equal(2, (await run.Cloud.LoadVersionedAsync(Keys("d"))).Version);
    }

    [Fact]
    public async Task A_save_replaces_only_its_keys_and_a_load_leaves_out_missing_ones()
    {
        var run = await SignedIn();
        var first = await run.Cloud.SaveAsync(Map(("c", 1), ("d", 2), ("oc", new List<string> { "1", "A" })));
        Assert.Equal(new[] { "c", "d", "oc" }, first.Keys.Order());
        await run.Cloud.SaveAsync(Map(("d", 50)));

        // "never" was not saved; it must be absent from the result, not present with an empty
        // value.
        var items = await run.Cloud.LoadAsync(Keys("c", "d", "oc", "never"));

        Assert.Equal(new[] { "c", "d", "oc" }, items.Keys.Order());
        Assert.Equal(1, items["c"].Value.AsInt());
        Assert.Equal(50, items["d"].Value.AsInt());
        Assert.Equal(new[] { "1", "A" }, items["oc"].Value.AsStringList());
    }

    [Fact]
    public async Task Values_survive_a_restart_and_an_empty_list_stays_a_list()
    {
        var run = await SignedIn();
        await run.Cloud.SaveAsync(Map(("d", -7), ("oc", Array.Empty<string>()), ("big", int.MaxValue)));

        var next = await _rig.StartedRun();
        var items = await next.Cloud.LoadAsync(Keys("d", "oc", "big"));

        Assert.Equal(-7, items["d"].Value.AsInt());
        Assert.Empty(items["oc"].Value.AsStringList());
        Assert.Equal(int.MaxValue, items["big"].Value.AsInt());
    }

    [Fact]
    public async Task Reading_a_value_as_the_other_type_throws()
    {
        var run = await SignedIn();
        await run.Cloud.SaveAsync(Map(("c", 3), ("oc", new[] { "B" })));
        var items = await run.Cloud.LoadAsync(Keys("c", "oc"));

        Assert.Throws<InvalidCastException>(() => items["c"].Value.AsStringList());
        Assert.Throws<InvalidCastException>(() => items["oc"].Value.AsInt());
    }

    [Fact]
    public async Task Saving_or_loading_with_no_player_signed_in_fails()
    {
        var run = await _rig.StartedRun();

        // The run is started, so the failure must be about the missing player and not about
        // services that have not started.
        var save = await Assert.ThrowsAsync<AuthenticationException>(() => run.Cloud.SaveAsync(Map(("c", 1))));
        var load = await Assert.ThrowsAsync<AuthenticationException>(() => run.Cloud.LoadAsync(Keys("c")));

        Assert.Equal(AuthenticationErrorCodes.NotSignedIn, save.ErrorCode);
        Assert.Equal(AuthenticationErrorCodes.NotSignedIn, load.ErrorCode);
    }

    [Fact]
    public async Task Each_player_has_their_own_record()
    {
        var run = await SignedIn();
        await run.Cloud.SaveAsync(Map(("d", 9)));
        // Clearing the credentials makes the next anonymous sign-in create a new player; keeping
        // them would bring back the same one, with its record.
        run.Auth.SignOut(clearCredentials: true);
        await run.Auth.SignInAnonymouslyAsync();

        Assert.Empty(await run.Cloud.LoadAsync(Keys("d")));
    }

    [Fact]
    public async Task Two_saves_at_once_both_land()
    {
        var run = await SignedIn();
        // The two saves touch different keys, so a save that wrote back a whole record it had read
        // earlier could lose the other's keys.
        await Task.WhenAll(
            run.Cloud.SaveAsync(Map(("oc", new[] { "1", "2" }))),
            run.Cloud.SaveAsync(Map(("c", 4), ("d", 5))));

        var items = await run.Cloud.LoadAsync(Keys("c", "d", "oc"));
        Assert.Equal(3, items.Count);
    }

    [Fact]
    public async Task A_list_changed_after_the_call_is_saved_as_it_was_at_the_call()
    {
        var run = await SignedIn();
        var list = new List<string> { "1" };
        var saving = run.Cloud.SaveAsync(Map(("oc", list)));
        // The list changes while the save may still be running, so the service has to copy the
        // values before SaveAsync returns its task.
        list.Add("x");
        await saving;

        Assert.Equal(new[] { "1" }, (await run.Cloud.LoadAsync(Keys("oc")))["oc"].Value.AsStringList());
    }

    [Theory]
    [InlineData(5L)]
    [InlineData("text")]
    [InlineData(1.5)]
    public async Task Values_other_than_integers_and_string_lists_are_refused(object value)
    {
        var run = await SignedIn();
        await Assert.ThrowsAsync<ArgumentException>(() => run.Cloud.SaveAsync(Map(("k", value))));
        // The refusal must also leave nothing behind under the key.
        Assert.Empty(await run.Cloud.LoadAsync(Keys("k")));
    }

    [Fact]
    public async Task Keys_and_values_with_quotes_are_stored_as_data()
    {
        var run = await SignedIn();
        // Pasted into SQL text, this key would end the string literal and drop a table; loading it
        // back shows it was handled as plain data.
        const string key = "x'); DROP TABLE cloud_items; --";
        await run.Cloud.SaveAsync(Map((key, new[] { "it's", "\"q\"" })));

        var items = await run.Cloud.LoadAsync(Keys(key));
        Assert.Equal(new[] { "it's", "\"q\"" }, items[key].Value.AsStringList());
    }
}

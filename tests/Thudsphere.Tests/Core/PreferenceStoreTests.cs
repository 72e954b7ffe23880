/*
 * Checks that the profile file keeps its values through restarts, damage, crashes and a full disk.
 * A restart is played by opening another PreferenceStore on the same file. Without WriteBehind a
 * set is on disk when it returns; after WriteBehind it only marks the store as changed, and the
 * write is carried out while the host runs frames. FaultyFiles stands in for the disk where a
 * crash or refusal is needed, and a temporary folder per test lets leftover files be counted.
 */
using Thudsphere.Engine;
using Thudsphere.Engine.Hosting;

namespace Thudsphere.Tests.Core;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("thud-prefs-").FullName;
    private string File1 => Path.Combine(_dir, "profile.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Values_survive_a_new_store_on_the_same_file_and_absent_keys_read_zero()
    {
        var store = new PreferenceStore(File1);
        store.SetInt("Game_diamonds", 7);
        store.SetFloat("Game_version", 1.5f);

        // The first store was neither closed nor flushed, so the values must already be in the
        // file.
        var again = new PreferenceStore(File1);
        Assert.Equal(7, again.GetInt("Game_diamonds"));
        Assert.Equal(1.5f, again.GetFloat("Game_version"));
        Assert.True(again.HasKey("Game_version"));
        Assert.False(again.HasKey("Game_guide"));
        // An absent key reads as zero and does not throw; only HasKey can tell it from a stored
        // zero.
        Assert.Equal(0, again.GetInt("Game_guide"));
        Assert.Equal(0f, again.GetFloat("Game_guide"));
    }

    /// <summary>
    /// Four kinds of damage: broken syntax, an empty file, valid JSON that yields no object, and
    /// the right shape with a value of the wrong type.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("{\"Ints\": {\"a\": \"text\"}}")]
    public void A_damaged_file_is_moved_aside_with_one_warning_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(File1, content);
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);

        var store = new PreferenceStore(File1, log);

        Assert.False(store.HasKey("a"));
        Assert.Equal(1, sink.Count(LogLevel.Warning));
        Assert.False(File.Exists(File1));
        // The damaged content is kept under another name, not deleted, and the path is free for
        // the fresh file that the next set writes.
        Assert.Single(Directory.GetFiles(_dir, "profile.json.damaged-*"));
        store.SetInt("Game_diamonds", 3);
        Assert.Equal(3, new PreferenceStore(File1).GetInt("Game_diamonds"));
    }

    /// <summary>
    /// Step 1 writes the temporary file and leaves half of it, step 2 crashes before the rename is
    /// done, and step 3 crashes at the folder flush, when the new profile is already in place.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_crash_at_any_step_of_a_write_leaves_the_old_or_the_new_profile_whole(int step)
    {
        var store = new PreferenceStore(File1);
        store.SetInt("Game_diamonds", 1);
        store.SetInt("Game_DragonsRights", 0);
        var files = new FaultyFiles();
        var crashing = new PreferenceStore(File1, files: files);
        // Set after the store was opened. Opening must take no file steps, or step 1 would have
        // passed and no crash would come.
        files.CrashAtStep = step;
        using var world = new World(prefs: crashing);
        crashing.WriteBehind(world.Work);

        // The two values change together, so a restart may show (1, 0) or (2, 1) but never a mix
        // such as (2, 0).
        crashing.SetInt("Game_diamonds", 2);
        crashing.SetInt("Game_DragonsRights", 1);
        new HeadlessHost(world).RunFrames(2);

        // Makes sure the chosen step was really reached; otherwise the checks below could pass
        // without any crash.
        Assert.True(files.Crashed);
        var afterRestart = new PreferenceStore(File1);
        var seen = (afterRestart.GetInt("Game_diamonds"), afterRestart.GetInt("Game_DragonsRights"));
        // the rename is the commit point: before it the old profile, after it the new one
        Assert.Equal(step <= 2 ? (1, 0) : (2, 1), seen);
        // FaultyFiles deletes nothing once it has crashed, so the half-written file of step 1 must
        // have been cleared by the store opened after the restart.
        Assert.Empty(Directory.GetFiles(_dir, "profile.json.*.tmp"));
    }

    [Fact]
    public void Sets_of_one_frame_are_one_write_off_the_game_thread_and_a_new_store_reads_them()
    {
        var store = new PreferenceStore(File1);
        using var world = new World(prefs: store);
        store.WriteBehind(world.Work);

        store.SetInt("Game_diamonds", 4);
        store.SetInt("Game_DoggiesRights", 1);
        store.SetFloat("Game_version", 1f);
        // No frame has run, so the three sets exist only in memory and the store is marked as
        // changed.
        Assert.Equal(0, store.FileWrites);
        Assert.True(store.HasUnsavedChanges);
        new HeadlessHost(world).RunFrames(2);

        Assert.Equal(1, store.FileWrites);
        Assert.False(store.HasUnsavedChanges);
        var again = new PreferenceStore(File1);
        Assert.Equal((4, 1, 1f), (again.GetInt("Game_diamonds"), again.GetInt("Game_DoggiesRights"), again.GetFloat("Game_version")));
    }

    [Fact]
    public void A_full_disk_keeps_the_change_marked_and_retries_until_it_is_written()
    {
        var files = new FaultyFiles();
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var store = new PreferenceStore(File1, log, files);
        using var world = new World(log: log, prefs: store);
        store.WriteBehind(world.Work);
        var host = new HeadlessHost(world);
        files.DiskFull = true;

        store.SetInt("Game_diamonds", 10);
        host.RunSeconds(20f);
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal(FaultyFiles.FullDiskReason, store.WriteError);
        Assert.InRange(store.FailedWrites, 3, 6); // retried with a growing pause, not every frame
        // Several attempts fail in the 20 seconds, but the error is logged once and not per
        // attempt.
        Assert.Equal(1, sink.Count(LogLevel.Error));
        // Reads come from memory: the new value is there although no file was ever made.
        Assert.Equal(10, store.GetInt("Game_diamonds"));
        Assert.False(File.Exists(File1));

        files.DiskFull = false;
        // No further set is made: the store retries by itself, and ten seconds leave room for the
        // pause that has grown meanwhile.
        host.RunSeconds(10f);
        Assert.False(store.HasUnsavedChanges);
        Assert.Null(store.WriteError);
        Assert.Equal(10, new PreferenceStore(File1).GetInt("Game_diamonds"));
        Assert.Empty(Directory.GetFiles(_dir, "profile.json.*.tmp"));
    }

    [Fact]
    public void Leftovers_of_a_crashed_write_are_cleared_at_load()
    {
        new PreferenceStore(File1).SetInt("Game_diamonds", 1);
        // Leaves two kinds of unfinished file beside the good profile. Loading must read the
        // profile and remove both, so that only File1 remains.
        File.WriteAllText(File1 + ".4242-1.tmp", "{ half");
        File.WriteAllText(File1 + ".new", "{ half");

        Assert.Equal(1, new PreferenceStore(File1).GetInt("Game_diamonds"));
        Assert.Equal([File1], Directory.GetFiles(_dir));
    }
}

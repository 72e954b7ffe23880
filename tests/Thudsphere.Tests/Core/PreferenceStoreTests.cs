using Thudsphere.Engine;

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

        var again = new PreferenceStore(File1);
        Assert.Equal(7, again.GetInt("Game_diamonds"));
        Assert.Equal(1.5f, again.GetFloat("Game_version"));
        Assert.True(again.HasKey("Game_version"));
        Assert.False(again.HasKey("Game_guide"));
        Assert.Equal(0, again.GetInt("Game_guide"));
        Assert.Equal(0f, again.GetFloat("Game_guide"));
    }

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
        Assert.Single(Directory.GetFiles(_dir, "profile.json.damaged-*"));
        store.SetInt("Game_diamonds", 3);
        Assert.Equal(3, new PreferenceStore(File1).GetInt("Game_diamonds"));
    }

    [Fact]
    public void A_crash_between_writing_and_renaming_leaves_the_old_profile()
    {
        var store = new PreferenceStore(File1);
        store.SetInt("Game_diamonds", 1);
        store.BeforeRename = () => throw new SimulatedCrash();

        Assert.Throws<SimulatedCrash>(() => store.SetInt("Game_diamonds", 2));
        Assert.True(File.Exists(File1 + ".new"));

        var afterRestart = new PreferenceStore(File1);
        Assert.Equal(1, afterRestart.GetInt("Game_diamonds"));
        Assert.False(File.Exists(File1 + ".new"));
    }

    private sealed class SimulatedCrash : Exception;
}

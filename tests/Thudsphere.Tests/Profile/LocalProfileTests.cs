/*
 * Checks how the stored preferences and the static TheVariables fill each other at start-up.
 * SetupLocalProfile writes a full set of keys into an empty store and otherwise loads from it,
 * while GameSetup deals with three settings only. Most tests seed a PreferenceStore in memory, run
 * one of the two in a small World, and compare the fields, the stored keys and the count of
 * writes. The last tests start the whole game through StartRun on a profile.json in a temporary
 * directory, once valid and once damaged.
 */
using Thudsphere.Engine;
using Thudsphere.Engine.Hosting;
using Thudsphere.Game;
using Thudsphere.Game.Content;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Tests.Profile;

/// <summary>The local profile keys: first run, loading, and a damaged profile file.</summary>
public sealed class LocalProfileTests : IDisposable
{
    /// <summary>
    /// The ten keys stored as integers. Game_version is a float and is checked apart from them,
    /// which makes the eleven keys of a first run.
    /// </summary>
    private static readonly string[] IntKeys =
    [
        "Game_guide", "Game_firstvideo", "Game_diamonds", "Game_DoggiesRights", "Game_DragonsRights", "Game_EskimosRights",
        "Game_PinguinsRights", "Game_RabbitsRights", "Game_SkyDiamondRights", "Game_PurpleHazeRights",
    ];

    /// <summary>
    /// Reads the field a key should load into: three keys have plain fields, and the rest go
    /// through the catalogue's unlock with the same ProfileKey. A key that fits neither throws, so
    /// a misspelt one cannot pass as zero.
    /// </summary>
    private static int FieldOf(string key) => key switch
    {
        "Game_guide" => TheVariables.guide,
        "Game_firstvideo" => TheVariables.firstvideo,
        "Game_diamonds" => TheVariables.diamonds,
        _ when UnlockOf(key) is { } unlock => unlock.Rights(),
        _ => throw new ArgumentException(key),
    };

    private static UnlockItem? UnlockOf(string key)
    {
        foreach (var item in Catalogue.Current.Unlocks)
            if (item.ProfileKey == key) return item;
        return null;
    }

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "thudsphere-profile-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit builds a new instance for each case, so each row of a theory also starts from the
    /// initial values, whatever the case before it left in the static fields.
    /// </summary>
    public LocalProfileTests() => TheVariables.SetInitialValues();

    public void Dispose()
    {
        TestFiles.DeleteDirectory(_dir);
    }

    /// <summary>Runs the component's own operation, as the boot controller will.</summary>
    private static void SetUp(PreferenceStore prefs)
    {
        // The world can go at once: what the tests look at afterwards lives in the store and in
        // the static fields.
        using var world = new World(prefs: prefs);
        world.CreateObject("Boot").AddComponent<CloudSaving>().SetupLocalProfile();
    }

    /// <summary>
    /// Gives a store as GameSetup leaves a new one: three settings present and the other eight keys
    /// missing.
    /// </summary>
    private static PreferenceStore FirstRunSettingsOnly(float version = 1.0f)
    {
        var prefs = new PreferenceStore();
        prefs.SetFloat("Game_version", version);
        prefs.SetInt("Game_guide", 1);
        prefs.SetInt("Game_firstvideo", 0);
        return prefs;
    }

    [Fact]
    public void A_first_run_writes_the_eleven_keys_and_leaves_the_game_state_alone()
    {
        var prefs = new PreferenceStore();
        TheVariables.diamonds = 9; // proves the state is not touched, not merely equal to the defaults

        SetUp(prefs);

        Assert.Equal(11, prefs.Writes);
        Assert.Equal(1.0f, prefs.GetFloat("Game_version"));
        Assert.Equal(0, prefs.GetInt("Game_version")); // stored as a float
        foreach (var key in IntKeys)
        {
            Assert.True(prefs.HasKey(key), key);
            // Game_guide is the only integer that starts at 1.
            Assert.Equal(key == "Game_guide" ? 1 : 0, prefs.GetInt(key));
        }
        Assert.Equal(9, TheVariables.diamonds);
        Assert.Equal((1.0f, 1, 0), (TheVariables.version, TheVariables.guide, TheVariables.firstvideo));
    }

    [Fact]
    public void A_store_with_only_the_first_run_settings_loads_zero_for_the_rest()
    {
        var prefs = FirstRunSettingsOnly();
        // The fields start out non-zero, so the zeros below prove that a missing key is loaded as
        // 0 and does not leave the old value standing.
        TheVariables.diamonds = 30;
        TheVariables.DoggiesRights = TheVariables.DragonsRights = TheVariables.EskimosRights = 1;
        TheVariables.PinguinsRights = TheVariables.RabbitsRights = TheVariables.SkyDiamondRights = TheVariables.PurpleHazeRights = 1;
        // Taken after the seeding, which counts as writes itself; an equal count later shows that
        // loading puts nothing back into the store.
        int writes = prefs.Writes;

        SetUp(prefs);

        foreach (var key in IntKeys) Assert.Equal(key == "Game_guide" ? 1 : 0, FieldOf(key));
        Assert.Equal(writes, prefs.Writes);
    }

    /// <summary>
    /// Below, above and just beside 1: the version is loaded as it stands, and neither resets the
    /// profile nor gets rewritten.
    /// </summary>
    [Theory]
    [InlineData(2.5f)]
    [InlineData(0.5f)]
    [InlineData(1.0001f)]
    public void A_version_other_than_one_loads_unchanged(float version)
    {
        var prefs = FirstRunSettingsOnly(version);
        prefs.SetInt("Game_diamonds", 40);
        prefs.SetInt("Game_DragonsRights", 1);

        SetUp(prefs);

        Assert.Equal(version, TheVariables.version);
        Assert.Equal(40, TheVariables.diamonds);
        Assert.Equal(1, TheVariables.DragonsRights);
        Assert.Equal(version, prefs.GetFloat("Game_version"));
    }

    public static TheoryData<string> Keys() => new(IntKeys);

    [Theory]
    [MemberData(nameof(Keys))]
    public void Each_key_loads_into_its_own_field(string key)
    {
        var prefs = new PreferenceStore();
        prefs.SetFloat("Game_version", 1.0f);
        prefs.SetInt(key, 7);

        SetUp(prefs);

        // The store is not empty, so Game_guide also reads 0 when its key is missing: the 1
        // belongs to a first run only. With Game_dragonsRights-like keys the same holds, as 7 may
        // appear in just the field under test.
        foreach (var other in IntKeys) Assert.Equal(other == key ? 7 : 0, FieldOf(other));
    }

    [Fact]
    public void The_scene_set_up_creates_only_the_three_settings_and_a_later_full_set_up_reads_zero_for_the_rest()
    {
        var prefs = new PreferenceStore();
        using (var world = new World(prefs: prefs))
        {
            world.CreateObject("Setup").AddComponent<GameSetup>();
            // GameSetup does its work when the world steps, so one frame has to run before the
            // store is looked at.
            new HeadlessHost(world).RunFrames(1);
        }
        Assert.Equal(3, prefs.Writes);
        Assert.Equal((1.0f, 1, 0), (prefs.GetFloat("Game_version"), prefs.GetInt("Game_guide"), prefs.GetInt("Game_firstvideo")));
        Assert.False(prefs.HasKey("Game_diamonds"));

        TheVariables.diamonds = 3;
        SetUp(prefs);
        Assert.Equal(0, TheVariables.diamonds); // the read branch, not a second first run
        Assert.Equal(3, prefs.Writes);
    }

    [Fact]
    public void The_scene_set_up_of_an_existing_profile_reads_the_three_settings_only()
    {
        var prefs = new PreferenceStore();
        prefs.SetFloat("Game_version", 2.0f);
        prefs.SetInt("Game_guide", 5);
        prefs.SetInt("Game_firstvideo", 1);
        prefs.SetInt("Game_diamonds", 40);
        using var world = new World(prefs: prefs);
        world.CreateObject("Setup").AddComponent<GameSetup>();

        new HeadlessHost(world).RunFrames(1);

        Assert.Equal((2.0f, 5, 1), (TheVariables.version, TheVariables.guide, TheVariables.firstvideo));
        // The store holds 40, but the field keeps the 0 of the constructor's reset, because
        // GameSetup does not read this key.
        Assert.Equal(0, TheVariables.diamonds);
    }

    /// <summary>
    /// The sink is attached before the world is created, so warnings from loading the profile are
    /// caught as well. Three frames let the scene's components start up. The caller owns the
    /// returned world and disposes it.
    /// </summary>
    private World StartRun(string scene, MemoryLogSink sink)
    {
        var log = new Log();
        log.AddSink(sink);
        var options = new GameOptions { Scene = scene, DataDir = _dir, Seed = 7, Headless = true };
        var world = GameApp.Create(options, log, new RecordingPlatform());
        GameApp.Start(world, options);
        new HeadlessHost(world).RunFrames(3);
        return world;
    }

    [Fact]
    public void A_run_that_starts_on_the_options_screen_shows_the_stored_profile()
    {
        // The path is the one the run will use for its DataDir. No save call follows, so the
        // values must reach the file through the setters themselves.
        var stored = new PreferenceStore(Path.Combine(_dir, "profile.json"));
        stored.SetFloat("Game_version", 1.0f);
        stored.SetInt("Game_diamonds", 40);
        stored.SetInt("Game_DragonsRights", 1);

        using var world = StartRun("Options", new MemoryLogSink());

        var options = world.FindComponent<OptionsController>()!;
        Assert.Equal("40", options.Gemscount.Text);
        Assert.All(options.DragonsLock, badge => Assert.False(badge.ActiveSelf));
        Assert.Null(TheVariables.opponentteam); // owns a paid team: no random opponent
    }

    [Fact]
    public void A_damaged_profile_file_is_moved_aside_and_the_game_starts_with_a_new_profile()
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "profile.json");
        // The text breaks off before its closing braces, so it cannot be parsed. The 12 in it must
        // not be salvaged either: diamonds is expected to be 0 below.
        File.WriteAllText(path, "{ \"Ints\": { \"Game_diamonds\": 12");
        var sink = new MemoryLogSink();

        using var world = StartRun("Options", sink);

        Assert.Equal("Options", world.CurrentScene);
        Assert.Single(Directory.GetFiles(_dir, "profile.json.damaged-*"));
        Assert.True(sink.Contains(LogLevel.Warning, "could not be read"));
        // A damaged profile counts as a warning and not as an error, since the game recovers from
        // it.
        Assert.Equal(0, sink.Count(LogLevel.Error));
        Assert.Equal(0, TheVariables.diamonds);
        // Opens the file again from disk, which proves the new profile was saved and not just held
        // in memory.
        var reopened = new PreferenceStore(path);
        Assert.Equal(1.0f, reopened.GetFloat("Game_version"));
        Assert.All(IntKeys, key => Assert.True(reopened.HasKey(key), key));
    }
}

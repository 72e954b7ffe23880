/*
 * Checks how the settings file is written, read back and recovered when it is damaged, partly
 * wrong or left unfinished. Each test works in a temporary directory of its own. Open builds a new
 * store over the same path, so a second call stands for the next start of the game, and Save
 * writes through a short-lived world. The sink collects the log lines of all stores opened in a
 * test, so a check on it covers each start.
 */
using Thudsphere.Engine;
using Thudsphere.Engine.Hosting;
using Thudsphere.Game.Content;

namespace Thudsphere.Tests.Settings;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("thud-settings-").FullName;
    private readonly MemoryLogSink _lines = new();
    private string FilePath => Path.Combine(_dir, SettingsStore.FileName);

    public void Dispose() => TestFiles.DeleteDirectory(_dir);

    /// <summary>
    /// The store reads the file as it is constructed, so a test that needs prepared content must
    /// write it before this call.
    /// </summary>
    private SettingsStore Open()
    {
        var log = new Log();
        log.AddSink(_lines);
        return new SettingsStore(FilePath, MatchActions.Register(new InputBindings()), log);
    }

    /// <summary>Writes through a world's tracked work, as the game does, and lets it land.</summary>
    private static void Save(SettingsStore store)
    {
        using var world = new World(new SeededRandom(1), new Log());
        var host = new HeadlessHost(world);
        // The store only hands the write to the world's work, so frames must run before the world
        // is disposed. A write that fails does not throw out of here, which the crash test relies
        // on.
        store.Save(world.Work);
        host.RunFrames(2);
    }

    [Fact]
    public void Every_setting_and_binding_comes_back_from_the_file_as_it_was_saved()
    {
        var store = Open();
        var s = store.Settings;
        (s.MasterVolume, s.MusicVolume, s.EffectsVolume, s.Mute, s.MuteOnFocusLoss) = (30, 0, 70, true, false);
        (s.WindowMode, s.WindowWidth, s.WindowHeight, s.VSync, s.FrameCap, s.UiScale, s.ShowFrameRate) = (WindowMode.Borderless, 1600, 900, false, 0, 90, true);
        (s.CameraSensitivity, s.InvertCamera, s.StickDeadZone) = (150, true, 35);
        (s.ShapeCues, s.ReducedMotion, s.LargerText) = (true, true, true);
        var bindings = store.Bindings;
        // V belongs to the view change by default, so the swap moves W over there; this is why W
        // is expected in its first slot after reloading.
        bindings.Swap(bindings.Get(InputBindings.MoveForward), 0, Key.V);
        bindings.Clear(bindings.Get(InputBindings.MoveBack), 1);
        bindings.Swap(bindings.Get(MatchActions.Pause), PadButton.Select);
        Save(store);

        var again = Open();
        // Equal texts would not reveal a setting that both leave out, so some values are also
        // checked by name below.
        Assert.Equal(store.Serialize(), again.Serialize());
        Assert.Equal([Key.V, Key.Up], again.Bindings.Get(InputBindings.MoveForward).Keys);
        Assert.Equal([Key.W, Key.None], again.Bindings.Get(MatchActions.ChangeView).Keys);
        Assert.Equal(PadButton.Select, again.Bindings.Get(MatchActions.Pause).Pad);
        Assert.Equal((WindowMode.Borderless, 0, 35), (again.Settings.WindowMode, again.Settings.FrameCap, again.Settings.StickDeadZone));
        Assert.Empty(again.Replaced);
        Assert.Empty(_lines.Entries);
    }

    /// <summary>
    /// The cases are broken syntax, an empty file, and two texts that are valid JSON but have no
    /// object at the root.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("\"settings\"")]
    public void A_damaged_file_is_set_aside_with_one_warning_and_the_defaults_are_used(string content)
    {
        File.WriteAllText(FilePath, content);
        var store = Open();

        Assert.Equal(new GameSettings().MasterVolume, store.Settings.MasterVolume);
        // The bad file is moved, not copied or deleted: the old name is free and the only file set
        // aside still has the exact content.
        Assert.False(File.Exists(FilePath));
        var aside = Assert.Single(Directory.GetFiles(_dir, SettingsStore.FileName + ".damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        var warning = Assert.Single(_lines.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);

        // After the damage the store must still be able to write a new file under the normal name.
        Save(store);
        Assert.True(File.Exists(FilePath));
    }

    [Fact]
    public void Unknown_wrong_or_out_of_range_values_read_as_their_defaults_and_the_rest_is_kept()
    {
        // Each entry fails in its own way: a number out of range, a wrong type, an unknown name or
        // an unknown entry. One bad key rejects its whole pair, so "Up" with "NotAKey" gives the
        // default W and Up. The pad value "7" must be refused although .NET's enum parsing accepts
        // numeric text.
        File.WriteAllText(FilePath, """
            {
              "format": 1,
              "sound.master": 250,
              "sound.music": 40,
              "sound.mute": "yes",
              "display.mode": "Sideways",
              "display.frameCap": 75,
              "display.uiScale": 90,
              "controls.stickDeadZone": -3,
              "keys.MoveForward": ["Up", "NotAKey"],
              "pad.Pause": "7",
              "keys.Restart": ["K", "None"],
              "surprise": true
            }
            """);
        var store = Open();
        var defaults = new GameSettings();

        Assert.Equal((defaults.MasterVolume, 40, false), (store.Settings.MasterVolume, store.Settings.MusicVolume, store.Settings.Mute));
        Assert.Equal((defaults.WindowMode, defaults.FrameCap, 90, defaults.StickDeadZone),
            (store.Settings.WindowMode, store.Settings.FrameCap, store.Settings.UiScale, store.Settings.StickDeadZone));
        Assert.Equal([Key.W, Key.Up], store.Bindings.Get(InputBindings.MoveForward).Keys);
        Assert.Equal(PadButton.Start, store.Bindings.Get(MatchActions.Pause).Pad);
        Assert.Equal([Key.K, Key.None], store.Bindings.Get(MatchActions.Restart).Keys);
        // The rejected names come in the order of the file. The music volume, the interface scale
        // and the Restart keys were accepted and so are missing here.
        Assert.Equal(["sound.master", "sound.mute", "display.mode", "display.frameCap", "controls.stickDeadZone", "keys.MoveForward", "pad.Pause", "surprise"],
            store.Replaced);
        // Eight rejected entries share a single log line, and at information level, as the file
        // itself is still usable.
        Assert.Equal(LogLevel.Information, Assert.Single(_lines.Entries).Level);
    }

    [Fact]
    public void Saved_bindings_that_give_one_key_to_two_actions_fall_back_to_the_defaults()
    {
        // V is the default of the view change, so going back to the defaults gives forward W again
        // and leaves no key with two actions.
        File.WriteAllText(FilePath, """{ "keys.MoveForward": ["V", "Up"], "keys.ChangeView": ["V", "None"] }""");
        var store = Open();

        Assert.Equal([Key.W, Key.Up], store.Bindings.Get(InputBindings.MoveForward).Keys);
        Assert.Equal([Key.V, Key.None], store.Bindings.Get(MatchActions.ChangeView).Keys);
        Assert.False(store.Bindings.HasDoubles());
    }

    [Fact]
    public void A_crash_before_the_rename_leaves_the_old_file_and_the_next_start_drops_the_unfinished_one()
    {
        var store = Open();
        store.Settings.MusicVolume = 10;
        Save(store);
        store.Settings.MusicVolume = 90;
        // The hook throws once the new file has been written but before it replaces the old one,
        // so 90 is left in the ".new" file and the real file still holds 10.
        store.BeforeRename = () => throw new IOException("power cut");
        Save(store);

        Assert.True(File.Exists(FilePath + ".new"));
        // Opening the store is what removes the leftover file; its value is not taken over.
        var again = Open();
        Assert.Equal(10, again.Settings.MusicVolume);
        Assert.False(File.Exists(FilePath + ".new"));
    }
}

/*
 * Checks that changes to key bindings, volumes and input devices take effect in the running game.
 * The binding tests go through the store's bindings or the settings screen and then press keys in
 * a started match to see who answers. The volume test needs no match: it builds the settings
 * pop-up in a bare world and applies the settings to the mixer by hand. Helpers measure how far
 * the player moved over the ground and find a settings control by its row, step or binding.
 */
using Thudsphere.Engine;
using Thudsphere.Engine.Hosting;
using Thudsphere.Engine.UI;
using Thudsphere.Game.Content;
using Thudsphere.Game.Scripts;
using Thudsphere.Tests.Match;

namespace Thudsphere.Tests.Settings;

public sealed class ControlsAndSoundTests
{
    /// <summary>
    /// Holds the key for the given frames, runs two more after the release and returns the straight
    /// distance from start to end over the ground. Height is left out, so a vertical movement does
    /// not count as travel.
    /// </summary>
    private static float Travel(MatchFixture f, Key key, int frames)
    {
        var me = f.Team(TheVariables.currentplayer).Transform;
        var from = me.Position;
        f.World.Input.Press(key);
        f.Host.RunFrames(frames);
        f.World.Input.Release(key);
        f.Host.RunFrames(2);
        var d = me.Position - from;
        return MathF.Sqrt(d.X * d.X + d.Z * d.Z);
    }

    [Fact]
    public void A_rebound_key_moves_the_player_and_the_old_key_no_longer_does()
    {
        using var f = MatchFixture.Started();
        f.Host.RunFrames(2);
        Assert.True(Travel(f, Key.W, 30) > 1f);

        var bindings = SettingsStore.For(f.World).Bindings;
        // Null means that no other action held the key and the binding was made; slot 0 gives up W
        // for K.
        Assert.Null(bindings.TryBind(bindings.Get(InputBindings.MoveForward), 0, Key.K));

        Assert.True(Travel(f, Key.K, 30) > 1f);
        Assert.True(Travel(f, Key.W, 30) < 0.01f);
    }

    [Fact]
    public void Rebinding_the_pause_moves_it_off_escape_and_a_conflict_waits_for_a_second_press_to_swap()
    {
        using var f = MatchFixture.Started();
        var bindings = SettingsStore.For(f.World).Bindings;
        var pause = bindings.Get(MatchActions.Pause);
        var view = bindings.Get(MatchActions.ChangeView);

        // A taken key is reported with the action and slot that hold it, and nothing changes until
        // Swap is called.
        Assert.Equal(new BindingConflict(view, 0), bindings.TryBind(pause, 0, Key.V));
        Assert.Equal([Key.Escape, Key.P], pause.Keys);
        // The two slots trade keys: pause goes from Escape and P to V and P, and the view change
        // gets Escape in the place of V.
        bindings.Swap(pause, 0, Key.V);
        Assert.Equal([Key.V, Key.P], pause.Keys);
        Assert.Equal([Key.Escape, Key.None], view.Keys);

        // Escape now belongs to the view change, so it must no longer open the pause pop-up.
        f.Host.Tap(Key.Escape);
        Assert.False(f.Game.PausePopup.ActiveSelf);
        f.Host.Tap(Key.V);
        Assert.True(f.Game.PausePopup.ActiveSelf);
    }

    [Fact]
    public void The_settings_screen_rebinds_with_the_next_key_shows_a_conflict_and_swaps_on_the_second_press()
    {
        using var f = MatchFixture.Started();
        var menu = f.World.FindComponent<SettingsMenu>()!;
        menu.Open();
        var forward = SettingsStore.For(f.World).Bindings.Get(InputBindings.MoveForward);
        var cell = FindChoice(f.World, c => c.Binding == forward && c.Slot == 0);

        cell.Choose();
        f.Host.RunFrames(1); // the press that opened the capture is not its answer
        f.Host.Tap(Key.V);
        // The first V only brings up the conflict and leaves W in place with the capture still
        // open. The second V confirms it: forward takes V and the view change takes W.
        Assert.True(menu.IsCapturing);
        Assert.Contains("V is already \"Near / far view\"", menu.CaptureText.Text);
        Assert.Equal(Key.W, forward.Keys[0]);
        f.Host.Tap(Key.V);
        Assert.False(menu.IsCapturing);
        Assert.Equal(Key.V, forward.Keys[0]);
        Assert.Equal("V", menu.Cells[(forward, 0)].Text);
        Assert.Equal("W", menu.Cells[(SettingsStore.For(f.World).Bindings.Get(MatchActions.ChangeView), 0)].Text);
    }

    [Fact]
    public void The_volumes_set_on_the_settings_screen_reach_the_mixer_at_once()
    {
        using var world = new World(new SeededRandom(1), new Log());
        var host = new HeadlessHost(world);
        var menu = SettingsPopup.Build(world);
        var music = world.CreateObject("Music").AddComponent(new AudioSource { Volume = 0.5f, Category = SoundCategory.Music });
        var click = world.CreateObject("Click").AddComponent<AudioSource>();
        host.RunFrames(1);
        menu.Open();
        var mixer = AudioMixer.For(world);
        var settings = SettingsStore.For(world).Settings;

        // master 100 → 80, music 80 → 60, effects 100 → 90
        for (int i = 0; i < 2; i++) FindChoice(world, c => c.Row == 0 && c.Step < 0).Choose();
        for (int i = 0; i < 2; i++) FindChoice(world, c => c.Row == 1 && c.Step < 0).Choose();
        FindChoice(world, c => c.Row == 2 && c.Step < 0).Choose();
        mixer.Apply(settings);
        // The source's own volume is multiplied by its category and by the master: 0.5 × 0.6 × 0.8
        // = 0.24. The click has no volume or category set and comes out at 0.9 × 0.8 = 0.72, so it
        // counts as an effect at full volume.
        Assert.Equal(0.5f * 0.6f * 0.8f, mixer.VolumeOf(music), 4);
        Assert.Equal(0.9f * 0.8f, mixer.VolumeOf(click), 4);

        // Row 3 is a switch: one step silences the click, and the same step again lifts the
        // silence. No frame runs in between, so each change is applied by hand.
        FindChoice(world, c => c.Row == 3 && c.Step > 0).Choose();
        mixer.Apply(settings);
        Assert.Equal(0f, mixer.VolumeOf(click));
        FindChoice(world, c => c.Row == 3 && c.Step > 0).Choose();
        mixer.Apply(settings);
        mixer.FocusLost = true;
        Assert.Equal(0f, mixer.VolumeOf(click));
        // The focus is still lost here; turning row 4 off is what brings the click back to 0.72.
        FindChoice(world, c => c.Row == 4 && c.Step > 0).Choose();
        mixer.Apply(settings);
        Assert.Equal(0.9f * 0.8f, mixer.VolumeOf(click), 4);
    }

    [Fact]
    public void A_pad_plugged_in_mid_match_steers_at_once_and_unplugging_it_pauses_the_match()
    {
        using var f = MatchFixture.Started();
        var input = f.World.Input;
        var me = f.Team(TheVariables.currentplayer).Transform;
        var from = me.Position;
        input.GamepadConnected = true;
        // The stick is pushed fully forward without a key or a click first, so the pad has to be
        // taken up from its input alone.
        input.LeftStick = new System.Numerics.Vector2(0, 1);
        f.Host.RunFrames(30);
        Assert.True(Vector3Flat(me.Position - from) > 1f);
        Assert.Equal(InputDevice.Gamepad, f.World.UI.LastDevice);
        Assert.False(f.Game.PausePopup.ActiveSelf);

        input.GamepadConnected = false;
        // The stick is centred along with the unplugging; the pause must come from the lost pad,
        // as no button is pressed.
        input.LeftStick = default;
        f.Host.RunFrames(2);
        Assert.True(f.Game.PausePopup.ActiveSelf);
        Assert.Equal(InputDevice.KeyboardMouse, f.World.UI.LastDevice);
    }

    private static float Vector3Flat(System.Numerics.Vector3 d) => MathF.Sqrt(d.X * d.X + d.Z * d.Z);

    /// <summary>
    /// Returns the first control that matches and throws when there is none, so a changed screen
    /// layout fails here and not later on a null.
    /// </summary>
    private static SettingsChoice FindChoice(World world, Predicate<SettingsChoice> which)
    {
        var all = new List<SettingsChoice>();
        world.FindComponents(all);
        return all.Find(which) ?? throw new InvalidOperationException("no such settings control");
    }
}

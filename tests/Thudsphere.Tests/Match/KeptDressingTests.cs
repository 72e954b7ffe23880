using System.Numerics;
using System.Reflection;
using System.Globalization;
using System.Text;
using Thudsphere.Engine;
using Thudsphere.Engine.Hosting;
using Thudsphere.Engine.UI;
using Thudsphere.Game.Content;
using Thudsphere.Game.Rules;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Tests.Match;

public sealed class KeptDressingTests
{
    private static void Teams(string yours, string theirs)
    {
        TheVariables.SetInitialValues();
        TheVariables.yourteam = yours;
        TheVariables.opponentteam = theirs;
    }

    private static World NewWorld(string yours = "aliens1", string theirs = "rabbits")
    {
        Teams(yours, theirs);
        var world = new World(new SeededRandom(7), new Log());
        // with the cues on: weak bubbles wear their bands, and the other side's hit spots change shape
        SettingsStore.For(world).Settings.ShapeCues = true;
        MatchScene.Register(world.Scenes);
        return world;
    }

    /// <summary>Every loaded object in order: name, shown, world pose and scale, its components' kinds and its look's colour.</summary>
    private static string Dump(World world)
    {
        var text = new StringBuilder();
        foreach (var o in world.Objects)
        {
            var p = o.Transform.Position;
            var s = o.Transform.LossyScale;
            text.Append(CultureInfo.InvariantCulture, $"{o.Name} {o.ActiveSelf} {o.ActiveInHierarchy} {p.X:0.000} {p.Y:0.000} {p.Z:0.000} {s.X:0.000} {s.Y:0.000} {s.Z:0.000}");
            foreach (var c in o.Components) text.Append(' ').Append(c.GetType().Name).Append(c.IsActiveAndEnabled ? "+" : "-");
            if (o.GetComponent<ShapeRenderer>() is { } look) text.Append(' ').Append(look.Material.Name).Append(' ').Append(look.Material.Color.ToString());
            foreach (var c in o.Components)
                if (c is UIRect or UIImage or UIText) Fields(text, c);
            text.Append('\n');
        }
        return text.ToString();
    }

    /// <summary>Every public field of a screen part (a picture by its name), and a text's words.</summary>
    private static void Fields(StringBuilder text, Component c)
    {
        foreach (var f in c.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
            text.Append(' ').Append(f.GetValue(c) is Picture p ? p.Name : f.GetValue(c)?.ToString() ?? "null");
        if (c is UIText t) text.Append(" \"").Append(t.Text).Append('"');
    }

    private static void SameStart(World again, World fresh)
    {
        TheVariables.SetInitialValues();
        TheVariables.yourteam = "aliens1";
        TheVariables.opponentteam = "rabbits";
        // the same clock and draws from here on, as a fresh world has them
        again.Time.Set(fresh.Time.Read());
        again.Random = new SeededRandom(7);
    }

    [Fact]
    public void A_stadium_loaded_again_in_one_world_puts_back_its_dressing_and_plays_as_a_fresh_load()
    {
        using var again = NewWorld();
        again.LoadSceneNow("GameStadium2");
        var stadium = again.Find("Stadium")!;
        var light = again.Find("Light")!;
        // the first match plays on for a while, then another stadium comes in between
        new HeadlessHost(again).RunFrames(600);
        again.LoadSceneNow("GameStadium3");
        Assert.True(stadium.IsDestroyed);
        using var fresh = NewWorld();
        SameStart(again, fresh);
        again.LoadSceneNow("GameStadium2");

        Assert.Same(stadium, again.Find("Stadium"));
        Assert.Same(light, again.Find("Light"));
        Assert.False(stadium.IsDestroyed);

        fresh.LoadSceneNow("GameStadium2");
        Assert.Equal(Dump(fresh), Dump(again));
        new HeadlessHost(fresh).RunFrames(900);
        new HeadlessHost(again).RunFrames(900);
        Assert.Equal(Dump(fresh), Dump(again));
    }

    private static bool Over() => TheVariables.status.StartsWith(MatchStatus.GameOver, StringComparison.Ordinal);

    private static void PressStart(World world)
    {
        var buttons = new List<Thudsphere.Engine.UI.UIButton>();
        world.FindComponent<GameController>()!.StartPopup.GetComponentsInChildren(buttons);
        buttons.Single(b => b.Operation == nameof(GameController.StartGame)).Press();
    }

    /// <summary>Presses the start pop-up's button, then lets the sides play the match out.</summary>
    private static void PlayToTheEnd(World world, HeadlessHost host)
    {
        PressStart(world);
        host.RunUntil(Over, 60 * 180, "the match ends");
    }

    /// <summary>A match played out from its load: the objects three frames in and at the end, and its events.</summary>
    private static (string Start, string End, IReadOnlyList<string> Events) PlayOut(World world)
    {
        world.Events = EventLog.InMemory(world.Time, out var events);
        world.LoadSceneNow("GameStadium2");
        var host = new HeadlessHost(world);
        host.RunFrames(3);
        var start = Dump(world);
        PlayToTheEnd(world, host);
        return (start, Dump(world), events());
    }

    [Fact]
    public void Players_spawned_again_take_back_the_looks_of_the_last_match_as_built_and_play_it_as_a_fresh_world()
    {
        using var again = NewWorld();
        again.LoadSceneNow("GameStadium2");
        var host = new HeadlessHost(again);
        host.RunUntil(() => again.Find("Team_aliens1_0") is not null, 60, "the players spawn");
        var visual = again.Find("Team_aliens1_0")!.FindChild("Visual")!;
        var droplet = again.Find("Team_aliens1_0")!.FindChild("Droplet1")!;
        var ring = again.Find("OpponentIcon3")!.FindChild("Red")!;
        // played out, so bubbles burst and their sprays moved, shrank and faded
        PlayToTheEnd(again, host);
        Assert.Contains(again.AllComponents, c => c is BubbleBurst { Age: > 0 });

        // the same teams, then one of them on the other side against a team not seen before
        foreach (var (yours, theirs) in new[] { ("aliens1", "rabbits"), ("dragons", "aliens1") })
        {
            using var fresh = NewWorld(yours, theirs);
            var clock = fresh.Time.Read();
            var expected = PlayOut(fresh);
            Teams(yours, theirs);
            again.Time.Set(clock);
            again.Random = new SeededRandom(7);
            var got = PlayOut(again);
            Assert.Contains(visual, again.Objects);
            Assert.Contains(droplet, again.Objects);
            Assert.Contains(ring, again.Objects);
            Assert.Equal(expected.Start, got.Start);
            Assert.Equal(expected.End, got.End);
            Assert.Equal(expected.Events, got.Events);
        }
    }

    [Fact]
    public void A_gone_matchs_icon_leaves_alone_the_rings_the_next_match_took_back()
    {
        using var world = NewWorld();
        world.LoadSceneNow("GameStadium2");
        var host = new HeadlessHost(world);
        host.RunFrames(3);
        var gone = world.FindComponent<GameController>()!.YourTeamIcons[0].GetComponent<PlayerIcon_Controller>()!;
        world.LoadSceneNow("GameStadium2");
        host.RunFrames(3);
        var icon = world.FindComponent<GameController>()!.YourTeamIcons[0].GetComponent<PlayerIcon_Controller>()!;
        Assert.Same(gone.RedCircle, icon.RedCircle);
        var shown = (icon.GreenCircle.ActiveSelf, icon.WhiteCircle.ActiveSelf, icon.RedCircle.ActiveSelf);

        // what a continuation of the last match would still do with its player's icon
        gone.InactiveIcon();
        gone.ActiveIcon();

        Assert.Equal(shown, (icon.GreenCircle.ActiveSelf, icon.WhiteCircle.ActiveSelf, icon.RedCircle.ActiveSelf));
    }

    /// <summary>Something of the last match that still holds one of its player's parts.</summary>
    private sealed class Squash : Component
    {
        public GameObject Part = null!;

        public void Now() => Part.Transform.LocalScale = new Vector3(0.5f);
    }

    [Fact]
    public void A_call_still_due_on_a_gone_player_does_not_touch_the_parts_the_next_match_took_back()
    {
        using var world = NewWorld();
        world.LoadSceneNow("GameStadium2");
        var host = new HeadlessHost(world);
        host.RunFrames(3);
        var player = world.Find("Team_aliens1_0")!;
        var drop = player.FindChild("Droplet1")!;
        player.AddComponent(new Squash { Part = drop }).Invoke(nameof(Squash.Now), 0.1f);
        world.LoadSceneNow("GameStadium2");
        host.RunFrames(3);
        // the clock runs once the match starts
        PressStart(world);
        host.RunFrames(30);

        Assert.Contains(drop, world.Objects);
        Assert.False(drop.Parent!.IsDescendantOf(player));
        Assert.Equal(Vector3.One, drop.Transform.LocalScale);
    }
}

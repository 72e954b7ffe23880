/*
 * Checks that a SwitchPlayer spawns two characters from its templates and keeps one of them under
 * control, first after loading and then through presses of a bound button. Scene builds the small
 * world that both tests use and loads it at once. Controlled and Idle then read the same four
 * signals, the last child and three components, in opposite senses.
 */
using System.Numerics;
using Thudsphere.Engine;
using Thudsphere.Engine.CharacterControl;
using Thudsphere.Engine.Hosting;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Tests.Match;

public sealed class SwitchPlayerTests
{
    /// <summary>A character with the controller package, a body and, last, the marker that shows it is under control.</summary>
    private static Template Character(string name, Vector3 at) => new(name, () =>
    {
        var root = new GameObject(name);
        root.Transform.LocalPosition = at;
        root.AddComponent<MovementBehaviour>();
        root.AddComponent<BehaviourManager>();
        root.AddComponent<AimBehaviour>();
        root.AddChild("Body");
        // This child has to stay last, because the predicates below find the marker as
        // Children[^1]. A child added after it would be tested in its place.
        root.AddChild("ControlMarker");
        return root;
    });

    /// <summary>
    /// The caller owns the returned world and has to dispose of it, which both tests do with a
    /// using block.
    /// </summary>
    private static (World, SwitchPlayer) Scene()
    {
        var world = new World(new ScriptedRandom(0.5f));
        world.Scenes.Register("TwoCharacters", w =>
        {
            var o = new GameObject("Switcher");
            o.AddComponent(new SwitchPlayer { p1 = Character("Red", new Vector3(-3, 0, 0)), p2 = Character("Blue", new Vector3(3, 0, 0)) });
            w.Add(o);
            var button = w.CreateObject("SwitchBtn");
            button.AddComponent<Thudsphere.Engine.UI.UIRect>();
            // The button finds its operation by method name on the switcher component, so that
            // component must already be on the object when Bind is called.
            button.AddComponent<Thudsphere.Engine.UI.UIButton>().Bind(o.GetComponent<SwitchPlayer>()!, nameof(SwitchPlayer.SwP));
        });
        // Loading at once, not on a later frame, lets the first test inspect the spawned
        // characters without running a frame.
        world.LoadSceneNow("TwoCharacters");
        return (world, world.FindComponent<SwitchPlayer>()!);
    }

    private static bool Controlled(GameObject c) =>
        c.Children[^1].ActiveSelf && c.GetComponent<MovementBehaviour>()!.Enabled && c.GetComponent<BehaviourManager>()!.Enabled
        && c.GetComponent<AimBehaviour>()!.Enabled;

    /// <summary>
    /// This is stricter than a negated Controlled: all four signals must be off. A character with
    /// its marker off but AimBehaviour still enabled satisfies neither predicate, so a
    /// half-finished switch is caught.
    /// </summary>
    private static bool Idle(GameObject c) =>
        !c.Children[^1].ActiveSelf && !c.GetComponent<MovementBehaviour>()!.Enabled && !c.GetComponent<BehaviourManager>()!.Enabled
        && !c.GetComponent<AimBehaviour>()!.Enabled;

    [Fact]
    public void Both_characters_stand_where_their_templates_put_them_and_the_first_is_under_control()
    {
        var (world, sw) = Scene();
        using (world)
        {
            Assert.Equal(new Vector3(-3, 0, 0), sw.sceneP1!.Transform.Position);
            Assert.Equal(new Vector3(3, 0, 0), sw.sceneP2!.Transform.Position);
            Assert.Same(sw.sceneP1, sw.current);
            Assert.True(Controlled(sw.sceneP1));
            Assert.True(Idle(sw.sceneP2));
            Assert.True(sw.sceneP2.Children[0].ActiveSelf, "only the last child is switched");
        }
    }

    [Fact]
    public void The_switch_button_hands_control_back_and_forth()
    {
        var (world, sw) = Scene();
        using (world)
        {
            var button = world.Find("SwitchBtn")!.GetComponent<Thudsphere.Engine.UI.UIButton>()!;
            new HeadlessHost(world).RunFrames(1);
            // The press takes effect immediately, so the checks follow without another frame.
            button.Press();
            Assert.Same(sw.sceneP2, sw.current);
            Assert.True(Controlled(sw.sceneP2!));
            Assert.True(Idle(sw.sceneP1!));
            button.Press();
            Assert.Same(sw.sceneP1, sw.current);
            Assert.True(Controlled(sw.sceneP1!));
            Assert.True(Idle(sw.sceneP2!));
        }
    }
}

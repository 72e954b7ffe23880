/*
 * Checks that an object tree built once can be used again after the scene holding it is gone.
 * AddKept puts a whole tree into a scene, while Reclaim hands a destroyed part back so that it can
 * hang under a new object. The scene set-ups hold the tree in a captured variable, loading another
 * scene destroys it, and loading the first again must revive the same instances. Trees with
 * unsuitable components and trees still in the scene must be refused.
 */
using Thudsphere.Engine;
using Thudsphere.Engine.Physics;

namespace Thudsphere.Tests.Core;

public sealed class KeptTreeTests
{
    /// <summary>
    /// The captured variable is filled by the first load of A, so kept runs once per world and
    /// later loads hand AddKept the same tree, destroyed by then.
    /// </summary>
    private static World WithScene(Func<GameObject> kept)
    {
        var world = new World(new SeededRandom(1));
        GameObject? tree = null;
        world.Scenes.Register("A", w => w.AddKept(tree ??= kept()));
        world.Scenes.Register("B", w => w.CreateObject("Other"));
        return world;
    }

    /// <summary>
    /// Holds one renderer and one child that is switched off, so a test can see both components and
    /// active flags return as built.
    /// </summary>
    private static GameObject Scenery()
    {
        var root = new GameObject("Scenery");
        root.AddChild("Wall").AddComponent(new ShapeRenderer { Kind = ShapeKind.Box, Size = new System.Numerics.Vector3(2, 1, 1) });
        root.AddChild("Hidden").SetActive(false);
        return root;
    }

    [Fact]
    public void A_kept_tree_comes_back_as_built_after_the_scene_that_held_it_is_gone()
    {
        using var world = WithScene(Scenery);
        world.LoadSceneNow("A");
        var root = world.Find("Scenery")!;
        var wall = root.FindChild("Wall")!.GetComponent<ShapeRenderer>()!;
        world.LoadSceneNow("B");
        Assert.True(root.IsDestroyed);
        Assert.True(wall.IsDestroyed);
        Assert.Null(world.Find("Scenery"));

        world.LoadSceneNow("A");
        Assert.Same(root, world.Find("Scenery"));
        Assert.False(root.IsDestroyed);
        Assert.True(wall.IsActiveAndEnabled);
        Assert.Contains(wall, world.AllComponents);
        Assert.False(root.FindChild("Hidden")!.ActiveSelf);
        // Exactly one: a revived component must not be listed again on top of its entry from the
        // first load.
        Assert.Equal(1, world.AllComponents.Count(c => c == wall));
    }

    public static TheoryData<string> Unkeepable => new() { "collider", "steps", "sound", "button" };

    [Theory]
    [MemberData(nameof(Unkeepable))]
    public void A_tree_with_parts_that_step_or_that_the_world_tracks_is_refused_untouched(string part)
    {
        var root = Scenery();
        var child = root.AddChild("Part");
        // "sound" has no case of its own and falls through to the last arm, which adds the
        // AudioSource.
        Component added = part switch
        {
            "collider" => child.AddComponent<SphereCollider>(),
            "steps" => child.AddComponent(new Probe()),
            "button" => child.AddComponent<Thudsphere.Engine.UI.UIButton>(),
            _ => child.AddComponent<AudioSource>(),
        };
        using var world = new World(new SeededRandom(1));
        var e = Assert.Throws<InvalidOperationException>(() => world.AddKept(root));
        Assert.Contains(added.GetType().Name, e.Message);
        // Together with the empty object list this shows that the refusal comes before anything is
        // added; a tree half in the world would fail here.
        Assert.Null(root.World);
        Assert.Empty(world.Objects);
    }

    [Fact]
    public void A_tree_still_in_the_scene_is_refused()
    {
        using var world = new World(new SeededRandom(1));
        var root = world.Add(Scenery());
        Assert.Throws<InvalidOperationException>(() => world.AddKept(root));
        Assert.Throws<InvalidOperationException>(() => world.Reclaim(root));
    }

    [Fact]
    public void A_part_taken_back_from_a_gone_scene_hangs_under_the_new_scenes_object_as_built()
    {
        using var world = new World(new SeededRandom(1));
        GameObject? part = null;
        world.Scenes.Register("A", w =>
        {
            var holder = new GameObject("Holder");
            // AddKept refuses a tree with a Probe in it, so this holder is made anew on each load
            // and only the look beneath it is reused.
            holder.AddComponent(new Probe());
            // On the first load part is null, so the tree is built and stored. After B it is
            // destroyed and goes through Reclaim, which must return that same instance, as part is
            // not assigned again.
            var look = part is { IsDestroyed: true } ? w.Reclaim(part) : part = Scenery();
            // Hung before the holder is added, so the part belongs to the holder and does not end
            // up among the world's roots.
            look.SetParent(holder);
            w.Add(holder);
        });
        world.Scenes.Register("B", w => w.CreateObject("Other"));
        world.LoadSceneNow("A");
        var first = world.Find("Holder")!;
        var wall = part!.FindChild("Wall")!.GetComponent<ShapeRenderer>()!;
        world.LoadSceneNow("B");
        Assert.True(wall.IsDestroyed);

        world.LoadSceneNow("A");
        var second = world.Find("Holder")!;
        Assert.NotSame(first, second);
        Assert.Same(second, part.Parent);
        // The destroyed holder must have let go of the part, or it would be listed under two
        // parents.
        Assert.Empty(first.Children);
        Assert.True(wall.IsActiveAndEnabled);
        Assert.False(part.FindChild("Hidden")!.ActiveInHierarchy);
        Assert.Equal(1, world.AllComponents.Count(c => c == wall));
        Assert.Equal(1, world.Objects.Count(o => o == part));
        Assert.DoesNotContain(part, world.Roots);
    }
}

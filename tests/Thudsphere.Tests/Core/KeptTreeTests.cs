using Thudsphere.Engine;
using Thudsphere.Engine.Physics;

namespace Thudsphere.Tests.Core;

public sealed class KeptTreeTests
{
    private static World WithScene(Func<GameObject> kept)
    {
        var world = new World(new SeededRandom(1));
        GameObject? tree = null;
        world.Scenes.Register("A", w => w.AddKept(tree ??= kept()));
        world.Scenes.Register("B", w => w.CreateObject("Other"));
        return world;
    }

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
        Assert.Equal(1, world.AllComponents.Count(c => c == wall));
    }

    public static TheoryData<string> Unkeepable => new() { "collider", "steps", "sound" };

    [Theory]
    [MemberData(nameof(Unkeepable))]
    public void A_tree_with_parts_that_step_or_that_the_world_tracks_is_refused_untouched(string part)
    {
        var root = Scenery();
        var child = root.AddChild("Part");
        Component added = part switch
        {
            "collider" => child.AddComponent<SphereCollider>(),
            "steps" => child.AddComponent(new Probe()),
            _ => child.AddComponent<AudioSource>(),
        };
        using var world = new World(new SeededRandom(1));
        var e = Assert.Throws<InvalidOperationException>(() => world.AddKept(root));
        Assert.Contains(added.GetType().Name, e.Message);
        Assert.Null(root.World);
        Assert.Empty(world.Objects);
    }

    [Fact]
    public void A_tree_still_in_the_scene_is_refused()
    {
        using var world = new World(new SeededRandom(1));
        var root = world.Add(Scenery());
        Assert.Throws<InvalidOperationException>(() => world.AddKept(root));
    }
}

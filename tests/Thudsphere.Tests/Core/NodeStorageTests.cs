/*
 * Checks how object trees hold children, components and poses, how joined names are shared, and
 * that team lists are separate copies. The trees are built detached, with no world. The order
 * tests compare Children with what a plain list would hold, while the pose test reads the thread's
 * allocation counter to tell whether a pose existed already or was made by the read.
 */
using Thudsphere.Engine;
using Thudsphere.Engine.UI;
using Thudsphere.Game.Content;

namespace Thudsphere.Tests.Core;

public sealed class NodeStorageTests
{
    private sealed class Mark : Component
    {
    }

    private static string Order(GameObject o) => string.Join(",", o.Children.Select(c => c.Name));

    [Fact]
    public void Children_keep_their_order_through_moves_and_components_past_the_first_room()
    {
        var root = new GameObject("root");
        var kids = new[] { "a", "b", "c", "d", "e" }.Select(root.AddChild).ToArray();
        var other = new GameObject("other");
        kids[1].SetParent(other);
        kids[4].SetParent(other);
        Assert.Equal("a,c,d", Order(root));
        Assert.Equal("b,e", Order(other));
        // A child that returns goes to the end, not to its old place, so b now follows d.
        kids[1].SetParent(root);
        Assert.Equal("a,c,d,b", Order(root));
        // The children are a, c, d, b, so the second from the end is d. Index 4 must throw even
        // though five children were held earlier.
        Assert.Same(kids[3], root.Children[^2]);
        Assert.Throws<ArgumentOutOfRangeException>(() => root.Children[4]);
        Assert.Null(root.FindChild("e"));

        // Several components of one type may sit on one node; they are kept and found in the order
        // added, and the search from the root returns the first.
        var marks = Enumerable.Range(0, 5).Select(_ => kids[2].AddComponent<Mark>()).ToArray();
        Assert.Equal(marks, kids[2].Components);
        Assert.Same(marks[0], root.GetComponentInChildren<Mark>());
        var found = new List<Mark>();
        root.GetComponentsInChildren(found);
        Assert.Equal(marks, found);
    }

    [Fact]
    public void Children_read_as_a_list_would_through_random_moves_between_none_one_and_many()
    {
        // a lone child is held without an array: every count is crossed both ways, against a plain list's order
        var random = new Random(5);
        // model[n] mirrors nodes[n]. The fixed seed above makes a failing sequence repeat.
        var nodes = new[] { new GameObject("p"), new GameObject("q") };
        var model = new[] { new List<GameObject>(), new List<GameObject>() };
        var kids = Enumerable.Range(0, 6).Select(i => new GameObject("k" + i)).ToArray();
        for (int step = 0; step < 400; step++)
        {
            var kid = kids[random.Next(kids.Length)];
            // 0 and 1 choose a parent, 2 means no parent.
            int to = random.Next(3);
            // a move to its own parent leaves it where it is
            if (kid.Parent == (to < 2 ? nodes[to] : null)) continue;
            // Taken from both lists, which does nothing where the child is absent, then added last
            // to the new parent's list, as SetParent is expected to do.
            foreach (var m in model) m.Remove(kid);
            kid.SetParent(to < 2 ? nodes[to] : null);
            if (to < 2) model[to].Add(kid);
            for (int n = 0; n < 2; n++)
            {
                Assert.Equal(model[n], nodes[n].Children);
                Assert.Equal(model[n].Count, nodes[n].Children.Count);
                Assert.Equal(model[n].FirstOrDefault(), nodes[n].Children.Count > 0 ? nodes[n].Children[0] : null);
            }
        }
    }

    /// <summary>
    /// Builds three cases: a shape added under parents that are already there, a shape that gets
    /// its parent only afterwards, and a label with screen parts alone. The joint stands one unit
    /// up, so the shape reads (0,1,0) and the moved one zero.
    /// </summary>
    private static (GameObject Shape, GameObject Moved, GameObject Label) Posed()
    {
        var root = new GameObject("root");
        var joint = root.AddChild("joint");
        joint.Transform.LocalPosition = new System.Numerics.Vector3(0, 1, 0);
        var shape = joint.AddChild("shape");
        shape.AddComponent(new ShapeRenderer());
        var moved = new GameObject("moved");
        moved.AddComponent(new ShapeRenderer());
        moved.SetParent(new GameObject("group"));
        var label = new GameObject("screen").AddChild("label");
        label.AddComponent(new UIRect());
        label.AddComponent(new UIText());
        return (shape, moved, label);
    }

    [Fact]
    public void A_node_and_its_parents_have_their_poses_once_it_has_more_than_screen_parts()
    {
        // a world pose read in the middle of a match must find every pose made: making one there would allocate
        var warm = Posed();
        // Reads a throwaway set first, so that one-time costs of running this code do not show up
        // in the measurement below.
        _ = warm.Shape.Transform.Position + warm.Moved.Transform.Position + warm.Label.Transform.Position;
        var (shape, moved, label) = Posed();
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Only the two reads stand between the counter readings, because an assert in between
        // could allocate and spoil the result.
        var at = shape.Transform.Position + moved.Transform.Position;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(new System.Numerics.Vector3(0, 1, 0), at);
        // a screen's node is placed by its rectangle: its pose is made only if asked for, and reads as none
        before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(System.Numerics.Vector3.Zero, label.Transform.Position);
        // A nonzero difference shows that the label's pose was made by this read and not when its
        // components were added.
        Assert.NotEqual(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Joined_names_are_made_once_and_read_as_joined()
    {
        // Same compares references: the number 12 and the text "12" must lead to one shared
        // string, not merely to equal ones.
        Assert.Same(Names.Join("Droplet", 12), Names.Join("Droplet", "12"));
        Assert.Equal("Droplet12", Names.Join("Droplet", 12));
        Assert.Equal("a_b_c", Names.Join("a_", "b_", "c"));
        Assert.Equal(["-1", "0", "1023", "1024", "250000"], new[] { -1, 0, 1023, 1024, 250000 }.Select(Names.Number));
    }

    [Fact]
    public void Every_match_gets_a_team_list_of_its_own_over_the_same_templates()
    {
        var first = PlayerTemplates.ForTeam("aliens1");
        var second = PlayerTemplates.ForTeam("aliens1");
        Assert.NotSame(first, second);
        // Equal compares the lists item by item, so two distinct lists must hold the same
        // templates in the same order.
        Assert.Equal(first, second);
        // a harness that grows one match's team leaves the next one's alone
        first.Add(first[0]);
        // The first list has grown by one, yet a newly requested one still has the standard
        // length.
        Assert.Equal(PlayerTemplates.PerTeam, PlayerTemplates.ForTeam("aliens1").Count);
        Assert.Equal(["aliens1_0", "aliens1_4"], new[] { second[0].Name, second[4].Name });
    }
}

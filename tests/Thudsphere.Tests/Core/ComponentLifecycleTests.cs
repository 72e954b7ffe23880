/*
 * Runs small worlds frame by frame and checks when component steps happen: creation, start, update
 * and destruction, and what hiding or an exception does to them. The tests take a fresh world,
 * host and log sink from NewWorld and advance the world only through the host. Probe components
 * write their steps to a journal and count their updates. Where two probes share one journal, it
 * gives a single ordered list across objects.
 */
using System.Numerics;
using Thudsphere.Engine;
using Thudsphere.Engine.Hosting;

namespace Thudsphere.Tests.Core;

public class ComponentLifecycleTests
{
    /// <summary>
    /// The sink is attached to the log the world is given, so a test can read what the world
    /// reported. The seed is fixed so that runs repeat.
    /// </summary>
    private static (World, HeadlessHost, MemoryLogSink) NewWorld()
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var world = new World(new SeededRandom(1), log);
        return (world, new HeadlessHost(world), sink);
    }

    [Fact]
    public void Spawn_runs_creation_steps_at_once_and_start_before_the_first_frame()
    {
        var (world, host, _) = NewWorld();
        var journal = new List<string>();
        var template = new Template("thing", () =>
        {
            var root = new GameObject("Thing");
            root.AddComponent(new Probe { Journal = journal, Label = "root" });
            root.AddChild("Child").AddComponent(new Probe { Journal = journal, Label = "child" });
            return root;
        });

        var spawned = world.Spawn(template, new Vector3(1, 2, 3), Quaternion.Identity);

        // No frame has run yet, so only creation steps may be here, parent before child. The
        // starts follow in that same order with the first frame.
        Assert.Equal(["root:create", "child:create"], journal);
        Assert.Equal(new Vector3(1, 2, 3), spawned.Transform.Position);
        var probe = spawned.RequireComponent<Probe>();
        Assert.Equal(0, probe.Updates);

        host.RunFrames(1);
        Assert.Equal(["root:create", "child:create", "root:start", "child:start"], journal);
        Assert.Equal(1, probe.Updates);
    }

    [Fact]
    public void Hidden_objects_skip_their_steps_and_are_not_found_by_name()
    {
        var (world, host, _) = NewWorld();
        var parent = world.CreateObject("Parent");
        var child = parent.AddChild("Child");
        var probe = child.AddComponent(new Probe());

        // Only the parent is switched off; the child's own flag is untouched, so this shows that
        // hiding reaches down the tree.
        parent.SetActive(false);
        host.RunFrames(3);
        Assert.Equal(0, probe.Updates);
        Assert.Null(world.Find("Child"));
        Assert.DoesNotContain("p:start", probe.Journal);

        parent.SetActive(true);
        host.RunFrames(2);
        // Two, not five: the three frames spent hidden are not made up for afterwards.
        Assert.Equal(2, probe.Updates);
        Assert.Same(child, world.Find("Child"));
    }

    [Fact]
    public void An_exception_in_one_component_is_logged_and_the_others_go_on()
    {
        var (world, host, sink) = NewWorld();
        var bad = world.CreateObject("Bad").AddComponent(new Probe { ThrowInUpdate = true });
        var good = world.CreateObject("Good").AddComponent(new Probe());

        host.RunFrames(3);

        // The failing component is not switched off after its first throw: three frames give three
        // calls and three error entries.
        Assert.Equal(3, bad.Updates);
        Assert.Equal(3, good.Updates);
        Assert.Equal(3, sink.Count(LogLevel.Error));
        Assert.Contains("Unhandled exception in Probe.OnUpdate on Bad", sink.Entries[0].Message);
        Assert.Contains("boom", sink.Entries[0].Message);
    }

    [Fact]
    public void Destroy_runs_destruction_steps_at_the_end_of_the_frame_and_cancels_pending_calls()
    {
        var (world, host, _) = NewWorld();
        var target = world.CreateObject("Target");
        var probe = target.AddComponent(new Probe());
        var child = target.AddChild("Kid").AddComponent(new Probe { Journal = probe.Journal, Label = "kid" });
        host.RunFrames(1);
        probe.Invoke(nameof(Probe.Ping), 0.5f);

        world.Destroy(target);
        // Destroy only marks the object. It can still be found until the frame that follows has
        // ended.
        Assert.Same(target, world.Find("Target"));
        host.RunFrames(1);

        Assert.Null(world.Find("Target"));
        Assert.Contains("p:destroy", probe.Journal);
        Assert.Contains("kid:destroy", probe.Journal);
        Assert.True(child.IsDestroyed);
        // The call was due 0.5 s after it was scheduled, so a further second would have run it had
        // it survived.
        host.RunSeconds(1f);
        Assert.DoesNotContain(probe.Journal, e => e.StartsWith("p:ping", StringComparison.Ordinal));
    }
}

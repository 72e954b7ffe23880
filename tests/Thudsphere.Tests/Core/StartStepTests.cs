/*
 * Pins down when the engine runs a component's start step relative to frames, hiding, disabling
 * and spawning. Probes write create and start entries to a journal and count updates, while small
 * helper components act from inside a frame. The host advances the world by exact frame counts, so
 * the asserts can tell one frame from the next. Frames are numbered from 0.
 */
using Thudsphere.Engine;
using Thudsphere.Engine.Hosting;

namespace Thudsphere.Tests.Core;

/// <summary>Start steps run right before a component's first per-frame step, however it came to be allowed to run.</summary>
public class StartStepTests
{
    /// <summary>Runs an action once, in its per-frame step of the given frame.</summary>
    private sealed class OnFrame : Component
    {
        public int Frame;
        public Action Action = () => { };

        protected internal override void OnUpdate()
        {
            if (Time.FrameCount == Frame) Action();
        }
    }

    /// <summary>Spawns a probe from its own start step.</summary>
    private sealed class Spawner : Component
    {
        /// <summary>
        /// Handed on to the spawned probe, so that probe's steps can be read from here.
        /// </summary>
        public List<string> Journal = new();

        protected internal override void OnStart() =>
            World.CreateObject("Spawned").AddComponent(new Probe { Journal = Journal, Label = "spawned" });
    }

    /// <summary>
    /// Three ways of holding a component back are tried: its object inactive, its parent inactive,
    /// or the component itself disabled. All must give the same timing.
    /// </summary>
    [Theory]
    [InlineData("show object")]
    [InlineData("show parent")]
    [InlineData("enable component")]
    public void A_component_let_run_by_another_step_starts_in_the_next_frame_before_its_first_update(string how)
    {
        var world = new World(new SeededRandom(1));
        var host = new HeadlessHost(world);
        var journal = new List<string>();
        var parent = world.CreateObject("Parent");
        var target = parent.AddChild("Target");
        // Creation runs as the component is added, before it is hidden below, so "late:create" is
        // journalled in every case.
        var probe = target.AddComponent(new Probe { Journal = journal, Label = "late" });
        var early = world.CreateObject("Early").AddComponent(new Probe { Journal = journal, Label = "early" });
        Action hide, show;
        switch (how)
        {
            case "show object": hide = () => target.SetActive(false); show = () => target.SetActive(true); break;
            case "show parent": hide = () => parent.SetActive(false); show = () => parent.SetActive(true); break;
            default: hide = () => probe.Enabled = false; show = () => probe.Enabled = true; break;
        }
        // Hidden before any frame has run, so the start step is still owed when the component is
        // shown.
        hide();
        world.CreateObject("Switch").AddComponent(new OnFrame { Frame = 5, Action = show });

        // Runs frames 0 to 4, stopping just short of the frame in which the switch acts.
        host.RunFrames(5);
        Assert.Equal(["late:create", "early:create", "early:start"], journal);
        Assert.Equal(0, probe.Updates);

        host.RunFrames(1); // frame 5: shown in the per-frame steps, after the start pass
        Assert.DoesNotContain("late:start", journal);
        Assert.Equal(0, probe.Updates);

        // Frame 6 has its start pass before its updates, so the late probe starts and updates
        // once. The early probe has updated in frames 0 to 6, which makes 7.
        host.RunFrames(1);
        Assert.Equal("late:start", journal[^1]);
        Assert.Equal(1, probe.Updates);
        Assert.Equal(7, early.Updates);
    }

    [Fact]
    public void A_component_hidden_again_before_any_frame_ran_never_starts()
    {
        var world = new World(new SeededRandom(1));
        var host = new HeadlessHost(world);
        var journal = new List<string>();
        var target = world.CreateObject("Target");
        target.AddComponent(new Probe { Journal = journal });
        target.SetActive(false);
        host.RunFrames(3);
        // Shown and hidden with no frame between, so no start pass sees the component active and a
        // start left queued by the showing must not run.
        target.SetActive(true);
        target.SetActive(false);
        host.RunFrames(3);
        Assert.Equal(["p:create"], journal);
        // Left visible for a frame, it starts at last, and is not created a second time.
        target.SetActive(true);
        host.RunFrames(1);
        Assert.Equal(["p:create", "p:start"], journal);
    }

    [Fact]
    public void What_a_start_step_creates_starts_in_the_same_frame()
    {
        var world = new World(new SeededRandom(1));
        var host = new HeadlessHost(world);
        var spawner = world.CreateObject("Spawner").AddComponent(new Spawner());
        host.RunFrames(1);
        // The start pass also takes in components added while it runs, so the spawned probe need
        // not wait for the next frame and gets its first update in this one.
        Assert.Equal(["spawned:create", "spawned:start"], spawner.Journal);
        var spawned = world.Find("Spawned")!.RequireComponent<Probe>();
        Assert.Equal(1, spawned.Updates);
    }
}

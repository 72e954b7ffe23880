/*
 * Checks how a world swaps scenes, using builders registered by name and a headless host that runs
 * frames on demand. LoadSceneNow sets up the first scene, then LoadScene requests the second and
 * the host's next frame carries it out. A shared journal filled by probes shows the order of
 * destruction and creation.
 */
using Thudsphere.Engine;
using Thudsphere.Engine.Hosting;

namespace Thudsphere.Tests.Core;

public class SceneTests
{
    private sealed class Keeper : Component
    {
        /// <summary>
        /// Asked for on creation, so the object is already marked before a later load picks what to
        /// destroy.
        /// </summary>
        protected internal override void OnCreate() => KeepAliveAcrossLoads();
    }

    [Fact]
    public void A_load_keeps_objects_kept_alive_and_destroys_the_rest_at_the_end_of_the_frame()
    {
        var log = new Log();
        var world = new World(new SeededRandom(1), log);
        var host = new HeadlessHost(world);
        var journal = new List<string>();
        world.Scenes.Register("One", w =>
        {
            w.CreateObject("Boot").AddComponent<Keeper>();
            w.CreateObject("Menu").AddComponent(new Probe { Journal = journal, Label = "menu" });
        });
        world.Scenes.Register("Two", w => w.CreateObject("Field").AddComponent(new Probe { Journal = journal, Label = "field" }));
        world.LoadSceneNow("One");
        host.RunFrames(1);

        Assert.True(world.LoadScene("Two"));
        // The request is only queued here: the old scene stays whole until the frame has run.
        Assert.NotNull(world.Find("Menu"));
        host.RunFrames(1);

        Assert.Equal("Two", world.CurrentScene);
        Assert.NotNull(world.Find("Boot"));
        Assert.Null(world.Find("Menu"));
        Assert.NotNull(world.Find("Field"));
        // The old scene is destroyed before the new one is built. There is no "field:start"
        // because the load comes at the end of the frame, after its start steps.
        Assert.Equal(["menu:create", "menu:start", "menu:destroy", "field:create"], journal);
    }

    [Fact]
    public void An_unknown_scene_logs_an_error_and_loads_nothing()
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var world = new World(new SeededRandom(1), log);
        world.Scenes.Register("Here", w => w.CreateObject("Thing"));
        world.LoadSceneNow("Here");

        Assert.False(world.LoadScene("Nowhere"));
        // Frames are run so that a load wrongly queued by the refused request would show.
        new HeadlessHost(world).RunFrames(2);

        Assert.Equal("Here", world.CurrentScene);
        Assert.NotNull(world.Find("Thing"));
        Assert.True(sink.Contains(LogLevel.Error, "Nowhere"));
    }
}

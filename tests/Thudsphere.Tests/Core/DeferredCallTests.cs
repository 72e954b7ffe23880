/*
 * Checks calls that components schedule by operation name through Invoke: the order they run in,
 * the clock they wait on and the error for an unknown name. A HeadlessHost moves the world
 * forward, and the probes' journals show which call ran and at what time.
 */
using Thudsphere.Engine;
using Thudsphere.Engine.Hosting;

namespace Thudsphere.Tests.Core;

public class DeferredCallTests
{
    [Fact]
    public void Calls_run_in_due_order_with_ties_in_the_order_scheduled()
    {
        var world = new World(new SeededRandom(1));
        var host = new HeadlessHost(world);
        var a = world.CreateObject("A").AddComponent(new Probe { Label = "a" });
        var b = world.CreateObject("B").AddComponent(new Probe { Label = "b", Journal = a.Journal });

        // Scheduled first, so it leads the calls due at 0.5: the order is a at 0.2, then b, a, a.
        // The last two are identical and both run; duplicates are not merged.
        b.Invoke(nameof(Probe.Pong), 0.5f);
        a.Invoke(nameof(Probe.Pong), 0.2f);
        a.Invoke(nameof(Probe.Pong), 0.5f);
        a.Invoke(nameof(Probe.Pong), 0.5f);
        host.RunSeconds(1f);

        Assert.Equal(["a:create", "b:create", "a:start", "b:start", "a:pong", "b:pong", "a:pong", "a:pong"], a.Journal);
    }

    [Fact]
    public void Calls_wait_while_the_time_scale_is_zero_and_run_while_the_object_is_hidden()
    {
        var world = new World(new SeededRandom(1));
        var host = new HeadlessHost(world);
        var o = world.CreateObject("O");
        var p = o.AddComponent(new Probe());
        p.Invoke(nameof(Probe.Ping), 1f);

        world.Time.TimeScale = 0;
        host.RunSeconds(5f);
        Assert.DoesNotContain(p.Journal, e => e.StartsWith("p:ping", StringComparison.Ordinal));
        Assert.True(p.Updates > 0, "per-frame steps go on while time stands still");

        world.Time.TimeScale = 1;
        o.SetActive(false);
        // The entry must read 1.0: the five seconds at scale zero added nothing to the clock the
        // call waits on, so it still had its whole second to go.
        host.RunSeconds(1.1f);
        Assert.Contains(p.Journal, e => e.StartsWith("p:ping@1.0", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unknown_operation_fails_at_the_call_site()
    {
        var world = new World(new SeededRandom(1));
        var p = world.CreateObject("O").AddComponent(new Probe());
        var e = Assert.Throws<ArgumentException>(() => p.Invoke("NoSuchThing", 1f));
        Assert.Contains("NoSuchThing", e.Message);
    }
}

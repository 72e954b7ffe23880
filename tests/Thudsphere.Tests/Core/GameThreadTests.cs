using Thudsphere.Engine;
using Thudsphere.Engine.Hosting;

namespace Thudsphere.Tests.Core;

public class GameThreadTests
{
    private sealed class Waiter : Component
    {
        public int? ResumedOn;
        public int GameThread;

        public void Begin(Task work) => RunAsync(async () =>
        {
            GameThread = Environment.CurrentManagedThreadId;
            await work;
            ResumedOn = Environment.CurrentManagedThreadId;
        });

        public void Fail() => RunAsync(async () =>
        {
            await Task.Yield();
            throw new InvalidOperationException("service down");
        }, "Waiter.Fail");
    }

    [Fact]
    public async Task An_awaited_task_resumes_on_the_game_thread_during_a_frame()
    {
        // the world runs on a dedicated thread, as the game does
        int? resumed = null, game = null;
        var thread = new Thread(() =>
        {
            var world = new World(new SeededRandom(1));
            var host = new HeadlessHost(world);
            var w = world.CreateObject("W").AddComponent<Waiter>();
            w.Begin(Task.Run(() => Thread.Sleep(20)));
            host.RunUntil(() => w.ResumedOn is not null, 100_000, "resumed");
            resumed = w.ResumedOn;
            game = w.GameThread;
        });
        thread.Start();
        await Task.Run(() => thread.Join());
        Assert.NotNull(resumed);
        Assert.Equal(game, resumed);
    }

    [Fact]
    public void An_uncaught_failure_of_an_asynchronous_operation_is_logged()
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var world = new World(new SeededRandom(1), log);
        var w = world.CreateObject("W").AddComponent<Waiter>();
        w.Fail();
        new HeadlessHost(world).RunFrames(3);
        Assert.True(sink.Contains(LogLevel.Error, "Unhandled exception in Waiter.Fail"));
        Assert.True(sink.Contains(LogLevel.Error, "service down"));
    }
}

/*
 * Checks that asynchronous work begun by components resumes on the thread that runs the world,
 * between frames, and that failures and endless work are reported. Waiter starts its operations
 * through RunAsync, while world.Work holds the awaited tasks so that the host can wait for them
 * before it runs a frame. Waiter's fields carry what the resumed code saw out to the asserts.
 * Where the world needs a thread apart from the test's, OwnThread.Run provides it.
 */
using Thudsphere.Engine;
using Thudsphere.Engine.Hosting;

namespace Thudsphere.Tests.Core;

public class GameThreadTests
{
    /// <summary>
    /// Records the thread and frame in which the code after the await runs. The nullable fields
    /// stay null until then, so work that never resumed differs from work that resumed in frame 0.
    /// </summary>
    private sealed class Waiter : Component
    {
        public int? ResumedOn;
        public long? ResumedInFrame;
        public Exception? Failure;
        public int GameThread;

        public void Begin(Task work) => RunAsync(async () =>
        {
            GameThread = Environment.CurrentManagedThreadId;
            // Caught here so that a failed or cancelled task still reaches the two records below,
            // and the test can look at the exception itself.
            try { await work; }
            catch (Exception e) { Failure = e; }
            ResumedOn = Environment.CurrentManagedThreadId;
            ResumedInFrame = World.Time.FrameCount;
        });

        public void Fail() => RunAsync(async () =>
        {
            // Moves the throw into resumed code, where no caller is left on the stack to catch it.
            await Task.Yield();
            throw new InvalidOperationException("service down");
        }, "Waiter.Fail");
    }

    [Fact]
    public async Task Tracked_work_started_in_a_frame_resumes_on_the_game_thread_before_the_next_frame()
    {
        // the world runs on a thread of its own, as the game does; the work takes far longer than a frame
        int? resumed = null, game = null;
        long? frame = null;
        await OwnThread.Run(() =>
        {
            var world = new World(new SeededRandom(1));
            var host = new HeadlessHost(world);
            var w = world.CreateObject("W").AddComponent<Waiter>();
            host.RunFrames(3);
            w.Begin(world.Work.Run("slow store work", () => { Thread.Sleep(50); return 0; }));
            host.RunFrames(1);
            resumed = w.ResumedOn;
            game = w.GameThread;
            frame = w.ResumedInFrame;
            Assert.Equal(0, world.Work.Count);
        });
        Assert.NotNull(resumed);
        Assert.Equal(game, resumed);
        // Three frames were counted before the work began. Reading 3 and not 4 shows that the host
        // waited out the 50 ms and resumed the operation before counting the next frame.
        Assert.Equal(3, frame);
    }

    [Fact]
    public async Task A_world_made_on_one_thread_and_moved_to_another_resumes_there_what_it_started_while_being_made()
    {
        // as the window's start does: the world and its first scene are made aside while the window opens
        World? world = null;
        Waiter? w = null;
        int maker = 0;
        await OwnThread.Run(() =>
        {
            maker = Environment.CurrentManagedThreadId;
            world = new World(new SeededRandom(1));
            w = world.CreateObject("W").AddComponent<Waiter>();
            // This work may well finish before the second thread takes the world over; its
            // continuation must still be held for that thread.
            w.Begin(world.Work.Run("profile read", () => 0));
        });
        int game = 0;
        bool isGame = false;
        await OwnThread.Run(() =>
        {
            game = Environment.CurrentManagedThreadId;
            // Has to come before the host runs: it makes the current thread the one on which
            // waiting operations resume.
            world!.MoveToThisThread();
            isGame = world.Sync.IsGameThread;
            new HeadlessHost(world).RunFrames(1);
        });
        Assert.NotEqual(maker, game);
        Assert.True(isGame);
        // Frame 0 means the operation resumed before the first frame was counted.
        Assert.Equal((game, 0L), (w!.ResumedOn, w.ResumedInFrame));
    }

    [Fact]
    public void Work_that_never_finishes_ends_the_frames_with_an_error_naming_it()
    {
        var world = new World(new SeededRandom(1));
        var host = new HeadlessHost(world) { WorkBound = TimeSpan.FromMilliseconds(200) };
        var w = world.CreateObject("W").AddComponent<Waiter>();
        // Nothing ever completes this source, so the first frame waits until the 200 ms bound has
        // passed. The name given here is what the error reports.
        w.Begin(world.Work.Track("cloud save", new TaskCompletionSource().Task));
        var e = Assert.Throws<OutstandingWorkTimeoutException>(() => host.RunFrames(10));
        Assert.Equal("cloud save", e.Operation);
        Assert.Contains("\"cloud save\"", e.Message);
        // The error ended the run before the first of the ten frames was counted.
        Assert.Equal(0, world.Time.FrameCount);
    }

    [Fact]
    public void A_call_with_a_timeout_of_its_own_fails_by_it_and_the_frames_go_on()
    {
        var world = new World(new SeededRandom(1));
        // the bound is shorter than the call's own timeout: the call is given its own time to fail
        var host = new HeadlessHost(world) { WorkBound = TimeSpan.FromMilliseconds(50) };
        var w = world.CreateObject("W").AddComponent<Waiter>();
        var timeout = TimeSpan.FromMilliseconds(300);
        // An endless delay that can end only through its token, cancelled after 300 ms. Awaiting
        // it then throws a subclass of OperationCanceledException.
        var call = Task.Delay(Timeout.InfiniteTimeSpan, new CancellationTokenSource(timeout).Token);
        // Without ownTimeout the 50 ms bound would apply and the host would give up long before
        // the call fails at 300 ms.
        w.Begin(world.Work.Track("sign-in request", call, ownTimeout: timeout));
        host.RunFrames(2);
        Assert.IsAssignableFrom<OperationCanceledException>(w.Failure);
        Assert.Equal(2, world.Time.FrameCount);
    }

    [Fact]
    public async Task A_failure_on_the_world_thread_reaches_the_test()
    {
        // The tests above assert inside OwnThread.Run, so a failed assert there counts only if the
        // exception comes back through the returned task.
        var run = OwnThread.Run(() => throw new InvalidOperationException("boom"));
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => run);
        Assert.Equal("boom", e.Message);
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

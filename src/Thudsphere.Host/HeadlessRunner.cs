using Thudsphere.Engine;
using Thudsphere.Engine.Hosting;

namespace Thudsphere.Host;

/// <summary>Steps the world on the fixed step as fast as the machine goes, letting each frame's work finish before the next.</summary>
public static class HeadlessRunner
{
    public const int WorkTimedOut = 3;

    public static int Run(World world, RunStats stats, TimeSpan workBound, SoundRecorder? recorder = null)
    {
        var host = new HeadlessHost(world) { WorkBound = workBound };
        var reason = stats.Check(world);
        // an online match runs in step with its peers, in real time
        var pace = world.GetService<Game.Online.OnlineOptions>() is not null ? System.Diagnostics.Stopwatch.StartNew() : null;
        long frame = 0;
        while (reason == StopReason.None)
        {
            if (pace is not null)
            {
                var due = TimeSpan.FromSeconds(++frame * HeadlessHost.FixedStep);
                var wait = due - pace.Elapsed;
                if (wait > TimeSpan.Zero) Thread.Sleep(wait);
                else if (wait < TimeSpan.FromSeconds(-1)) frame = (long)(pace.Elapsed.TotalSeconds / HeadlessHost.FixedStep);
            }
            stats.BeginFrame();
            try { host.Step(); }
            catch (OutstandingWorkTimeoutException e)
            {
                // game time must not run ahead of the work it waits for: the run ends, saying which work hung
                world.Log.Error(e.Message);
                stats.Error = e.Message;
                stats.EndFrame();
                return WorkTimedOut;
            }
            stats.Count(HeadlessHost.FixedStep);
            recorder?.Record(world, HeadlessHost.FixedStep);
            reason = stats.Check(world);
            stats.EndFrame();
        }
        return reason == StopReason.Quit ? world.ExitCode : 0;
    }
}

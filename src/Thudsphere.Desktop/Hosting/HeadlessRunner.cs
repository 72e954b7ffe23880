using Thudsphere.Engine;
using Thudsphere.Engine.Hosting;
using Thudsphere.Game.Hosting;

namespace Thudsphere.Desktop.Hosting;

/// <summary>Steps the world on the fixed step as fast as the machine goes; never touches the window library.</summary>
public static class HeadlessRunner
{
    public static int Run(World world, RunStats stats)
    {
        var reason = stats.Check(world);
        while (reason == StopReason.None)
        {
            stats.BeginFrame();
            world.Step(HeadlessHost.FixedStep);
            stats.Count(HeadlessHost.FixedStep);
            reason = stats.Check(world);
            stats.EndFrame();
        }
        return reason == StopReason.Quit ? world.ExitCode : 0;
    }
}

using Thudsphere.Engine;
using Thudsphere.Engine.Hosting;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Host;

/// <summary>The end of a window run: the cloud saves that are out, or marked, complete (bounded) before the process ends.</summary>
public static class ExitDrain
{
    /// <summary>
    /// Waits as the menu's quit button does. The world keeps stepping meanwhile so the saves' completions can run; the
    /// window is gone, so nothing is drawn and a short sleep keeps the wait from spinning.
    /// </summary>
    public static void FinishSaves(World world)
    {
        var idle = CloudProfile.Of(world).WhenIdle(MainController.QuitWaitSeconds);
        while (!idle.IsCompleted)
        {
            world.Step(HeadlessHost.FixedStep);
            Thread.Sleep(2);
        }
    }
}

using Thudsphere.Engine;
using Thudsphere.Engine.Hosting;
using Thudsphere.Engine.UI;

namespace Thudsphere.Tests;

/// <summary>Presses on-screen controls and keys the way a player does: down one frame, up the next.</summary>
internal static class UiInput
{
    /// <summary>Presses and releases the primary pointer over the centre of the object's rectangle.</summary>
    public static void ClickCentre(this HeadlessHost host, GameObject target)
    {
        var (min, size) = target.RequireComponent<UIRect>().ScreenRect;
        host.World.Input.PointerPosition = min + size * 0.5f;
        host.World.Input.SetPointer(PointerButton.Primary, true);
        host.RunFrames(1);
        host.World.Input.SetPointer(PointerButton.Primary, false);
        host.RunFrames(1);
    }

    public static void Tap(this HeadlessHost host, Key key)
    {
        host.World.Input.Press(key);
        host.RunFrames(1);
        host.World.Input.Release(key);
        host.RunFrames(1);
    }
}

using System.Numerics;
using Thudsphere.Engine;

namespace Thudsphere.Game.Scripts;

/// <summary>Where a point of the world shows on the 1280×720 reference screen through a camera.</summary>
public static class ScreenPoint
{
    /// <summary>False when the point is behind the camera. The view fills the window's area on the reference screen.</summary>
    public static bool Project(Camera camera, Vector3 world, out Vector2 screen)
    {
        var t = camera.Transform;
        var d = world - t.Position;
        float z = Vector3.Dot(d, Vector3.Normalize(t.Forward));
        screen = default;
        if (z < 0.1f) return false;
        float x = Vector3.Dot(d, Vector3.Normalize(t.Right));
        float y = Vector3.Dot(d, Vector3.Normalize(t.Up));
        var ui = camera.World.UI;
        var centre = ui.ExtentMin + ui.ExtentSize * 0.5f;
        float k = ui.ExtentSize.Y * 0.5f / (MathF.Tan(Math.Clamp(camera.FieldOfView, 5f, 150f) * MathF.PI / 360f) * z);
        screen = new Vector2(centre.X + x * k, centre.Y - y * k);
        return true;
    }
}

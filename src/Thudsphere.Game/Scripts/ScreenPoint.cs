using System.Numerics;
using Thudsphere.Engine;
using Thudsphere.Engine.UI;

namespace Thudsphere.Game.Scripts;

/// <summary>Where a point of the world shows on the 1280×720 reference screen through a camera.</summary>
public static class ScreenPoint
{
    /// <summary>False when the point is behind the camera. The reference screen fills the window's height.</summary>
    public static bool Project(Camera camera, Vector3 world, out Vector2 screen)
    {
        var t = camera.Transform;
        var d = world - t.Position;
        float z = Vector3.Dot(d, Vector3.Normalize(t.Forward));
        screen = default;
        if (z < 0.1f) return false;
        float x = Vector3.Dot(d, Vector3.Normalize(t.Right));
        float y = Vector3.Dot(d, Vector3.Normalize(t.Up));
        float half = UIRect.ReferenceHeight * 0.5f;
        float k = half / (MathF.Tan(Math.Clamp(camera.FieldOfView, 5f, 150f) * MathF.PI / 360f) * z);
        screen = new Vector2(UIRect.ReferenceWidth * 0.5f + x * k, half - y * k);
        return true;
    }
}

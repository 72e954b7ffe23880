using System.Numerics;
using Thudsphere.Engine.UI;

namespace Thudsphere.Desktop.Interface;

/// <summary>The 1280×720 reference screen scaled uniformly into the window and centred in it.</summary>
internal readonly record struct UiScreen(float Scale, Vector2 Offset, int Width, int Height)
{
    /// <param name="size">The interface size: below 1 the screen shrinks about the window's centre.</param>
    public static UiScreen For(int width, int height, float size = 1f)
    {
        float s = MathF.Max(1e-3f, MathF.Min(width / UIRect.ReferenceWidth, height / UIRect.ReferenceHeight) * size);
        var offset = new Vector2((width - UIRect.ReferenceWidth * s) * 0.5f, (height - UIRect.ReferenceHeight * s) * 0.5f);
        return new UiScreen(s, offset, width, height);
    }

    public Vector2 ToWindow(Vector2 reference) => Offset + reference * Scale;
    public Vector2 ToReference(Vector2 window) => (window - Offset) / Scale;
}

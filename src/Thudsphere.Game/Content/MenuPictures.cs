using Thudsphere.Engine;

namespace Thudsphere.Game.Content;

/// <summary>The pictures the menu widgets draw themselves: the tab looks, made once.</summary>
public static class MenuPictures
{
    public const int TabWidth = 256;
    public const int TabHeight = 64;

    /// <summary>A selected tab: warm gold, lit from above.</summary>
    public static Picture ActiveTab { get; } = RoundedGradient("tab-active", TabWidth, TabHeight, 22f,
        Color.Rgb(0xffd866), Color.Rgb(0xff8a1c), Color.Rgb(0xfff3c0), 3f);

    /// <summary>An unselected tab: a dim slate that recedes behind the active one.</summary>
    public static Picture InactiveTab { get; } = RoundedGradient("tab-inactive", TabWidth, TabHeight, 22f,
        Color.Rgb(0x33427a, 235), Color.Rgb(0x1c2550, 235), Color.Rgb(0x6072b4), 2f);

    /// <summary>A rounded rectangle with a vertical gradient, a border and a soft gloss on its upper half.</summary>
    internal static Picture RoundedGradient(string name, int w, int h, float radius, Color top, Color bottom, Color border, float borderWidth)
    {
        var pic = new Picture(name, w, h);
        float hx = w * 0.5f, hy = h * 0.5f;
        for (int y = 0; y < h; y++)
        {
            var fill = Color.Lerp(top, bottom, y / (float)(h - 1));
            if (y < h * 0.45f) fill = Color.Lerp(fill, Color.White.WithAlpha(fill.A), 0.14f);
            for (int x = 0; x < w; x++)
            {
                float dx = MathF.Max(MathF.Abs(x + 0.5f - hx) - (hx - radius), 0f);
                float dy = MathF.Max(MathF.Abs(y + 0.5f - hy) - (hy - radius), 0f);
                float d = MathF.Sqrt(dx * dx + dy * dy) - radius; // below 0 inside
                float coverage = Math.Clamp(0.5f - d, 0f, 1f);
                if (coverage <= 0f) continue;
                var c = Color.Lerp(fill, border, Math.Clamp(d + borderWidth + 0.5f, 0f, 1f));
                pic.Set(x, y, c.WithAlpha((byte)(c.A * coverage)));
            }
        }
        pic.MarkChanged();
        return pic;
    }
}

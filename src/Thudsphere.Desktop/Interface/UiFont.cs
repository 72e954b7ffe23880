using System.Numerics;
using System.Text;
using Raylib_cs;
using Thudsphere.Engine;

namespace Thudsphere.Desktop.Interface;

/// <summary>The screens' font: a TrueType face loaded large with mipmaps and drawn scaled, or raylib's own as a fallback.</summary>
internal sealed unsafe class UiFont : IDisposable
{
    public const int BaseSize = 96;
    private readonly bool _owned;

    public UiFont(Log log)
    {
        var path = FontLocator.Find();
        if (path is not null)
        {
            var codepoints = Codepoints();
            Font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(Font) && Font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                _owned = true;
                var tex = Font.Texture;
                Rendering.Textures.Smooth(ref tex);
                Font.Texture = tex;
                log.Info($"Screen font: {path}");
                return;
            }
        }
        log.Warning("No TrueType font found in the usual font folders; the screens use the built-in font.");
        Font = Raylib.GetFontDefault();
    }

    public Font Font;

    /// <summary>Gap between letters at a size (the built-in face needs some, TrueType faces carry their own).</summary>
    public float Spacing(float size) => _owned ? 0f : size * 0.1f;

    /// <summary>Width and height of a null-terminated UTF-8 line at a size.</summary>
    public Vector2 Measure(byte[] utf8, float size)
    {
        fixed (byte* p = utf8) return Raylib.MeasureTextEx(Font, (sbyte*)p, size, Spacing(size));
    }

    public void Draw(byte[] utf8, Vector2 at, float size, Raylib_cs.Color color)
    {
        fixed (byte* p = utf8) Raylib.DrawTextEx(Font, (sbyte*)p, at, size, Spacing(size), color);
    }

    public static byte[] ToUtf8(ReadOnlySpan<char> text)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        int[] extra = [0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193,
            0x2212, 0x25B6, 0x25C0, 0x25CF, 0x2605, 0x2606, 0x2665, 0x2713, 0x2714, 0x2716, 0x00D7];
        foreach (int c in extra) if (!list.Contains(c)) list.Add(c);
        return list.ToArray();
    }

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(Font);
    }
}

using System.Numerics;
using System.Text;
using Raylib_cs;
using Thudsphere.Engine;

namespace Thudsphere.Desktop.Interface;

/// <summary>The screens' font: the built-in TrueType face (or an installed one) loaded large with mipmaps and drawn scaled, or raylib's own as a last resort.</summary>
internal sealed unsafe class UiFont : IDisposable
{
    public const int BaseSize = 96;
    private bool _owned;

    public UiFont(Log log)
    {
        var codepoints = Codepoints();
        var own = EmbeddedFont.Load(Face);
        if (own is not null && TryUse(Raylib.LoadFontFromMemory(".ttf", own, BaseSize, codepoints, codepoints.Length)))
        {
            log.Info($"Screen font: {Face} (built in)");
            return;
        }
        var path = FontLocator.Find();
        if (path is not null && TryUse(Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length)))
        {
            log.Info($"Screen font: {path}");
            return;
        }
        log.Warning("No TrueType font could be loaded; the screens use the built-in font.");
        Font = Raylib.GetFontDefault();
    }

    /// <summary>The face the game carries inside the executable.</summary>
    private const string Face = "Inter-Bold.ttf";

    private bool TryUse(Font loaded)
    {
        if (!Raylib.IsFontValid(loaded) || loaded.Texture.Id == Raylib.GetFontDefault().Texture.Id) return false;
        Font = loaded;
        _owned = true;
        var tex = Font.Texture;
        Rendering.Textures.Smooth(ref tex);
        Font.Texture = tex;
        return true;
    }

    public Font Font;

    /// <summary>The larger-text setting's factor on every text's size.</summary>
    public float TextScale { get; set; } = 1f;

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

using System.Numerics;
using System.Runtime.InteropServices;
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
        var own = (_rasterizing ?? Task.Run(Rasterize)).GetAwaiter().GetResult();
        _rasterizing = null;
        if (own is not null && TryUse(own.ToFont()))
        {
            Identity = "built in " + Face;
            log.Info($"Screen font: {Face} (built in)");
            return;
        }
        own?.Release();
        var path = FontLocator.Find();
        if (path is not null && TryUse(Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length)))
        {
            Identity = path;
            log.Info($"Screen font: {path}");
            return;
        }
        log.Warning("No TrueType font could be loaded; the screens use the built-in font.");
        Font = Raylib.GetFontDefault();
    }

    private const int GlyphPadding = 4;

    private static Task<Glyphs?>? _rasterizing;

    /// <summary>
    /// Starts rasterizing the built-in face's glyphs into an atlas image on the thread pool: CPU work only, so it runs
    /// while the world is made and the window opens, and the renderer then only uploads the atlas.
    /// </summary>
    public static void Prepare() => _rasterizing ??= Task.Run(Rasterize);

    /// <summary>The glyphs of a face at <see cref="BaseSize"/> and the atlas image they are packed into, in raylib's memory.</summary>
    private sealed class Glyphs(GlyphInfo* info, Rectangle* recs, int count, Image atlas)
    {
        public Font ToFont()
        {
            var font = new Font
            {
                BaseSize = BaseSize, GlyphCount = count, GlyphPadding = GlyphPadding,
                Recs = recs, Glyphs = info,
            };
            // the atlas holds coverage only; the driver reads it back as white with that alpha
            bool alphaOnly = atlas.Format == PixelFormat.UncompressedGrayscale;
            if (alphaOnly && !Rendering.GlNative.CanSwizzle) atlas = WhiteWithAlpha(atlas);
            font.Texture = Raylib.LoadTextureFromImage(atlas);
            if (alphaOnly && Rendering.GlNative.CanSwizzle) Rendering.GlNative.ReadAsWhiteWithAlpha(font.Texture.Id);
            Raylib.UnloadImage(atlas);
            return font;
        }

        /// <summary>Frees what was made, when the font is not used after all.</summary>
        public void Release()
        {
            Raylib.UnloadFontData(info, count);
            Raylib.MemFree(recs);
        }
    }

    private static Glyphs? Rasterize()
    {
        var bytes = EmbeddedFont.Load(Face);
        if (bytes is null) return null;
        var codepoints = Codepoints();
        GlyphInfo* info;
        fixed (byte* data = bytes)
        fixed (int* cp = codepoints)
            info = Raylib.LoadFontData(data, bytes.Length, BaseSize, cp, codepoints.Length, FontType.Default);
        if (info is null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(info, &recs, codepoints.Length, BaseSize, GlyphPadding, 0);
        // each glyph's own bitmap is in the atlas now; text is drawn from the atlas and measured from the metrics
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(info[i].Image);
            info[i].Image.Data = null;
        }
        return new Glyphs(info, recs, codepoints.Length, WithMipmaps(atlas, FilledHeight(recs, codepoints.Length, atlas.Height)));
    }

    /// <summary>
    /// The atlas comes square, but the glyphs fill its top rows only (909 of 2,048 for the built-in face): the power of
    /// two that holds them and their padding. The rows below are neither kept nor uploaded, half the atlas's memory.
    /// </summary>
    private static int FilledHeight(Rectangle* recs, int count, int height)
    {
        if (recs is null) return height;
        float bottom = 1;
        for (int i = 0; i < count; i++) bottom = MathF.Max(bottom, recs[i].Y + recs[i].Height + GlyphPadding);
        return Math.Min(height, (int)BitOperations.RoundUpToPowerOf2((uint)MathF.Ceiling(bottom)));
    }

    /// <summary>
    /// The alpha of the atlas's top <paramref name="height"/> rows with their mip chain, made here rather than by the
    /// GPU side (slow in a software rasterizer). Its grey is white throughout, so one byte a texel keeps all there is:
    /// half of the atlas's memory, on our side and the driver's.
    /// </summary>
    private static Image WithMipmaps(Image atlas, int height)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Mipmaps != 1 || atlas.Data is null) return atlas;
        int count = atlas.Width * height;
        var alpha = (byte*)NativeMemory.Alloc((nuint)count);
        var texels = (byte*)atlas.Data;
        for (int i = 0; i < count; i++) alpha[i] = texels[2 * i + 1];
        var chain = Rendering.Textures.WithMipmaps(alpha, atlas.Width, height, 1, PixelFormat.UncompressedGrayscale);
        NativeMemory.Free(alpha);
        Raylib.UnloadImage(atlas);
        return chain;
    }

    /// <summary>An alpha-only chain as white with that alpha, for a driver that cannot be told to read it so.</summary>
    private static Image WhiteWithAlpha(Image chain)
    {
        int bytes = 0;
        for (int l = 0, w = chain.Width, h = chain.Height; l < chain.Mipmaps; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) bytes += w * h;
        var data = (byte*)Raylib.MemAlloc((uint)(2 * bytes));
        var alpha = (byte*)chain.Data;
        for (int i = 0; i < bytes; i++)
        {
            data[2 * i] = 255;
            data[2 * i + 1] = alpha[i];
        }
        Raylib.UnloadImage(chain);
        return chain with { Data = data, Format = PixelFormat.UncompressedGrayAlpha };
    }

    /// <summary>The face the game carries inside the executable.</summary>
    private const string Face = "Inter-Bold.ttf";

    private bool TryUse(Font loaded)
    {
        if (!Raylib.IsFontValid(loaded) || loaded.Texture.Id == Raylib.GetFontDefault().Texture.Id) return false;
        Font = loaded;
        _owned = true;
        var tex = Font.Texture;
        // the built-in face comes with its mipmaps; a font raylib loaded has them made now
        if (tex.Mipmaps > 1) Rendering.Textures.Filter(tex);
        else Rendering.Textures.Smooth(ref tex);
        Font.Texture = tex;
        return true;
    }

    public Font Font;

    /// <summary>Which face is in use: the built-in one, a system font's path, or the library's own.</summary>
    public string Identity { get; private set; } = "default";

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

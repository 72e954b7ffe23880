using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Thudsphere.Desktop.Rendering;

/// <summary>Uploads RGBA pixels (top row first) as smooth-filtered textures.</summary>
internal static unsafe class Textures
{
    public static Texture2D Load(byte[] rgba, int width, int height)
    {
        Image chain;
        fixed (byte* p = rgba) chain = WithMipmaps(p, width, height, 4, PixelFormat.UncompressedR8G8B8A8);
        var tex = Raylib.LoadTextureFromImage(chain);
        Raylib.UnloadImage(chain);
        Filter(tex);
        return tex;
    }

    /// <summary>
    /// A copy of the pixels (<paramref name="channels"/> bytes each) with their mip chain, each level the 2×2 mean of
    /// the one above, in raylib's memory (unload it after the upload). Made here because a software rasterizer takes
    /// tens of milliseconds to make the chain on its side, a frame's hitch for every picture shown the first time.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Image WithMipmaps(byte* pixels, int width, int height, int channels, PixelFormat format)
    {
        int levels = 1;
        long size = (long)width * height * channels;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            size += (long)w * h * channels;
        }
        var data = (byte*)Raylib.MemAlloc((uint)size);
        long top = (long)width * height * channels;
        Buffer.MemoryCopy(pixels, data, size, top);
        byte* src = data, dst = data + top;
        for (int l = 1, sw = width, sh = height; l < levels; l++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            int right = sw > 1 ? channels : 0, down = sh > 1 ? sw * channels : 0;
            for (int y = 0; y < dh; y++)
            {
                byte* s = src + (long)y * 2 * sw * channels;
                byte* d = dst + (long)y * dw * channels;
                for (int x = 0; x < dw; x++, s += 2 * channels, d += channels)
                    for (int c = 0; c < channels; c++)
                        d[c] = (byte)((s[c] + s[c + right] + s[c + down] + s[c + down + right] + 2) >> 2);
            }
            src = dst;
            dst += (long)dw * dh * channels;
            sw = dw;
            sh = dh;
        }
        return new Image { Data = data, Width = width, Height = height, Mipmaps = levels, Format = format };
    }

    /// <summary>Trilinear filtering where there are mipmaps, clamped at the edges.</summary>
    public static void Filter(Texture2D tex)
    {
        Raylib.SetTextureFilter(tex, tex.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
    }

    public static void Update(ref Texture2D tex, byte[] rgba)
    {
        fixed (byte* p = rgba) Raylib.UpdateTexture(tex, p);
        Smooth(ref tex);
    }

    /// <summary>Mipmaps and trilinear filtering, so pictures and glyphs drawn small stay smooth.</summary>
    public static void Smooth(ref Texture2D tex)
    {
        Raylib.GenTextureMipmaps(ref tex);
        Filter(tex);
    }
}

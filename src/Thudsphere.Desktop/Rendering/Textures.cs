using Raylib_cs;

namespace Thudsphere.Desktop.Rendering;

/// <summary>Uploads RGBA pixels (top row first) as smooth-filtered textures.</summary>
internal static unsafe class Textures
{
    public static Texture2D Load(byte[] rgba, int width, int height)
    {
        Texture2D tex;
        fixed (byte* p = rgba)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Smooth(ref tex);
        return tex;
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
        Raylib.SetTextureFilter(tex, tex.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
    }
}

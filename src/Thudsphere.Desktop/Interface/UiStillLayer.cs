using Raylib_cs;
using Thudsphere.Desktop.Rendering;
using RColor = Raylib_cs.Color;

namespace Thudsphere.Desktop.Interface;

/// <summary>
/// The part of a menu screen that has stopped changing, from its opaque backdrop up, kept as a copy of the frame it
/// was drawn in. Later frames put the copy back as one opaque quad, pixel for pixel, instead of blending every panel
/// and card over the backdrop again: in software rendering that blending was most of a menu's frame. The copy is a
/// plain texture, not a render target, which the software rasterizer samples many times slower.
/// </summary>
internal sealed class UiStillLayer : IDisposable
{
    private Texture2D _texture;
    private bool _hasTexture;

    public static bool Available => GlNative.CanCopyFrame;

    /// <summary>Whether a copy of that size is kept.</summary>
    public bool Fits(int width, int height) => _hasTexture && _texture.Width == width && _texture.Height == height;

    /// <summary>Copies the frame drawn so far.</summary>
    public void Keep(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        if (!Fits(width, height))
        {
            Release();
            var blank = Raylib.GenImageColor(width, height, RColor.Black);
            _texture = Raylib.LoadTextureFromImage(blank);
            Raylib.UnloadImage(blank);
            // drawn one texel to one pixel: the nearest texel is the exact one
            Raylib.SetTextureFilter(_texture, TextureFilter.Point);
            Raylib.SetTextureWrap(_texture, TextureWrap.Clamp);
            _hasTexture = true;
        }
        GlNative.CopyFrame(_texture.Id, width, height);
    }

    /// <summary>Puts the kept copy back over the whole window, without blending.</summary>
    public void Draw(UiCanvas canvas)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // the copy's rows run bottom-up, as the frame holds them
        canvas.Quad(new Rectangle(0, 0, _texture.Width, _texture.Height), RColor.White, _texture.Id, flipV: true);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void Release()
    {
        if (!_hasTexture) return;
        Raylib.UnloadTexture(_texture);
        _hasTexture = false;
    }

    public void Dispose() => Release();
}

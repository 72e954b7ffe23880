using Raylib_cs;
using Thudsphere.Desktop.Rendering;
using Thudsphere.Engine.UI;
using RColor = Raylib_cs.Color;

namespace Thudsphere.Desktop.Interface;

/// <summary>
/// The UI that has stopped changing, kept as one texture and put back each frame in one pass instead of blending
/// every panel, shadow, border and picture again: in software rendering that blending was most of a menu's frame.
/// Over an opaque backdrop it is a copy of the frame drawn so far, put back pixel for pixel as one opaque quad.
/// Over the 3D scene the kept items are drawn, through a frame buffer made for that drawing and let go after, into a
/// texture that holds only the tiles they touch (<see cref="TileAtlas"/>: about a fifth of the screen in a match), and
/// put back, blended, on those tiles.
/// </summary>
internal sealed unsafe class UiStillLayer : IDisposable
{
    private const int Tile = 32;

    private Texture2D _texture;
    private bool _hasTexture;
    private bool _opaque;
    private bool[] _tiles = [];
    private int _columns, _rows, _width, _height;
    private readonly TileAtlas _atlas = new();

    /// <summary>Whether the frame drawn so far can be kept (<see cref="KeepFrame"/>); until a copy fails.</summary>
    public bool CanKeepFrame { get; private set; } = GlNative.CanCopyFrame;

    /// <summary>Whether items can be drawn into the texture (<see cref="Keep"/>); until that fails.</summary>
    public bool CanDrawInto { get; private set; } = true;

    /// <summary>Whether a copy of that size is kept.</summary>
    public bool Fits(int width, int height) => _hasTexture && _width == width && _height == height;

    /// <summary>Copies the frame drawn so far, which an opaque backdrop fills; false (and never again tried) when the driver refused.</summary>
    public bool KeepFrame(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        SizeGrid(width, height);
        Prepare(width, height);
        _opaque = true;
        CanKeepFrame = CanKeepFrame && GlNative.CopyFrame(_texture.Id, width, height);
        return CanKeepFrame;
    }

    /// <summary>Whether the run is being drawn only to learn the tiles it touches: each item's box goes to <see cref="Touch"/>.</summary>
    public bool Measuring { get; private set; }

    /// <summary>
    /// Keeps a run of items drawn over the scene: <paramref name="draw"/> draws it, once with nothing let through to
    /// learn the tiles it touches, then once for each rectangle of <see cref="TileAtlas"/> into a texture that holds
    /// only those. False when no frame buffer could be made for it.
    /// </summary>
    public bool Keep(int width, int height, Action draw)
    {
        Rlgl.DrawRenderBatchActive();
        SizeGrid(width, height);
        Array.Clear(_tiles);
        Measuring = true;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, 0, 0, 0);
        draw();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        GlNative.Flush();
        Measuring = false;
        _atlas.Pack(_tiles, _columns, _rows);
        Prepare(NotPowerOfTwo(_atlas.Width) * Tile, NotPowerOfTwo(_atlas.Height) * Tile, orLarger: true);
        uint frame = Rlgl.LoadFramebuffer();
        if (frame != 0) Rlgl.FramebufferAttach(frame, _texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (frame == 0 || !Rlgl.FramebufferComplete(frame))
        {
            if (frame != 0) Rlgl.UnloadFramebuffer(frame);
            CanDrawInto = false;
            return false;
        }
        var target = new RenderTexture2D { Id = frame, Texture = _texture };
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        Rlgl.EnableScissorTest();
        for (int i = 0; i < _atlas.Count; i++)
        {
            var (c0, r0, c1, r1, atC, atR) = _atlas.Rect(i);
            // whole tiles moved: every pixel lands where it would on the screen, moved by whole pixels
            Rlgl.PushMatrix();
            Rlgl.Translatef((atC - c0) * Tile, (atR - r0) * Tile, 0);
            // the frame buffer's rows run bottom-up
            Rlgl.Scissor(atC * Tile, _texture.Height - (atR + r1 - r0 + 1) * Tile, (c1 - c0 + 1) * Tile, (r1 - r0 + 1) * Tile);
            draw();
            Rlgl.DrawRenderBatchActive();
            GlNative.Flush();
            Rlgl.PopMatrix();
        }
        Rlgl.DisableScissorTest();
        Raylib.EndTextureMode();
        // the texture stays: with nothing else attached, nothing else goes with the frame
        Rlgl.UnloadFramebuffer(frame);
        _opaque = false;
        return true;
    }

    /// <summary>Marks the tiles a box drawn while <see cref="Measuring"/> touches.</summary>
    public void Touch((float X0, float Y0, float X1, float Y1) box)
    {
        int c0 = Math.Max(0, (int)MathF.Floor(box.X0) / Tile), c1 = Math.Min(_columns - 1, (int)MathF.Ceiling(box.X1) / Tile);
        int r0 = Math.Max(0, (int)MathF.Floor(box.Y0) / Tile), r1 = Math.Min(_rows - 1, (int)MathF.Ceiling(box.Y1) / Tile);
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++) _tiles[r * _columns + c] = true;
    }

    /// <summary>Puts the kept texture back: over a backdrop as one unblended quad, over the scene on its tiles.</summary>
    public void Draw(UiCanvas canvas)
    {
        if (!_opaque)
        {
            DrawTiles(canvas);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // the copy's rows run bottom-up, as the frame holds them
        canvas.Quad(new Rectangle(0, 0, _texture.Width, _texture.Height), RColor.White, _texture.Id, flipV: true);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>One quad for each run of touched tiles along a row, from where the atlas put its rectangle.</summary>
    private void DrawTiles(UiCanvas canvas)
    {
        float w = _texture.Width, h = _texture.Height;
        for (int r = 0; r < _rows; r++)
            for (int c = 0; c < _columns; c++)
            {
                int rect = _atlas.RectOf(c, r);
                if (rect < 0) continue;
                // touching tiles are one group, so a run along a row is all in one rectangle
                int end = c;
                while (end + 1 < _columns && _atlas.RectOf(end + 1, r) == rect) end++;
                var (c0, r0, _, _, atC, atR) = _atlas.Rect(rect);
                float x0 = c * Tile, y0 = r * Tile, x1 = MathF.Min(_width, (end + 1) * Tile), y1 = MathF.Min(_height, (r + 1) * Tile);
                float dx = (atC - c0) * Tile, dy = (atR - r0) * Tile;
                canvas.Quad(new Rectangle(x0, y0, x1 - x0, y1 - y0), RColor.White, _texture.Id,
                    (x0 + dx) / w, 1 - (y0 + dy) / h, (x1 + dx) / w, 1 - (y1 + dy) / h);
                c = end;
            }
    }

    // the software rasterizer compiles its pixel shaders apart for textures whose sides are powers of two (each a
    // few hundred KB): a side of one more tile keeps the one the window-sized texture used
    private static int NotPowerOfTwo(int tiles)
    {
        while ((tiles & (tiles - 1)) == 0) tiles++;
        return tiles;
    }

    private void SizeGrid(int width, int height)
    {
        if (_width == width && _height == height) return;
        (_width, _height) = (width, height);
        _columns = (width + Tile - 1) / Tile;
        _rows = (height + Tile - 1) / Tile;
        _tiles = new bool[_columns * _rows];
    }

    // a texture made anew each time the kept run changes left the driver's heap higher each time: one that is large
    // enough is kept
    private void Prepare(int width, int height, bool orLarger = false)
    {
        if (_hasTexture && (_texture.Width == width && _texture.Height == height
            || orLarger && !_opaque && _texture.Width >= width && _texture.Height >= height)) return;
        Release();
        // no pixels to start with: every use draws or copies the whole of it first
        _texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        // drawn one texel to one pixel: the nearest texel is the exact one
        Raylib.SetTextureFilter(_texture, TextureFilter.Point);
        Raylib.SetTextureWrap(_texture, TextureWrap.Clamp);
        _hasTexture = true;
    }

    private void Release()
    {
        if (!_hasTexture) return;
        Raylib.UnloadTexture(_texture);
        _hasTexture = false;
    }

    public void Dispose() => Release();
}

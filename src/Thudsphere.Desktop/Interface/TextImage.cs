using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Thudsphere.Engine.UI;
using EColor = Thudsphere.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Thudsphere.Desktop.Interface;

/// <summary>
/// A UI text drawn once, with its outline, into a texture at the window's scale; each frame then costs one quad.
/// Drawn again only when the text's lines, size, colours, alignment or the window's scale change. The texture
/// holds premultiplied colour, as the UI pass blends. It is drawn into a render target and then copied into a
/// plain texture: the software rasterizer samples a render target's texture many times slower.
/// </summary>
internal sealed unsafe class TextImage : IDisposable
{
    private readonly TextLayout _layout = new();
    private Texture2D _texture;
    private bool _hasTexture;
    private int _layoutVersion = -1;
    private float _scale = -1;
    private EColor _color;
    private EColor? _outline;
    private TextAlign _align;

    public int SeenFrame;

    /// <summary>Counts the drawings: a new one may reuse the old texture's id.</summary>
    public int Version { get; private set; }

    /// <summary>Size of the drawn block in window pixels, and where the text's first line starts inside it.</summary>
    public Vector2 Size { get; private set; }
    public float Margin { get; private set; }
    public Texture2D Texture => _texture;
    public bool IsEmpty => !_hasTexture;

    /// <summary>Brings the texture up to date; returns false when there is nothing to draw.</summary>
    public bool Update(UIText text, float referenceWidth, float scale, UiFont font, TextImageCache? kept = null)
    {
        _layout.Update(text, referenceWidth, font);
        if (_layout.Version == _layoutVersion && scale == _scale && text.Color == _color && text.Outline == _outline && text.Align == _align)
            return _hasTexture;
        _layoutVersion = _layout.Version;
        _scale = scale;
        _color = text.Color;
        _outline = text.Outline;
        _align = text.Align;
        Render(text, scale, font, kept);
        Version++;
        return _hasTexture;
    }

    private void Render(UIText text, float scale, UiFont font, TextImageCache? kept)
    {
        float size = _layout.FontSize * scale;
        float lineHeight = size * TextLayout.LineHeight;
        float outline = text.Outline is { A: > 0 } ? MathF.Max(1f, size * 0.06f) : 0f;
        Margin = MathF.Ceiling(outline + 1);
        float widest = 0;
        for (int i = 0; i < _layout.Widths.Count; i++) widest = MathF.Max(widest, _layout.Widths[i] * scale);
        int w = (int)MathF.Ceiling(widest + Margin * 2);
        int h = (int)MathF.Ceiling(lineHeight * _layout.Lines.Count + Margin * 2);
        Size = new Vector2(w, h);
        Release();
        if (widest <= 0 || size < 1f) return;
        var key = kept is { Collecting: true } ? Describe(text, scale) : null;
        if (key is not null && kept!.TryTake(key, w, h, out var pixels))
        {
            fixed (byte* p = pixels)
                Finish(Raylib.LoadTextureFromImage(new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }));
            return;
        }

        var target = Raylib.LoadRenderTexture(w, h);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        // colour blended as usual, coverage accumulated plainly: the result is premultiplied
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        var main = new RColor(text.Color.R, text.Color.G, text.Color.B, text.Color.A);
        var o = text.Outline ?? default;
        var edge = new RColor(o.R, o.G, o.B, (byte)(o.A * text.Color.A / 255));
        float y = Margin + (lineHeight - size) * 0.5f;
        for (int i = 0; i < _layout.Lines.Count; i++, y += lineHeight)
        {
            float lw = _layout.Widths[i] * scale;
            float x = text.Align switch
            {
                TextAlign.Left => Margin,
                TextAlign.Right => w - Margin - lw,
                _ => (w - lw) * 0.5f,
            };
            var at = new Vector2(MathF.Round(x), MathF.Round(y));
            var line = _layout.Lines[i];
            if (outline > 0)
            {
                // thick outlines need more steps around, and a ring halfway in, to stay round
                int steps = outline > 2.5f ? 16 : 8;
                for (int ring = outline > 2.5f ? 2 : 1; ring >= 1; ring--)
                    for (int k = 0; k < steps; k++)
                    {
                        float a = k * MathF.Tau / steps;
                        font.Draw(line, at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (outline * ring / (outline > 2.5f ? 2f : 1f)), size, edge);
                    }
            }
            font.Draw(line, at, size, main);
        }
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        // rows stay bottom-up as the target holds them, so the quad still flips
        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.UnloadRenderTexture(target);
        if (key is not null && image.Format == PixelFormat.UncompressedR8G8B8A8 && image.Mipmaps == 1)
            kept!.Drawn(key, w, h, new ReadOnlySpan<byte>(image.Data, w * h * 4).ToArray());
        Finish(Raylib.LoadTextureFromImage(image));
        Raylib.UnloadImage(image);
    }

    /// <summary>Everything the image's pixels follow from, as one string (its key in the kept images).</summary>
    private string Describe(UIText text, float scale)
    {
        var b = new StringBuilder();
        var (c, o) = (text.Color, text.Outline);
        b.Append(CultureInfo.InvariantCulture, $"{_layout.FontSize:R}|{scale:R}|{c.R},{c.G},{c.B},{c.A}|");
        if (o is { } edge) b.Append(CultureInfo.InvariantCulture, $"{edge.R},{edge.G},{edge.B},{edge.A}");
        b.Append('|').Append((int)text.Align);
        for (int i = 0; i < _layout.Lines.Count; i++)
        {
            var line = _layout.Lines[i];
            int length = Array.IndexOf(line, (byte)0);
            b.Append(CultureInfo.InvariantCulture, $"|{_layout.Widths[i]:R}:").Append(Encoding.UTF8.GetString(line, 0, length < 0 ? line.Length : length));
        }
        return b.ToString();
    }

    private void Finish(Texture2D texture)
    {
        _texture = texture;
        Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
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

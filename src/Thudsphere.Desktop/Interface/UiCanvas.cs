using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Thudsphere.Desktop.Interface;

/// <summary>
/// Tessellates UI shapes into triangles on the batched path: rounded rectangles (circles and pills are the
/// fully rounded case), bands along their edge (borders, rings, the focus ring) and soft drop shadows, each with a
/// one-pixel fading fringe for smooth edges. Colours are premultiplied, the UI pass blends that way.
/// Everything goes out as quads (a triangle repeats its last corner): the batch starts every new draw as quads
/// and forgets its texture when the mode changes.
/// </summary>
internal sealed class UiCanvas
{
    private const int MaxPoints = 4 * 17;
    private readonly Vector2[] _p = new Vector2[MaxPoints];
    private readonly Vector2[] _n = new Vector2[MaxPoints];
    private readonly uint _white = Rlgl.GetTextureIdDefault();
    private readonly Vector2[] _centres = new Vector2[4];
    private int _count;
    private int _segs;
    private float _radius;
    private Rectangle _rect;
    private Rectangle _hideAcross, _hideDown;

    public static RColor Premultiply(RColor c) => new((byte)(c.R * c.A / 255), (byte)(c.G * c.A / 255), (byte)(c.B * c.A / 255), c.A);

    public static RColor Fade(RColor premultiplied, float f) => new(
        (byte)(premultiplied.R * f), (byte)(premultiplied.G * f), (byte)(premultiplied.B * f), (byte)(premultiplied.A * f));

    /// <summary>A plain quad: rectangles without rounding need no fringe.</summary>
    public void Quad(Rectangle r, RColor c, uint texture = 0, bool flipV = false) =>
        Quad(r, c, texture, 0, flipV ? 1 : 0, 1, flipV ? 0 : 1);

    /// <summary>A plain quad showing the part of a texture between the given corners.</summary>
    public void Quad(Rectangle r, RColor c, uint texture, float u0, float v0, float u1, float v1)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture == 0 ? _white : texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Corner(r.X, r.Y, u0, v0); Corner(r.X, r.Y + r.Height, u0, v1);
        Corner(r.X + r.Width, r.Y + r.Height, u1, v1); Corner(r.X + r.Width, r.Y, u1, v0);
        Rlgl.End();
    }

    /// <summary>While on, the box around every corner drawn is kept (<see cref="Bounds"/>).</summary>
    public bool Tracking;

    private float _minX, _minY, _maxX, _maxY;

    /// <summary>The box around the corners drawn since <see cref="ResetBounds"/>, or null when none were.</summary>
    public (float X0, float Y0, float X1, float Y1)? Bounds => _maxX >= _minX ? (_minX, _minY, _maxX, _maxY) : null;

    public void ResetBounds()
    {
        _minX = _minY = float.MaxValue;
        _maxX = _maxY = float.MinValue;
    }

    private void Track(float x, float y)
    {
        if (!Tracking) return;
        _minX = MathF.Min(_minX, x);
        _minY = MathF.Min(_minY, y);
        _maxX = MathF.Max(_maxX, x);
        _maxY = MathF.Max(_maxY, y);
    }

    private void Corner(float x, float y, float u, float v)
    {
        Track(x, y);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(x, y);
    }

    /// <summary>A filled rounded rectangle, optionally showing a texture stretched over its rectangle.</summary>
    public void Fill(Rectangle r, float radius, RColor c, uint texture = 0)
    {
        Outline(r, radius);
        Rlgl.CheckRenderBatchLimit(_count * 4 + 12 + 4 * 4 * (_segs + 1));
        Rlgl.SetTexture(texture == 0 ? _white : texture);
        Rlgl.Begin(DrawMode.Quads);
        Interior(0.5f, c, r);
        var clear = new RColor(0, 0, 0, 0);
        for (int i = 0; i < _count; i++)
        {
            int j = (i + 1) % _count;
            var a = _p[i] - _n[i] * 0.5f;
            var b = _p[j] - _n[j] * 0.5f;
            Vertex(a, c, r); Vertex(b, c, r); Vertex(_p[j] + _n[j] * 0.5f, clear, r); Vertex(_p[i] + _n[i] * 0.5f, clear, r);
        }
        Rlgl.End();
    }

    /// <summary>A band of the given width just inside the edge of a rounded rectangle.</summary>
    public void Stroke(Rectangle r, float radius, float width, RColor c)
    {
        Outline(r, radius);
        Rlgl.CheckRenderBatchLimit(_count * 12);
        Rlgl.SetTexture(_white);
        Rlgl.Begin(DrawMode.Quads);
        var clear = new RColor(0, 0, 0, 0);
        float w = MathF.Max(width, 1f);
        for (int i = 0; i < _count; i++)
        {
            int j = (i + 1) % _count;
            // from outside in: fringe, solid band, fringe
            Band(i, j, 0.5f, -0.5f, clear, c);
            Band(i, j, -0.5f, 0.5f - w, c, c);
            Band(i, j, 0.5f - w, -0.5f - w, c, clear);
        }
        Rlgl.End();
    }

    /// <summary>A soft shadow a little below the shape, fading out over a blur that grows with its height.</summary>
    /// <param name="underOpaque">An opaque fill of the same shape goes over it: the shadow's inside it is not drawn.</param>
    public void Shadow(Rectangle r, float radius, float strength, bool underOpaque = false)
    {
        float blur = 3f + r.Height * 0.16f;
        var shifted = new Rectangle(r.X, r.Y + blur * 0.45f, r.Width, r.Height);
        Outline(shifted, radius);
        Rlgl.CheckRenderBatchLimit(_count * 4 + 12 + 4 * 4 * (_segs + 1));
        Rlgl.SetTexture(_white);
        Rlgl.Begin(DrawMode.Quads);
        var dark = new RColor((byte)0, (byte)0, (byte)0, (byte)(255 * Math.Clamp(strength, 0f, 1f)));
        var clear = new RColor(0, 0, 0, 0);
        // the fade's inner edge goes no deeper than the corners' radius: deeper, the corner's quads cross over its
        // centre and their overlaps show as dark rays under the shape's corners
        float inset = MathF.Min(blur * 0.5f, Math.Clamp(radius, 0f, MathF.Min(r.Width, r.Height) * 0.5f));
        if (underOpaque)
        {
            // what the fill's inside covers: its middle band across, and its middle from top to bottom
            float round = MathF.Max(Math.Clamp(radius, 0f, MathF.Min(r.Width, r.Height) * 0.5f), 0.5f);
            _hideAcross = new Rectangle(r.X + 0.5f, r.Y + round, r.Width - 1f, r.Height - 2f * round);
            _hideDown = new Rectangle(r.X + round, r.Y + 0.5f, r.Width - 2f * round, r.Height - 1f);
        }
        Interior(inset, dark, default, underOpaque);
        for (int i = 0; i < _count; i++)
            Band(i, (i + 1) % _count, blur * 0.5f, -inset, clear, dark);
        Rlgl.End();
    }

    /// <summary>
    /// The outline's inside, <paramref name="inset"/> in from its edge: three rectangles across and a small fan in
    /// each corner. A fan from the middle would cost the software rasterizer dearly: its long thin triangles each
    /// cross the whole shape, and every tile an edge crosses is tested pixel by pixel.
    /// </summary>
    private void Interior(float inset, RColor c, Rectangle uvRect, bool hide = false)
    {
        var r = _rect;
        float rad = MathF.Max(_radius, inset);
        float xl = r.X + rad, xr = r.X + r.Width - rad, yt = r.Y + rad, yb = r.Y + r.Height - rad;
        float x0 = r.X + inset, x1 = r.X + r.Width - inset, y0 = yt;
        // a shadow's middle starts where the fill over it stops covering it
        if (hide && x0 >= _hideAcross.X && x1 <= _hideAcross.X + _hideAcross.Width && y0 >= _hideAcross.Y)
            y0 = MathF.Max(y0, _hideAcross.Y + _hideAcross.Height);
        Box(x0, y0, x1, yb, c, uvRect);
        if (!(hide && Hidden(xl, r.Y + inset, xr, yt))) Box(xl, r.Y + inset, xr, yt, c, uvRect);
        Box(xl, yb, xr, r.Y + r.Height - inset, c, uvRect);
        if (_radius <= inset) return;
        float reach = _radius - inset;
        for (int corner = 0; corner < 4; corner++)
        {
            var centre = _centres[corner];
            if (hide && Hidden(centre.X - reach, centre.Y - reach, centre.X + reach, centre.Y + reach)) continue;
            int first = corner * (_segs + 1);
            for (int k = first; k < first + _segs; k++)
            {
                var a = _p[k] - _n[k] * inset;
                var b = _p[k + 1] - _n[k + 1] * inset;
                Vertex(centre, c, uvRect); Vertex(b, c, uvRect); Vertex(a, c, uvRect); Vertex(a, c, uvRect);
            }
        }
    }

    /// <summary>Whether a box lies wholly under the opaque fill's inside.</summary>
    private bool Hidden(float x0, float y0, float x1, float y1) => Within(_hideAcross, x0, y0, x1, y1) || Within(_hideDown, x0, y0, x1, y1);

    private static bool Within(Rectangle h, float x0, float y0, float x1, float y1) =>
        x0 >= h.X && y0 >= h.Y && x1 <= h.X + h.Width && y1 <= h.Y + h.Height;

    private void Box(float x0, float y0, float x1, float y1, RColor c, Rectangle uvRect)
    {
        if (x1 <= x0 || y1 <= y0) return;
        Vertex(new Vector2(x0, y0), c, uvRect); Vertex(new Vector2(x0, y1), c, uvRect);
        Vertex(new Vector2(x1, y1), c, uvRect); Vertex(new Vector2(x1, y0), c, uvRect);
    }

    /// <summary>A quad between offsets <paramref name="outer"/> and <paramref name="inner"/> along the edge normals.</summary>
    private void Band(int i, int j, float outer, float inner, RColor outerColor, RColor innerColor)
    {
        var ao = _p[i] + _n[i] * outer;
        var bo = _p[j] + _n[j] * outer;
        var ai = _p[i] + _n[i] * inner;
        var bi = _p[j] + _n[j] * inner;
        var none = default(Rectangle);
        Vertex(ai, innerColor, none); Vertex(bi, innerColor, none); Vertex(bo, outerColor, none); Vertex(ao, outerColor, none);
    }

    private void Vertex(Vector2 p, RColor c, Rectangle uvRect)
    {
        Track(p.X, p.Y);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        if (uvRect.Width > 0) Rlgl.TexCoord2f((p.X - uvRect.X) / uvRect.Width, (p.Y - uvRect.Y) / uvRect.Height);
        else Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>The edge points, clockwise on screen from the top-left corner's arc, with their outward normals.</summary>
    private void Outline(Rectangle r, float radius)
    {
        radius = Math.Clamp(radius, 0f, MathF.Min(r.Width, r.Height) * 0.5f);
        int segs = Math.Clamp((int)MathF.Ceiling(radius / 2.5f), 1, 16);
        _count = 0;
        _rect = r;
        _radius = radius;
        _segs = segs;
        _centres[0] = new Vector2(r.X + radius, r.Y + radius);
        _centres[1] = new Vector2(r.X + r.Width - radius, r.Y + radius);
        _centres[2] = new Vector2(r.X + r.Width - radius, r.Y + r.Height - radius);
        _centres[3] = new Vector2(r.X + radius, r.Y + r.Height - radius);
        // corners: top-left (180°..270°), top-right (270°..360°), bottom-right (0°..90°), bottom-left (90°..180°), y down
        Arc(r.X + radius, r.Y + radius, radius, MathF.PI, segs);
        Arc(r.X + r.Width - radius, r.Y + radius, radius, MathF.PI * 1.5f, segs);
        Arc(r.X + r.Width - radius, r.Y + r.Height - radius, radius, 0f, segs);
        Arc(r.X + radius, r.Y + r.Height - radius, radius, MathF.PI * 0.5f, segs);
    }

    private void Arc(float cx, float cy, float radius, float start, int segs)
    {
        for (int k = 0; k <= segs; k++)
        {
            float a = start + MathF.PI * 0.5f * k / segs;
            var n = new Vector2(MathF.Cos(a), MathF.Sin(a));
            _p[_count] = new Vector2(cx, cy) + n * radius;
            _n[_count] = n;
            _count++;
        }
    }
}

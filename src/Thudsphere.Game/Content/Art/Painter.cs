/*
 * Paints shapes into a Picture by coverage. Most shape methods build a small struct that measures
 * signed distance to an outline and pass it to Paint with a box that bounds it; Paint turns
 * distance into coverage for each pixel in the box and blends in the brush's colour. Fill,
 * ClipToCircle and DrawPicture skip that path and work on pixels directly. The picture holds the
 * only state, so call order is layering order: later shapes land on top, and a clip affects only
 * what is already painted.
 */
using System.Numerics;
using Thudsphere.Engine;

namespace Thudsphere.Game.Content.Art;

/// <summary>Anti-aliased 2D painting into a picture: circles, ellipses, rounded boxes, polygons, lines and arcs.</summary>
/// <remarks>Coordinates are in pixels, pixel centres at +0.5. Each shape is a signed distance, so edges get one pixel of soft coverage.</remarks>
public static class Painter
{
    /// <summary>
    /// Writes through Set with no coverage step, sampling the brush at pixel centres as Paint does,
    /// so a gradient lines up between the two.
    /// </summary>
    public static void Fill(this Picture p, Brush brush)
    {
        for (int y = 0; y < p.Height; y++)
            for (int x = 0; x < p.Width; x++)
                p.Set(x, y, brush.At(x + 0.5f, y + 0.5f));
    }

    public static void FillRect(this Picture p, float x, float y, float w, float h, Brush brush) =>
        FillRoundRect(p, x, y, w, h, 0, brush);

    public static void FillCircle(this Picture p, float cx, float cy, float r, Brush brush) =>
        Paint(p, new Circle(cx, cy, r), cx - r, cy - r, cx + r, cy + r, brush);

    /// <summary>A circle outline of the given stroke width centred on radius r.</summary>
    public static void Ring(this Picture p, float cx, float cy, float r, float width, Brush brush)
    {
        // Half the stroke lies outside r, so the box must reach that far: r 10 and width 4 reach
        // 12.
        float o = r + width / 2;
        Paint(p, new RingShape(cx, cy, r, width / 2), cx - o, cy - o, cx + o, cy + o, brush);
    }

    /// <summary>An ellipse turned by angle radians (clockwise on screen).</summary>
    public static void FillEllipse(this Picture p, float cx, float cy, float rx, float ry, Brush brush, float angle = 0)
    {
        // A turned ellipse never reaches past its larger radius, so this square bounds it at any
        // angle.
        float m = MathF.Max(rx, ry);
        Paint(p, new Ellipse(cx, cy, rx, ry, angle), cx - m, cy - m, cx + m, cy + m, brush);
    }

    /// <summary>An ellipse outline of the given stroke width.</summary>
    public static void StrokeEllipse(this Picture p, float cx, float cy, float rx, float ry, float width, Brush brush, float angle = 0)
    {
        float m = MathF.Max(rx, ry) + width;
        Paint(p, new EllipseRing(new Ellipse(cx, cy, rx, ry, angle), width / 2), cx - m, cy - m, cx + m, cy + m, brush);
    }

    /// <summary>
    /// The radius is capped at half the shorter side: a 40 by 10 box with radius 8 gets 5, which
    /// makes fully round ends.
    /// </summary>
    public static void FillRoundRect(this Picture p, float x, float y, float w, float h, float radius, Brush brush) =>
        Paint(p, new RoundBox(x + w / 2, y + h / 2, w / 2, h / 2, MathF.Min(radius, MathF.Min(w, h) / 2)), x, y, x + w, y + h, brush);

    /// <summary>A straight stroke with round ends.</summary>
    public static void Line(this Picture p, float x0, float y0, float x1, float y1, float width, Brush brush)
    {
        float h = width / 2;
        Paint(p, new Segment(x0, y0, x1, y1, h), MathF.Min(x0, x1) - h, MathF.Min(y0, y1) - h,
            MathF.Max(x0, x1) + h, MathF.Max(y0, y1) + h, brush);
    }

    /// <summary>A stroke along a circle from angle a0 to a1 (radians, 0 = right, growing clockwise on screen), round ends.</summary>
    public static void Arc(this Picture p, float cx, float cy, float r, float a0, float a1, float width, Brush brush)
    {
        float o = r + width / 2;
        Paint(p, new ArcShape(cx, cy, r, a0, a1, width / 2), cx - o, cy - o, cx + o, cy + o, brush);
    }

    /// <summary>A filled polygon (even-odd rule) from its corner points.</summary>
    public static void FillPolygon(this Picture p, ReadOnlySpan<Vector2> points, Brush brush)
    {
        // Fewer than three points enclose no area, and an empty list would send the MaxValue and
        // MinValue starting bounds to Paint.
        if (points.Length < 3) return;
        // A span cannot be a field of an ordinary struct such as Polygon, so the points are copied
        // to an array.
        var pts = points.ToArray();
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var v in pts)
        {
            x0 = MathF.Min(x0, v.X); y0 = MathF.Min(y0, v.Y);
            x1 = MathF.Max(x1, v.X); y1 = MathF.Max(y1, v.Y);
        }
        Paint(p, new Polygon(pts), x0, y0, x1, y1, brush);
    }

    /// <summary>A filled polygon from a flat list of x, y pairs.</summary>
    public static void FillPolygon(this Picture p, Brush brush, params float[] xy)
    {
        // Integer division drops an unpaired last number: seven values give three points.
        Span<Vector2> pts = stackalloc Vector2[xy.Length / 2];
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        FillPolygon(p, pts, brush);
    }

    /// <summary>A five-pointed star, one point straight up.</summary>
    public static void FillStar(this Picture p, float cx, float cy, float outer, float inner, Brush brush, int points = 5)
    {
        Span<Vector2> pts = stackalloc Vector2[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            // Starts straight up, since y grows downwards, and steps half the angle between tips,
            // alternating outer and inner radius. Five points give ten corners 36 degrees apart.
            float a = -MathF.PI / 2 + i * MathF.PI / points;
            float r = (i & 1) == 0 ? outer : inner;
            pts[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        FillPolygon(p, pts, brush);
    }

    /// <summary>Keeps only what lies inside the circle (soft edge); everything outside turns transparent.</summary>
    public static void ClipToCircle(this Picture p, float cx, float cy, float r)
    {
        var px = p.Pixels;
        for (int y = 0; y < p.Height; y++)
            for (int x = 0; x < p.Width; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                // With r 10, a pixel centre 9.5 away keeps everything, 10 keeps half and 10.5
                // nothing.
                float cover = Math.Clamp(r + 0.5f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                if (cover >= 1f) continue;
                // Pixels are four bytes each, row by row, with alpha last. Only alpha is scaled,
                // so clipping twice thins the soft edge further.
                int i = (y * p.Width + x) * 4 + 3;
                px[i] = (byte)(px[i] * cover);
            }
    }

    /// <summary>Lays another picture over this one at an offset, respecting its transparency.</summary>
    public static void DrawPicture(this Picture p, Picture src, int ox = 0, int oy = 0)
    {
        for (int y = 0; y < src.Height; y++)
            for (int x = 0; x < src.Width; x++)
            {
                var c = src.Get(x, y);
                if (c.A > 0) p.Blend(x + ox, y + oy, c);
            }
    }

    /// <summary>
    /// Distance is in pixels: negative inside, zero on the outline, positive outside. Paint relies
    /// on that sign and scale.
    /// </summary>
    private interface IShape { float Distance(float x, float y); }

    /// <summary>
    /// Generic over the shape, so the structs are not boxed for the per-pixel calls.
    /// </summary>
    private static void Paint<T>(Picture p, T shape, float x0, float y0, float x1, float y1, Brush brush) where T : IShape
    {
        // The box grows by a pixel for the soft edge, then is cut to the picture. A shape wholly
        // outside leaves first above last, so the loops do not run.
        int ix0 = Math.Max(0, (int)MathF.Floor(x0) - 1), iy0 = Math.Max(0, (int)MathF.Floor(y0) - 1);
        int ix1 = Math.Min(p.Width - 1, (int)MathF.Ceiling(x1) + 1), iy1 = Math.Min(p.Height - 1, (int)MathF.Ceiling(y1) + 1);
        for (int y = iy0; y <= iy1; y++)
            for (int x = ix0; x <= ix1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                // Half a pixel inside gives full coverage, the outline itself 0.5, and half a
                // pixel outside none.
                float cover = 0.5f - shape.Distance(px, py);
                if (cover <= 0) continue;
                p.Blend(x, y, brush.At(px, py), MathF.Min(cover, 1f));
            }
    }

    private readonly struct Circle(float cx, float cy, float r) : IShape
    {
        public float Distance(float x, float y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;
    }

    private readonly struct RingShape(float cx, float cy, float r, float half) : IShape
    {
        public float Distance(float x, float y) => MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - half;
    }

    private readonly struct Ellipse(float cx, float cy, float rx, float ry, float angle) : IShape
    {
        private readonly float _c = MathF.Cos(angle), _s = MathF.Sin(angle);

        public float Distance(float x, float y)
        {
            float dx = x - cx, dy = y - cy;
            // Turns the point back by the angle, into the ellipse's own axes.
            float lx = dx * _c + dy * _s, ly = -dx * _s + dy * _c;
            // k0 is 1 on the outline; dividing by k1 rescales it to approximate pixels. Radii 10
            // and 5 at (12, 0): k0 1.2, k1 0.12, distance 2.
            float k0 = MathF.Sqrt(lx * lx / (rx * rx) + ly * ly / (ry * ry));
            float k1 = MathF.Sqrt(lx * lx / (rx * rx * rx * rx) + ly * ly / (ry * ry * ry * ry));
            // At the centre both terms are zero, so the division is replaced by the depth to the
            // nearest edge.
            return k1 <= 1e-6f ? -MathF.Min(rx, ry) : k0 * (k0 - 1) / k1;
        }
    }

    private readonly struct EllipseRing(Ellipse e, float half) : IShape
    {
        public float Distance(float x, float y) => MathF.Abs(e.Distance(x, y)) - half;
    }

    private readonly struct RoundBox(float cx, float cy, float hw, float hh, float r) : IShape
    {
        public float Distance(float x, float y)
        {
            // Measures from the inner box left after taking r off each side. Half-sizes 10 and 5
            // with r 2, at 12 right of centre: qx 4, qy -3, distance 4 - 2 = 2.
            float qx = MathF.Abs(x - cx) - hw + r, qy = MathF.Abs(y - cy) - hh + r;
            float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
        }
    }

    private readonly struct Segment(float x0, float y0, float x1, float y1, float half) : IShape
    {
        public float Distance(float x, float y) => SegmentDistance(x, y, x0, y0, x1, y1) - half;
    }

    private readonly struct ArcShape(float cx, float cy, float r, float a0, float a1, float half) : IShape
    {
        public float Distance(float x, float y)
        {
            float dx = x - cx, dy = y - cy;
            float a = MathF.Atan2(dy, dx);
            // Sorting the ends means swapped angles draw the same arc, not the rest of the circle.
            // The loops then shift Atan2's result by whole turns to lie within one turn above lo.
            float lo = MathF.Min(a0, a1), hi = MathF.Max(a0, a1);
            while (a < lo) a += MathF.Tau;
            while (a > lo + MathF.Tau) a -= MathF.Tau;
            if (a <= hi) return MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - r) - half;
            // Outside the sweep, the distance to the nearer end point makes the round ends.
            float ex0 = cx + MathF.Cos(lo) * r, ey0 = cy + MathF.Sin(lo) * r;
            float ex1 = cx + MathF.Cos(hi) * r, ey1 = cy + MathF.Sin(hi) * r;
            float d0 = MathF.Sqrt((x - ex0) * (x - ex0) + (y - ey0) * (y - ey0));
            float d1 = MathF.Sqrt((x - ex1) * (x - ex1) + (y - ey1) * (y - ey1));
            return MathF.Min(d0, d1) - half;
        }
    }

    private readonly struct Polygon(Vector2[] pts) : IShape
    {
        public float Distance(float x, float y)
        {
            float best = float.MaxValue;
            bool inside = false;
            // j trails i and starts at the last point, so the closing edge is included.
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            {
                var a = pts[j];
                var b = pts[i];
                best = MathF.Min(best, SegmentDistance(x, y, a.X, a.Y, b.X, b.Y));
                // Each edge crossed to the right of the point flips inside. The uneven comparison
                // counts a shared corner once and skips level edges, which would divide by zero.
                if ((b.Y > y) != (a.Y > y) && x < (a.X - b.X) * (y - b.Y) / (a.Y - b.Y) + b.X) inside = !inside;
            }
            return inside ? -best : best;
        }
    }

    private static float SegmentDistance(float x, float y, float x0, float y0, float x1, float y1)
    {
        float dx = x1 - x0, dy = y1 - y0;
        float len2 = dx * dx + dy * dy;
        // Clamping keeps the nearest point on the segment. With equal ends t is 0, so Line draws a
        // dot.
        float t = len2 <= 0 ? 0 : Math.Clamp(((x - x0) * dx + (y - y0) * dy) / len2, 0f, 1f);
        float ex = x - (x0 + dx * t), ey = y - (y0 + dy * t);
        return MathF.Sqrt(ex * ex + ey * ey);
    }
}

using Thudsphere.Engine;

namespace Thudsphere.Game.Content.Art;

/// <summary>What a painted shape is filled with: one colour, a linear gradient or a radial gradient.</summary>
public readonly struct Brush
{
    private readonly Color _a, _b;
    private readonly float _x0, _y0, _x1, _y1;
    private readonly byte _kind;

    private Brush(byte kind, Color a, Color b, float x0, float y0, float x1, float y1)
    {
        _kind = kind; _a = a; _b = b; _x0 = x0; _y0 = y0; _x1 = x1; _y1 = y1;
    }

    public static Brush Solid(Color c) => new(0, c, c, 0, 0, 0, 0);

    /// <summary>From colour a at (x0, y0) to colour b at (x1, y1), constant across the line between them.</summary>
    public static Brush Linear(float x0, float y0, float x1, float y1, Color a, Color b) => new(1, a, b, x0, y0, x1, y1);

    public static Brush Vertical(float top, float bottom, Color a, Color b) => Linear(0, top, 0, bottom, a, b);

    /// <summary>From the inner colour at the centre to the outer colour at radius r and beyond.</summary>
    public static Brush Radial(float cx, float cy, float r, Color inner, Color outer) => new(2, inner, outer, cx, cy, r, 0);

    public static implicit operator Brush(Color c) => Solid(c);

    public Color At(float x, float y)
    {
        switch (_kind)
        {
            case 1:
                {
                    float dx = _x1 - _x0, dy = _y1 - _y0;
                    float len2 = dx * dx + dy * dy;
                    float t = len2 <= 0 ? 0 : ((x - _x0) * dx + (y - _y0) * dy) / len2;
                    return Color.Lerp(_a, _b, t);
                }
            case 2:
                {
                    float dx = x - _x0, dy = y - _y0;
                    return Color.Lerp(_a, _b, MathF.Sqrt(dx * dx + dy * dy) / MathF.Max(_x1, 1e-3f));
                }
            default:
                return _a;
        }
    }
}

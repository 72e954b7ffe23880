namespace Thudsphere.Engine;

/// <summary>How a shape is shaded: base colour (its alpha makes it translucent), glow and rim highlight.</summary>
public sealed class Material
{
    public Material(string name, Color color) { Name = name; Color = color; }

    public string Name { get; }
    public Color Color { get; set; }

    /// <summary>0 = lit normally, 1 = fully self-lit (glowing parts, neon).</summary>
    public float Emission { get; set; }

    /// <summary>Strength of the soft rim light at grazing angles (bubbles use a lot).</summary>
    public float Rim { get; set; } = 0.25f;

    public bool IsTranslucent => Color.A < 255;
}

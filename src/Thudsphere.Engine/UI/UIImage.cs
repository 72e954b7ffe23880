namespace Thudsphere.Engine.UI;

public enum ImageShape { Rectangle, Rounded, Circle, Ring }

/// <summary>Fills its rectangle with a colour or a picture (tinted by the colour).</summary>
public sealed class UIImage : Component
{
    public Picture? Picture;
    public Color Color = Color.White;
    public ImageShape Shape = ImageShape.Rectangle;

    /// <summary>Corner radius of a rounded rectangle, or thickness of a ring, in reference pixels.</summary>
    public float Radius = 12f;

    /// <summary>Optional border drawn around the shape.</summary>
    public Color? Border;
    public float BorderWidth = 3f;
}

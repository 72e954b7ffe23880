namespace Thudsphere.Engine.UI;

public enum ImageShape { Rectangle, Rounded, Circle, Ring }

/// <summary>Fills its rectangle with a colour or a picture (tinted by the colour).</summary>
public sealed class UIImage : Component
{
    public Picture? Picture;
    public Color Color;
    public ImageShape Shape;

    /// <summary>Corner radius of a rounded rectangle, or thickness of a ring, in reference pixels.</summary>
    public float Radius;

    /// <summary>Optional border drawn around the shape.</summary>
    public Color? Border;
    public float BorderWidth;

    public UIImage() => ResetToFresh();

    /// <summary>Every field as a new one has it: a kept part taken back for another scene starts from here.</summary>
    public void ResetToFresh()
    {
        Picture = null;
        Color = Color.White;
        Shape = ImageShape.Rectangle;
        Radius = 12f;
        Border = null;
        BorderWidth = 3f;
        Enabled = true;
    }
}

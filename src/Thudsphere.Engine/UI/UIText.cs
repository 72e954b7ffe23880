namespace Thudsphere.Engine.UI;

public enum TextAlign { Left, Center, Right }

/// <summary>A line or block of text inside its object's rectangle.</summary>
public sealed class UIText : Component
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public float FontSize = 28f;
    public Color Color = Color.White;
    public TextAlign Align = TextAlign.Center;

    /// <summary>A dark outline keeps text readable over the 3D scene.</summary>
    public Color? Outline = new Color(0, 0, 0, 160);
    public bool Wrap;
}

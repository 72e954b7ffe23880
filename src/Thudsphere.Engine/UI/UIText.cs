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

    public float FontSize;
    public Color Color;
    public TextAlign Align;

    /// <summary>A dark outline keeps text readable over the 3D scene.</summary>
    public Color? Outline;
    public bool Wrap;

    public UIText() => ResetToFresh();

    /// <summary>Every field as a new one has it: a kept part taken back for another scene starts from here.</summary>
    public void ResetToFresh()
    {
        _text = "";
        FontSize = 28f;
        Color = Color.White;
        Align = TextAlign.Center;
        Outline = new Color(0, 0, 0, 160);
        Wrap = false;
        Enabled = true;
    }
}

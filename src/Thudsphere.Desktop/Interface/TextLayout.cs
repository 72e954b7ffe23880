using Thudsphere.Engine.UI;

namespace Thudsphere.Desktop.Interface;

/// <summary>
/// A UI text cut into lines with their widths, kept per text component and redone only when its string
/// instance, size, width or wrapping changes, so drawing a steady screen builds no strings.
/// </summary>
internal sealed class TextLayout
{
    public readonly List<byte[]> Lines = new();
    public readonly List<float> Widths = new();

    private string? _source;
    private float _size = -1, _width = -1;
    private bool _wrap;

    /// <summary>Bumped whenever the lines are redone.</summary>
    public int Version { get; private set; }

    /// <summary>The size the lines were measured at: the text's own, times the larger-text factor.</summary>
    public float FontSize => _size;

    /// <summary>Line height as a share of the font size.</summary>
    public const float LineHeight = 1.15f;

    public void Update(UIText text, float width, UiFont font)
    {
        float size = text.FontSize * font.TextScale;
        if (ReferenceEquals(text.Text, _source) && size == _size && text.Wrap == _wrap && (!_wrap || width == _width)) return;
        _source = text.Text;
        _size = size;
        _wrap = text.Wrap;
        _width = width;
        Version++;
        Lines.Clear();
        Widths.Clear();
        var all = _source.AsSpan();
        while (true)
        {
            int nl = all.IndexOf('\n');
            var paragraph = nl < 0 ? all : all[..nl];
            if (_wrap) Wrap(paragraph.TrimEnd('\r'), width, font);
            else AddLine(paragraph.TrimEnd('\r'), font);
            if (nl < 0) break;
            all = all[(nl + 1)..];
        }
    }

    private void Wrap(ReadOnlySpan<char> paragraph, float width, UiFont font)
    {
        // greedy: take words while the line still fits; a word longer than the line stands alone
        if (paragraph.Trim(' ').IsEmpty) { AddLine("", font); return; }
        while (true)
        {
            paragraph = paragraph.TrimStart(' ');
            if (paragraph.IsEmpty) return;
            int end = 0;
            int fit = -1;
            while (end < paragraph.Length)
            {
                int next = paragraph[end..].IndexOf(' ');
                int stop = next < 0 ? paragraph.Length : end + next;
                if (font.Measure(UiFont.ToUtf8(paragraph[..stop]), _size).X > width && fit >= 0) break;
                fit = stop;
                end = stop + 1;
                if (next < 0) break;
            }
            if (fit < 0) fit = paragraph.Length;
            AddLine(paragraph[..fit].TrimEnd(' '), font);
            if (fit >= paragraph.Length) return;
            paragraph = paragraph[fit..];
        }
    }

    private void AddLine(ReadOnlySpan<char> line, UiFont font)
    {
        var bytes = UiFont.ToUtf8(line);
        Lines.Add(bytes);
        Widths.Add(font.Measure(bytes, _size).X);
    }
}

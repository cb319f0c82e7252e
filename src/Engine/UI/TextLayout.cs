namespace Engine;

public enum TextAnchor
{
    UpperLeft = 0, UpperCenter = 1, UpperRight = 2,
    MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5,
    LowerLeft = 6, LowerCenter = 7, LowerRight = 8,
}

public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }
public enum HorizontalWrapMode { Wrap = 0, Overflow = 1 }
public enum VerticalWrapMode { Truncate = 0, Overflow = 1 }

public readonly struct TextLine
{
    public readonly string text;
    public readonly float width;
    public TextLine(string text, float width) { this.text = text; this.width = width; }
    public override string ToString() => text;
}

/// <summary>
/// Lines of a text as they are drawn: broken to fit a width, at the font size chosen by best fit.
/// Offsets are in local units from the rectangle's top-left corner; the renderer places each line
/// at <see cref="LineX"/> and <see cref="LineY"/>.
/// </summary>
public sealed class TextLayout
{
    public readonly List<TextLine> lines = new();
    public float fontSize;
    public float lineAdvance;
    public float lineHeight;
    public float width;
    public float height;
    public TextAnchor alignment;
    public Rect area;
    /// <summary>A word wider than the box had to be broken between characters.</summary>
    public bool brokeWord;

    public float LineX(int i)
    {
        float free = area.width - lines[i].width;
        return area.x + (((int)alignment % 3) switch { 0 => 0f, 1 => free * 0.5f, _ => free });
    }

    public float LineY(int i)
    {
        float free = area.height - height;
        return area.y + (((int)alignment / 3) switch { 0 => 0f, 1 => free * 0.5f, _ => free }) + i * lineAdvance;
    }

    /// <summary>Breaks <paramref name="text"/> into lines at one font size.</summary>
    public static TextLayout Build(string text, float fontSize, bool bold, float lineSpacing, Rect area,
        bool wrap, bool truncate, TextAnchor alignment)
    {
        var layout = new TextLayout { fontSize = fontSize, alignment = alignment, area = area };
        layout.lineHeight = TextMeasurer.LineHeight(fontSize);
        layout.lineAdvance = layout.lineHeight * lineSpacing;
        text ??= "";
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap) { layout.Add(paragraph, bold); continue; }
            WrapParagraph(layout, paragraph, fontSize, bold, area.width);
        }
        layout.height = layout.lines.Count == 0 ? 0 : layout.lineHeight + (layout.lines.Count - 1) * layout.lineAdvance;
        if (truncate && layout.lines.Count > 1)
        {
            // keep the lines that fit (always the first, so a tight box still shows something)
            int keep = 1;
            while (keep < layout.lines.Count && layout.lineHeight + keep * layout.lineAdvance <= area.height + 0.01f) keep++;
            if (keep < layout.lines.Count)
            {
                layout.lines.RemoveRange(keep, layout.lines.Count - keep);
                layout.height = layout.lineHeight + (keep - 1) * layout.lineAdvance;
            }
        }
        foreach (var l in layout.lines) layout.width = Math.Max(layout.width, l.width);
        return layout;
    }

    void Add(string line, bool bold) => lines.Add(new TextLine(line, TextMeasurer.MeasureWidth(line, fontSize, bold)));

    static void WrapParagraph(TextLayout layout, string paragraph, float size, bool bold, float maxWidth)
    {
        if (paragraph.Length == 0) { layout.lines.Add(new TextLine("", 0)); return; }
        var words = paragraph.Split(' ');
        string current = null;
        foreach (var word in words)
        {
            string candidate = current == null ? word : current + " " + word;
            if (TextMeasurer.MeasureWidth(candidate, size, bold) <= maxWidth + 0.01f) { current = candidate; continue; }
            if (current != null) layout.Add(current, bold);
            current = null;
            // a word wider than the box is broken between characters
            string rest = word;
            if (TextMeasurer.MeasureWidth(rest, size, bold) > maxWidth + 0.01f) layout.brokeWord = true;
            while (rest.Length > 0 && TextMeasurer.MeasureWidth(rest, size, bold) > maxWidth + 0.01f)
            {
                int n = 1;
                while (n < rest.Length && TextMeasurer.MeasureWidth(rest[..(n + 1)], size, bold) <= maxWidth + 0.01f) n++;
                layout.Add(rest[..n], bold);
                rest = rest[n..];
            }
            current = rest;
        }
        if (current != null) layout.Add(current, bold);
    }

    internal bool Fits(Rect box, bool wrap) =>
        height <= box.height + 0.01f && (wrap ? !brokeWord : width <= box.width + 0.01f);
}

namespace Engine;

/// <summary>Measures strings in a font; the backend installs one with the real font metrics.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of a single line of text at <paramref name="fontSize"/> (reference units = pixels at scale 1).</summary>
    float MeasureWidth(string text, float fontSize, bool bold);
    /// <summary>Distance between the baselines of two lines at line spacing 1.</summary>
    float LineHeight(float fontSize);
}

/// <summary>
/// The text measurer in use. Headless it approximates glyph widths from the font size (a proportional
/// sans-serif); the window backend replaces it with the metrics of the font it draws with, so
/// wrapping and best fit match the screen.
/// </summary>
public static class TextMeasurer
{
    static ITextMeasurer _current = new ApproximateTextMeasurer();

    public static ITextMeasurer Current
    {
        get => _current;
        set { _current = value ?? new ApproximateTextMeasurer(); version++; }
    }

    /// <summary>Changes whenever the measurer is replaced, so cached text layouts rebuild.</summary>
    public static int version { get; private set; }

    public static float MeasureWidth(string text, float fontSize, bool bold = false) =>
        string.IsNullOrEmpty(text) ? 0f : _current.MeasureWidth(text, fontSize, bold);

    public static float LineHeight(float fontSize) => _current.LineHeight(fontSize);
}

/// <summary>Glyph widths as fractions of the font size, close to a common sans-serif font.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(string text, float fontSize, bool bold)
    {
        float w = 0f;
        foreach (char ch in text) w += Advance(ch);
        return w * fontSize * (bold ? 1.07f : 1f);
    }

    public float LineHeight(float fontSize) => fontSize * 1.17f;

    static float Advance(char c) => c switch
    {
        ' ' => 0.32f,
        'i' or 'j' or 'l' or '.' or ',' or ':' or ';' or '!' or '\'' or '|' or 'I' => 0.28f,
        'f' or 't' or 'r' or '(' or ')' or '[' or ']' or '-' => 0.38f,
        'm' or 'w' or 'M' or 'W' or '@' => 0.88f,
        >= '0' and <= '9' => 0.64f,
        >= 'A' and <= 'Z' => 0.70f,
        _ => 0.60f,
    };
}

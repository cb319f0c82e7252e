using Raylib_cs;

namespace Engine.RaylibBackend.Fonts;

/// <summary>
/// Text widths from the real font, so wrapping and best fit match what the window draws. Widths are
/// measured once at a large reference size and scaled (advances grow linearly with the size), so
/// trying many sizes for best fit never rasterises a face per size.
/// </summary>
public sealed class FontMeasurer : ITextMeasurer
{
    const int ReferenceSize = 64;

    /// <summary>Baseline-to-baseline distance of the usual sans faces, as a fraction of the size.</summary>
    public const float LineHeightFactor = 1.17f;

    public float MeasureWidth(string text, float fontSize, bool bold)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0f) return 0f;
        var font = FontLibrary.Get(ReferenceSize, bold);
        var size = Raylib.MeasureTextEx(font, text, ReferenceSize, 0f);
        return size.X * fontSize / ReferenceSize;
    }

    public float LineHeight(float fontSize) => fontSize * LineHeightFactor;
}

/*
 * A plain value type whose operations return new colours and treat alpha like the other channels,
 * except WithAlpha, which replaces it alone. The 0..1 range is a convention: only Lerp's t is
 * clamped, so constructors and products can leave it.
 */
using System.Globalization;

namespace Engine;

/// <summary>RGBA colour with components in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static readonly Color white = new(1, 1, 1);
    public static readonly Color black = new(0, 0, 0);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color red = new(1, 0, 0);
    public static readonly Color green = new(0, 1, 0);
    public static readonly Color blue = new(0, 0, 1);
    public static readonly Color gray = new(0.5f, 0.5f, 0.5f);
    public static readonly Color yellow = new(1, 0.92f, 0.016f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color Hex(string hex, float alpha = 1f)
    {
        // At least six hex digits must follow the optional #, otherwise slicing or parsing throws.
        string h = hex.TrimStart('#');
        int v = int.Parse(h[..6], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        // Alpha digits in the string win over the alpha argument, which applies only when fewer
        // than eight digits are given.
        float a = h.Length >= 8 ? int.Parse(h.Substring(6, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f : alpha;
        // "#FF8000" gives bytes 255, 128 and 0, so r = 1, g ≈ 0.502 and b = 0.
        return new Color(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f, a);
    }

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color Lerp(Color x, Color y, float t)
    {
        // Prevents extrapolation: t = 1.5 returns y's components, up to rounding.
        t = Mathf.Clamp01(t);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static Color operator *(Color x, float k) => new(x.r * k, x.g * k, x.b * k, x.a * k);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    /// <summary>
    /// Exact comparison without tolerance, so computed colours that differ by rounding are unequal.
    /// </summary>
    public bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override string ToString() => FormattableString.Invariant($"RGBA({r:F3}, {g:F3}, {b:F3}, {a:F3})");
}

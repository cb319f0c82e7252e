namespace Engine;

public enum FilterMode { Point, Bilinear }

/// <summary>
/// A picture made in code: CPU pixels (row 0 at the top) the backend uploads on first use and again
/// after <see cref="Apply"/>. A texture may instead be rendered by the backend from a template
/// object (<see cref="renderSource"/>), which is how unit icons are made; headless it stays blank.
/// </summary>
public sealed class Texture2D
{
    public string name = "Texture";
    public readonly int width, height;
    public FilterMode filterMode = FilterMode.Bilinear;
    readonly Color[] _pixels;
    public int version { get; private set; }

    /// <summary>When set, the backend renders this template (in a small studio view) into the texture.</summary>
    public GameObject renderSource;
    /// <summary>View direction for <see cref="renderSource"/> (camera looks along it at the object).</summary>
    public System.Numerics.Vector3 renderViewDirection = new(-0.6f, -0.45f, 1f);

    public object backendHandle;

    public Texture2D(int width, int height)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        _pixels = new Color[this.width * this.height];
    }

    public Color GetPixel(int x, int y) => _pixels[Math.Clamp(y, 0, height - 1) * width + Math.Clamp(x, 0, width - 1)];
    public void SetPixel(int x, int y, Color c) { if ((uint)x < width && (uint)y < height) _pixels[y * width + x] = c; }
    public Color[] GetPixels() => (Color[])_pixels.Clone();
    public ReadOnlySpan<Color> Pixels => _pixels;

    public void SetPixels(Color[] pixels)
    {
        if (pixels.Length != _pixels.Length) throw new ArgumentException("Pixel count doesn't match the texture size.", nameof(pixels));
        pixels.CopyTo(_pixels, 0);
    }

    public void Apply() => version++;

    /// <summary>A texture painted by a function of (x, y) once.</summary>
    public static Texture2D Generate(string name, int width, int height, Func<int, int, Color> paint)
    {
        var t = new Texture2D(width, height) { name = name };
        for (int y = 0; y < t.height; y++)
            for (int x = 0; x < t.width; x++)
                t._pixels[y * t.width + x] = paint(x, y);
        t.Apply();
        return t;
    }

    public static Texture2D RenderOf(string name, GameObject template, int size = 128)
    {
        var t = new Texture2D(size, size) { name = name, renderSource = template };
        t.Apply();
        return t;
    }
}

using Raylib_cs;

namespace Engine.RaylibBackend.Fonts;

/// <summary>
/// Fonts for the window, rasterised per pixel size on first use so text stays sharp at every canvas
/// scale. Faces come from fontconfig (a sans face and its bold); without one, raylib's built-in
/// bitmap font stands in. Valid only while the window's GL context lives.
/// </summary>
public static class FontLibrary
{
    static readonly Dictionary<(int size, bool bold), Font> _loaded = new();
    static string _regularPath, _boldPath;
    static bool _located;

    /// <summary>Characters every face is loaded with: Latin-1 plus the punctuation and marks the screens use.</summary>
    static readonly int[] Codepoints = BuildCodepoints();

    const int MinSize = 6, MaxSize = 160;

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2212,
                              0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2715, 0x25B6, 0x25C0 });
        return list.ToArray();
    }

    /// <summary>Path of the regular (or bold) face in use, or null when the built-in font is used.</summary>
    public static string FacePath(bool bold)
    {
        Locate();
        return bold ? _boldPath ?? _regularPath : _regularPath;
    }

    static void Locate()
    {
        if (_located) return;
        _located = true;
        _regularPath = FontLocator.Find("sans-serif") ?? FirstExisting(
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf");
        _boldPath = FontLocator.Find("sans-serif:bold") ?? FirstExisting(
            "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf");
        if (_boldPath == _regularPath) _boldPath = null;
    }

    static string FirstExisting(params string[] paths) => paths.FirstOrDefault(File.Exists);

    /// <summary>The face at <paramref name="pixelSize"/> pixels (rounded; clamped to a sane range).</summary>
    public static Font Get(float pixelSize, bool bold = false)
    {
        int size = Math.Clamp((int)MathF.Round(pixelSize), MinSize, MaxSize);
        if (_loaded.TryGetValue((size, bold), out var f)) return f;
        f = Load(size, bold);
        _loaded[(size, bold)] = f;
        return f;
    }

    /// <summary>True when a TrueType face was found (false: raylib's built-in font is used).</summary>
    public static bool HasSystemFace => FacePath(false) != null;

    static Font Load(int size, bool bold)
    {
        var path = FacePath(bold);
        if (path != null)
        {
            var font = Raylib.LoadFontEx(path, size, Codepoints, Codepoints.Length);
            if (Raylib.IsFontValid(font) && font.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return font;
            }
            Debug.LogWarning($"Could not load the font '{path}'; using the built-in font.");
        }
        return Raylib.GetFontDefault();
    }

    /// <summary>Frees every loaded face; called when the window closes.</summary>
    public static void Unload()
    {
        var fallback = Raylib.GetFontDefault();
        foreach (var f in _loaded.Values)
            if (f.Texture.Id != fallback.Texture.Id) Raylib.UnloadFont(f);
        _loaded.Clear();
    }
}

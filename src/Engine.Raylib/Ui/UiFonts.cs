using System.Diagnostics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// The UI's two faces (regular and bold): a system TrueType font found through fontconfig, loaded
/// once at a large size with mipmaps so it stays smooth at every UI size; raylib's built-in font
/// when none is found.
/// </summary>
internal static class UiFonts
{
    internal const int BaseSize = 72;
    internal static Font Regular, Bold;
    internal static bool HasTrueType;
    static bool _loaded;

    internal static void Load()
    {
        if (_loaded) return;
        _loaded = true;
        var codepoints = Codepoints();
        Regular = LoadFace(FindFontFile("DejaVu Sans", bold: false), codepoints, out bool ok);
        HasTrueType = ok;
        Bold = LoadFace(FindFontFile("DejaVu Sans", bold: true), codepoints, out bool okBold);
        if (!okBold) Bold = Regular;
    }

    internal static void Unload()
    {
        if (!_loaded) return;
        if (HasTrueType)
        {
            if (Bold.Texture.Id != Regular.Texture.Id) Raylib.UnloadFont(Bold);
            Raylib.UnloadFont(Regular);
        }
        _loaded = false;
        HasTrueType = false;
    }

    internal static Font Face(bool bold) => bold ? Bold : Regular;

    /// <summary>Extra space between glyphs, as raylib draws them.</summary>
    internal static float Spacing(float fontSize) => HasTrueType ? 0f : fontSize / 10f;

    static Font LoadFace(string path, int[] codepoints, out bool ok)
    {
        ok = false;
        if (path != null && File.Exists(path))
        {
            var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(font) && font.GlyphCount > 0)
            {
                Raylib.GenTextureMipmaps(ref font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                ok = true;
                return font;
            }
        }
        return Raylib.GetFontDefault();
    }

    /// <summary>Printable ASCII, Latin-1 and the few symbols the screens use (dashes, quotes, arrows, check, star).</summary>
    static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193,
            0x2713, 0x2714, 0x2715, 0x2605, 0x2606, 0x25B6, 0x25C0, 0x2764, 0x00D7, 0x2212, 0x221E, 0x2699, 0x2302, 0x21BA, 0x23F8 });
        return list.Distinct().ToArray();
    }

    /// <summary>The font file fontconfig picks for a family (fixed arguments, no outside input), else a known path.</summary>
    static string FindFontFile(string family, bool bold)
    {
        string pattern = bold ? family + ":bold" : family;
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p != null)
            {
                string file = p.StandardOutput.ReadToEnd().Trim();
                p.WaitForExit(3000);
                if (file.Length > 0 && File.Exists(file) && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)))
                    return file;
            }
        }
        catch (Exception) { /* no fontconfig: fall through to the usual places */ }
        string name = bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf";
        foreach (var dir in new[] { "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/dejavu", "/usr/share/fonts/TTF" })
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }
}

/// <summary>Text widths from the font the UI draws with, so wrapping and best fit match the window.</summary>
internal sealed class RaylibTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(string text, float fontSize, bool bold)
    {
        if (string.IsNullOrEmpty(text)) return 0f;
        return Raylib.MeasureTextEx(UiFonts.Face(bold), text, fontSize, UiFonts.Spacing(fontSize)).X;
    }

    public float LineHeight(float fontSize) => fontSize * 1.17f;
}

/*
 * Asks the native fontconfig library which installed font file best matches a pattern. Find loads
 * a configuration for each call, parses and completes the pattern, matches it and reads the file
 * path, while nested finally blocks free the native objects in reverse order. A failed step or a
 * missing library gives null, which lets FontLibrary try its fixed paths.
 */
using System.Runtime.InteropServices;

namespace Engine.RaylibBackend.Fonts;

/// <summary>Finds a system font file through fontconfig; null when fontconfig or a match is missing.</summary>
public static class FontLocator
{
    const string Lib = "libfontconfig.so.1";

    [DllImport(Lib)] static extern IntPtr FcInitLoadConfigAndFonts();
    [DllImport(Lib)] static extern IntPtr FcNameParse([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [DllImport(Lib)] static extern int FcConfigSubstitute(IntPtr config, IntPtr pattern, int kind);
    [DllImport(Lib)] static extern void FcDefaultSubstitute(IntPtr pattern);
    [DllImport(Lib)] static extern IntPtr FcFontMatch(IntPtr config, IntPtr pattern, out int result);
    [DllImport(Lib)] static extern int FcPatternGetString(IntPtr pattern, [MarshalAs(UnmanagedType.LPUTF8Str)] string obj, int n, out IntPtr value);
    [DllImport(Lib)] static extern void FcPatternDestroy(IntPtr pattern);
    [DllImport(Lib)] static extern void FcConfigDestroy(IntPtr config);

    static readonly string[] Loadable = { ".ttf", ".otf" };

    /// <summary>The file fontconfig picks for a pattern such as "sans-serif:bold", if raylib can load it.</summary>
    public static string Find(string pattern)
    {
        try
        {
            var config = FcInitLoadConfigAndFonts();
            if (config == IntPtr.Zero) return null;
            try
            {
                var pat = FcNameParse(pattern);
                if (pat == IntPtr.Zero) return null;
                try
                {
                    // Both substitutions must come before the match: they apply the configured
                    // aliases and fill in unset properties, which is how a generic name such as
                    // "sans-serif" reaches a real family.
                    FcConfigSubstitute(config, pat, 0);
                    FcDefaultSubstitute(pat);
                    var match = FcFontMatch(config, pat, out _);
                    if (match == IntPtr.Zero) return null;
                    try
                    {
                        if (FcPatternGetString(match, "file", 0, out var file) != 0 || file == IntPtr.Zero) return null;
                        // The native string belongs to match, so it is copied into a managed
                        // string before the finally block destroys its owner.
                        var path = Marshal.PtrToStringUTF8(file);
                        return IsLoadable(path) ? path : null;
                    }
                    finally { FcPatternDestroy(match); }
                }
                finally { FcPatternDestroy(pat); }
            }
            finally { FcConfigDestroy(config); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>
    /// The extension is lower-cased first, so "Sans.TTF" passes, while a ".ttc" collection is
    /// turned down and Find returns null.
    /// </summary>
    static bool IsLoadable(string path) =>
        !string.IsNullOrEmpty(path) && File.Exists(path) && Loadable.Contains(Path.GetExtension(path).ToLowerInvariant());
}

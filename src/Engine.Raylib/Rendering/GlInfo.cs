using System.Runtime.InteropServices;

namespace Engine.RaylibBackend.Rendering;

/// <summary>
/// The GL renderer's name, which raylib does not expose, taken from the system GL library of the current
/// context. Optional: without the library or the entry the answer is null.
/// </summary>
internal static unsafe class GlInfo
{
    const uint GlRenderer = 0x1F01;

    static readonly string[] Libraries = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
        : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
        : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };

    static bool _loaded;
    static delegate* unmanaged<uint, byte*> _getString;
    static delegate* unmanaged<void> _flush;

    static void Load()
    {
        if (_loaded) return;
        _loaded = true;
        foreach (var name in Libraries)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glGetString", out var gs)) _getString = (delegate* unmanaged<uint, byte*>)gs;
            if (NativeLibrary.TryGetExport(lib, "glFlush", out var f)) _flush = (delegate* unmanaged<void>)f;
            if (_getString != null) return;
        }
    }

    /// <summary>The GL renderer's name ("llvmpipe (LLVM 15.0.7, 256 bits)", a GPU's name), or null.</summary>
    public static string Renderer()
    {
        Load();
        if (_getString == null) return null;
        var s = _getString(GlRenderer);
        return s == null ? null : Marshal.PtrToStringUTF8((IntPtr)s);
    }

    /// <summary>True for renderers that draw on the CPU, where multisampling multiplies the fill cost.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer != null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("software", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("GDI Generic", StringComparison.Ordinal));

    /// <summary>Hands the commands so far to the GL to start on (software GL rasterises them on its worker threads meanwhile).</summary>
    public static void Flush()
    {
        Load();
        if (_flush != null) _flush();
    }
}

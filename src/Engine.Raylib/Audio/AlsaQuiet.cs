using System.Runtime.InteropServices;

namespace Engine.RaylibBackend.Audio;

/// <summary>
/// ALSA prints a screen of errors to stderr when it finds no sound card; the game handles that
/// case itself (silent mixing), so the messages are turned off before the device is opened.
/// </summary>
internal static unsafe class AlsaQuiet
{
    [DllImport("libasound.so.2")] static extern int snd_lib_error_set_handler(delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    // ALSA calls this with printf-style varargs after the fixed ones; ignoring them all is safe on x64
    [UnmanagedCallersOnly]
    static void Ignore(IntPtr file, int line, IntPtr function, int err, IntPtr fmt) { }

    public static void Apply()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return;
        try { snd_lib_error_set_handler(&Ignore); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}

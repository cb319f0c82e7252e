namespace Engine.RaylibBackend.Scripting;

/// <summary>
/// Plays the window in place of a person. While one is set, the host reads neither mouse nor
/// keyboard: <see cref="BeforeFrame"/> writes the pointer and keys into <see cref="Input"/> at the point
/// where the host would have written the devices' state, so everything after (the event system's hit
/// testing, the game's key checks) runs as for real input. Frames run unpaced with a fixed time step.
/// </summary>
public interface IFrameDriver
{
    /// <summary>Called once per frame, before the frame runs, in place of reading the devices.</summary>
    void BeforeFrame();

    /// <summary>Called once the frame is drawn and before it is shown; <paramref name="capture"/> writes a PNG of it (returns an error or null).</summary>
    void AfterDraw(Func<string, string> capture);

    /// <summary>True once the driver has nothing more to do; the host then leaves its loop.</summary>
    bool Finished { get; }

    /// <summary>The loop ended (the game quit, or the window was closed); returns the exit status.</summary>
    int End(bool windowClosed);
}

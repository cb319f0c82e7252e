namespace Engine.RaylibBackend;

/// <summary>How the window starts and, for checks, when it stops.</summary>
public sealed class RaylibHostOptions
{
    public int width = 1280;
    public int height = 720;
    public string title = "Battlegrid";
    /// <summary>Ask for 4x multisampling where a GPU draws; software GL always draws single-sampled.</summary>
    public bool msaa = true;
    /// <summary>Quit after this many frames (0: run until the window closes).</summary>
    public int frames;
    /// <summary>Write a PNG of the last frame here before quitting (needs <see cref="frames"/>).</summary>
    public string screenshotPath;
    /// <summary>Write each frame's time in milliseconds here, one per line.</summary>
    public string frameLogPath;
    /// <summary>When set, the window's size for a screen of the given size, applied once the window is open.</summary>
    public Func<int, int, (int width, int height)> sizeForScreen;
    /// <summary>Plays the window instead of the mouse and keyboard (an input script); frames then run unpaced with a fixed step.</summary>
    public Scripting.IFrameDriver driver;
}

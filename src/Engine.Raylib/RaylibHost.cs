using System.Diagnostics;
using System.Globalization;
using Engine.RaylibBackend.Audio;
using Engine.RaylibBackend.Rendering;
using Engine.RaylibBackend.Fonts;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// The one place the game meets Raylib: opens the window, feeds the engine's input from it, runs one
/// <see cref="Runtime.Frame"/> per displayed frame with the drawing pass as the render hook, paces
/// to <see cref="Application.targetFrameRate"/> and plays the sources' sound. The app creates one;
/// nothing else in the game sees Raylib.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    readonly RaylibHostOptions _options;
    readonly InputBridge _input = new();
    readonly AudioOutput _audio = new();
    readonly List<double> _frameMs = new();
    // where each frame went, for the frame log's summary: the 3D pass, the canvases, and the swap (where software GL rasterises)
    readonly List<double> _worldMs = new(), _uiMs = new(), _swapMs = new();
    readonly Stopwatch _partClock = Stopwatch.StartNew();
    bool _timeParts; // only a frame log reads them, so a long session without one does not grow them
    SceneRenderer _scene;
    TextureCache _textures;
    bool _open;
    int _fps = -1;
    bool _everFocused;
    string _screenshotError;

    /// <summary>The 3D pass of the open window (for tests).</summary>
    internal SceneRenderer Scene => _scene;

    /// <summary>The host whose window is open, for the drawing helpers (textures, fonts).</summary>
    internal static RaylibHost Current { get; private set; }

    /// <summary>Frame times of the last run in milliseconds (work only, without waiting for the next frame).</summary>
    public IReadOnlyList<double> FrameTimes => _frameMs;

    public bool SoundAvailable => _audio.Ready;

    public RaylibHost(RaylibHostOptions options = null) => _options = options ?? new RaylibHostOptions();

    /// <summary>Opens the window; false (with a message) when there is no display or no usable GL.</summary>
    public bool Open(out string error)
    {
        error = null;
        if (_open) return true;
        if (Current != null) { error = "Another window is already open."; return false; }
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            error = "No display (DISPLAY is not set).";
            return false;
        }
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            // The window opens single-sampled first: only then can the GL renderer be asked for its
            // name. Software GL (no GPU, remote desktops, virtual displays) pays for every sample
            // on the CPU, so it keeps that window; a GPU gets one reopened with multisampling.
            // (raylib only ever adds config flags, so the plain window has to come first.)
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(_options.width, _options.height, _options.title);
            if (Raylib.IsWindowReady() && _options.msaa && !GlInfo.IsSoftware(GlInfo.Renderer()))
            {
                Raylib.CloseWindow();
                Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
                Raylib.InitWindow(_options.width, _options.height, _options.title);
            }
            if (!Raylib.IsWindowReady()) { error = "The window could not be opened."; return false; }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            error = "Raylib could not be loaded: " + e.Message;
            return false;
        }

        _open = true;
        Current = this;
        if (_options.sizeForScreen != null)
        {
            int monitor = Raylib.GetCurrentMonitor();
            var (w, h) = _options.sizeForScreen(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            if (w > 0 && h > 0 && (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight())) Raylib.SetWindowSize(w, h);
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        Raylib.SetWindowMinSize(480, 270);
        _scene = new SceneRenderer();
        if (!_scene.IsValid) Debug.LogWarning("The lighting shader did not compile; meshes may not show.");
        _textures = new TextureCache(_scene);
        _audio.Open();
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        TextMeasurer.Current = new FontMeasurer();
        OverlayInitialize();
        return true;
    }

    /// <summary>GPU texture for an engine texture (uploading or rendering it on first use).</summary>
    public static Raylib_cs.Texture2D ResolveTexture(Engine.Texture2D texture) =>
        Current?._textures?.Get(texture) ?? default;

    /// <summary>
    /// Runs frames until the window closes, the game quits, or the frame limit is reached.
    /// Returns 0, or 1 when a requested screenshot could not be written.
    /// </summary>
    public int Run()
    {
        if (!_open) throw new InvalidOperationException("Open the window first.");
        var driver = _options.driver;
        // a driven run steps like a capture: fixed, unpaced frames, the same moments every run
        bool capture = _options.frames > 0 || driver != null;
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        int frame = 0;
        _frameMs.Clear();
        _worldMs.Clear(); _uiMs.Clear(); _swapMs.Clear();
        _timeParts = !string.IsNullOrEmpty(_options.frameLogPath);

        while (!Raylib.WindowShouldClose() && !Application.quitRequested)
        {
            double start = clock.Elapsed.TotalSeconds;
            Pace(capture);
            TrackMinimized();

            if (driver != null) driver.BeforeFrame();
            else _input.Poll();
            Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

            // fixed steps when capturing, so a screenshot after N frames shows the same moment every run
            float dt = capture
                ? 1f / Math.Max(1, Application.targetFrameRate)
                : (float)Math.Clamp(start - last, 0.0, 0.25);
            last = start;
            frame++;
            bool lastFrame = _options.frames > 0 && frame >= _options.frames;

            _drewThisFrame = false;
            _swapThisFrame = 0;
            Runtime.RenderHook = DrawFrame;
            Runtime.Frame(dt);
            if (!_drewThisFrame) StartDrawing(); // no drawing pass this frame: still show one, so the window answers
            if (lastFrame && _options.screenshotPath != null) WriteScreenshot(_options.screenshotPath);
            driver?.AfterDraw(Capture);
            _audio.Pump();
            double workEnd = clock.Elapsed.TotalSeconds;
            // The frame drawn here is shown at the start of the next one's drawing (see StartDrawing),
            // so the frame time holds the last frame's swap. Without a target rate that is all swap
            // work, so count it; with one it is mostly waiting for the rate. The screenshot frame is
            // left out: encoding the PNG is not drawing.
            if (!(lastFrame && _options.screenshotPath != null))
                _frameMs.Add(((workEnd - start) - (capture ? 0.0 : _swapThisFrame / 1000.0)) * 1000.0);

            if (lastFrame || (driver != null && driver.Finished)) break;
        }

        ShowPending();
        bool windowClosed = !Application.quitRequested && Raylib.WindowShouldClose();
        if (!Application.quitRequested) Application.Quit();
        if (driver != null) return driver.End(windowClosed);
        WriteFrameLog();
        if (_screenshotError != null) { Console.Error.WriteLine(_screenshotError); return 1; }
        return 0;
    }

    void Pace(bool capture)
    {
        int want = capture ? 0 : Math.Max(0, Application.targetFrameRate);
        if (want == _fps) return;
        _fps = want;
        Raylib.SetTargetFPS(want);
    }

    void TrackMinimized()
    {
        bool minimized = Raylib.IsWindowMinimized();
        bool focused = Raylib.IsWindowFocused();
        // a window that never had the focus (a virtual display without a window manager) is not "left"
        if (focused) _everFocused = true;
        Application.SetBackground(minimized || (_everFocused && !focused));
    }

    /// <summary>
    /// Shows the frame drawn last time and opens the next. The last frame is shown only now, after
    /// this frame's simulation: software GL fills its pixels on its own threads, and swapping waits
    /// for them, so the simulation runs while they paint instead of after.
    /// </summary>
    void StartDrawing()
    {
        ShowPending();
        Raylib.BeginDrawing();
        _pending = true;
        _drewThisFrame = true;
    }

    void ShowPending()
    {
        if (!_pending) return;
        double t = _partClock.Elapsed.TotalMilliseconds;
        Raylib.EndDrawing();
        _pending = false;
        _swapThisFrame = _partClock.Elapsed.TotalMilliseconds - t;
        if (_timeParts) _swapMs.Add(_swapThisFrame);
    }

    bool _pending, _drewThisFrame;
    double _swapThisFrame;

    /// <summary>The render hook: the 3D world, then the canvases in sort order above it.</summary>
    void DrawFrame()
    {
        StartDrawing();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        // a fault in one pass costs that pass its frame, not the game; each fault is reported once
        double t0 = _partClock.Elapsed.TotalMilliseconds;
        try { _scene.DrawWorld(w, h); }
        catch (Exception e) { ReportOnce(e); }
        double t1 = _partClock.Elapsed.TotalMilliseconds;
        try
        {
            _textures.PrepareUi();
            OverlayDraw();
        }
        catch (Exception e) { ReportOnce(e); }
        Rlgl.DrawRenderBatchActive();
        if (!_timeParts) return;
        _worldMs.Add(t1 - t0);
        _uiMs.Add(_partClock.Elapsed.TotalMilliseconds - t1);
    }

    readonly HashSet<string> _reported = new();

    void ReportOnce(Exception e)
    {
        if (_reported.Count < 64 && _reported.Add(e.GetType().Name + e.Message)) Debug.LogException(e);
    }

    // the canvases (in sort order) and the immediate-mode list, above the 3D pass
    static void OverlayInitialize() => UiRenderer.Initialize();
    static void OverlayDraw() => UiRenderer.DrawAll();

    /// <summary>Writes the frame drawn so far as a PNG; an error message, or null.</summary>
    string Capture(string path)
    {
        _screenshotError = null;
        WriteScreenshot(path);
        var error = _screenshotError;
        _screenshotError = null;
        return error;
    }

    void WriteScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            if (!ok) _screenshotError = "Could not write the screenshot to " + full;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _screenshotError = "Could not write the screenshot: " + e.Message;
        }
    }

    static double Median(List<double> values)
    {
        if (values.Count == 0) return 0;
        var sorted = values.Skip(Math.Min(5, values.Count - 1)).OrderBy(x => x).ToList();
        return sorted[sorted.Count / 2];
    }

    void WriteFrameLog()
    {
        if (string.IsNullOrEmpty(_options.frameLogPath) || _frameMs.Count == 0) return;
        try
        {
            var lines = _frameMs.Select(ms => ms.ToString("F3", CultureInfo.InvariantCulture));
            File.WriteAllLines(_options.frameLogPath, lines);
            var sorted = _frameMs.Skip(Math.Min(5, _frameMs.Count - 1)).OrderBy(x => x).ToList(); // the first frames warm up caches
            // what is left of each frame after drawing: the simulation and the rest of the engine's frame
            // (a frame holds the swap of the one before it, the first none)
            var rest = new List<double>();
            for (int i = 0; i < _frameMs.Count && i < _worldMs.Count; i++)
                rest.Add(_frameMs[i] - _worldMs[i] - (i < _uiMs.Count ? _uiMs[i] : 0) - (i >= 1 && i - 1 < _swapMs.Count ? _swapMs[i - 1] : 0));
            Console.WriteLine(FormattableString.Invariant(
                $"frames {_frameMs.Count}: median {sorted[sorted.Count / 2]:F2} ms, p90 {sorted[(int)(sorted.Count * 0.9)]:F2} ms, worst {sorted[^1]:F2} ms (first 5 not counted); medians: 3D pass {Median(_worldMs):F2} ms, canvases {Median(_uiMs):F2} ms, swap {Median(_swapMs):F2} ms, simulation and the rest {Median(rest):F2} ms"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Could not write the frame log: " + e.Message);
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Runtime.RenderHook = null;
        _audio.Dispose();
        UiRenderer.Shutdown();
        _textures?.Dispose();
        _scene?.Dispose();
        TextMeasurer.Current = null; // back to the headless estimate
        FontLibrary.Unload();
        Raylib.CloseWindow();
        Current = null;
    }
}

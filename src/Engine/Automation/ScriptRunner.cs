using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Engine.Automation;

/// <summary>
/// Plays an <see cref="PlayScript"/> against the running game, one frame at a time. The host calls
/// <see cref="BeforeFrame"/> where it would read the mouse and keyboard (the runner writes the pointer
/// and keys into <see cref="Input"/> instead, so its presses go through the event system's hit testing
/// like a person's), <see cref="AfterDraw"/> once the frame is drawn (for screenshots), and
/// <see cref="OnGameEnded"/> when the game quit or the window closed. A step that is not met within its
/// time-out ends the run with a message naming the step, the scene and the texts on screen.
/// Time-outs count game time (frames run unpaced, so that is usually quicker than the clock) and
/// also give each step some wall time, so neither a slow machine nor a game that waits on the clock
/// (a request with a time-out) fails a step early.
/// </summary>
public sealed class ScriptRunner
{
    readonly PlayScript _script;
    readonly TextWriter _log;
    readonly string _shotDir;
    readonly Stopwatch _wall = Stopwatch.StartNew();
    readonly Stopwatch _stepWall = new();
    int _index = -1;
    IEnumerator<bool> _current;
    float _stepStart;
    PlayStep _previous;
    string _pendingShot, _shotError;
    bool _shotTaken, _gameEnded, _quitBySelf;

    /// <param name="log">Progress and failures (the app passes its error stream).</param>
    /// <param name="screenshotDir">Where relative screenshot paths go; the working folder when null.</param>
    public ScriptRunner(PlayScript script, TextWriter log = null, string screenshotDir = null)
    {
        _script = script;
        _log = log ?? TextWriter.Null;
        _shotDir = screenshotDir;
    }

    public bool finished { get; private set; }
    public bool failed => failure != null;
    /// <summary>The failure message (several lines), or null.</summary>
    public string failure { get; private set; }
    /// <summary>0 when every step passed, 1 when one failed.</summary>
    public int exitCode => failed ? 1 : 0;
    /// <summary>The screenshots written so far, full paths.</summary>
    public List<string> screenshots { get; } = new();
    /// <summary>Set while a screenshot should be taken of the frame being drawn.</summary>
    public string pendingScreenshot => _pendingShot;
    public TimeSpan elapsed => _wall.Elapsed;
    public int frames { get; private set; }

    /// <summary>Runs the script up to its next frame of input; call once per frame before the frame runs.</summary>
    public void BeforeFrame()
    {
        if (finished) return;
        frames++;
        Advance();
    }

    /// <summary>After the frame was drawn: takes a requested screenshot through <paramref name="capture"/> (returns an error or null).</summary>
    public void AfterDraw(Func<string, string> capture)
    {
        if (_pendingShot == null) return;
        _shotError = capture(_pendingShot);
        _shotTaken = true;
        if (failed && _shotError == null) _log.WriteLine("play: the screen after the failure: " + _pendingShot);
        _pendingShot = null;
    }

    /// <summary>
    /// The game quit (<paramref name="windowClosed"/> false) or its window was closed. An
    /// <c>expect quit</c> step waiting for it passes; steps after it that need no frames (stored
    /// values) still run; any other waiting step fails.
    /// </summary>
    public void OnGameEnded(bool windowClosed)
    {
        if (finished) return;
        _gameEnded = true;
        if (!windowClosed) _quitBySelf = true;
        Advance();
        if (finished) return;
        var step = _script.steps[_index];
        Fail(step, windowClosed ? "the window was closed before this step was met" : "the game quit before this step was met");
    }

    void Advance()
    {
        while (!finished)
        {
            if (_current == null)
            {
                if (++_index >= _script.steps.Count) { Finish(); return; }
                var step = _script.steps[_index];
                if (_gameEnded && step.kind is not (PlayStepKind.ExpectPref or PlayStepKind.ExpectQuit or PlayStepKind.Quit)) return;
                _stepStart = Time.unscaledTime;
                _stepWall.Restart();
                _current = Run(step).GetEnumerator();
            }
            var now = _script.steps[_index];
            bool more;
            try { more = _current.MoveNext(); }
            catch (StepFailed f) { Fail(now, f.Message); return; }
            // a check that throws (an object destroyed while looked at) fails its step, not the frame
            catch (Exception e) when (e is not OutOfMemoryException) { Fail(now, $"could not be checked: {e.GetType().Name}: {e.Message}"); return; }
            if (more)
            {
                if (_gameEnded && now.kind != PlayStepKind.ExpectQuit) { Fail(now, "the game quit before this step was met"); }
                return; // the step waits for the next frame
            }
            _current = null;
            _log.WriteLine(FormattableString.Invariant($"play: ok   {_script.name}:{now.line}  {now.source}  ({_wall.Elapsed.TotalSeconds:0.0} s)"));
            _previous = now;
        }
    }

    void Finish()
    {
        finished = true;
        _log.WriteLine(FormattableString.Invariant($"play: {_script.name} passed, {_script.steps.Count} steps in {_wall.Elapsed.TotalSeconds:0.0} s ({frames} frames)"));
    }

    // ------------------------------------------------------------------ steps

    sealed class StepFailed : Exception { public StepFailed(string m) : base(m) { } }

    float StepSeconds => Time.unscaledTime - _stepStart;
    /// <summary>Wall time a step is given at least, however fast the frames run (the game may wait on the clock).</summary>
    const float MIN_WALL_SECONDS = 10f;

    bool TimedOut(PlayStep s) => StepSeconds >= s.timeout && _stepWall.Elapsed.TotalSeconds >= Math.Min(s.timeout, MIN_WALL_SECONDS);
    static string Secs(float s) => s.ToString("0.##", CultureInfo.InvariantCulture) + " s";

    IEnumerable<bool> Run(PlayStep s)
    {
        switch (s.kind)
        {
            case PlayStepKind.Scene:
                while (!IsSceneLoaded(s.text))
                {
                    if (TimedOut(s)) throw new StepFailed($"the scene \"{s.text}\" was not loaded within {Secs(s.timeout)}");
                    yield return true;
                }
                break;

            case PlayStepKind.WaitWidget:
                foreach (var w in AwaitWidget(s, s.target, null)) yield return w;
                break;

            case PlayStepKind.Click:
            {
                var hit = new WidgetHit[1];
                foreach (var w in AwaitWidget(s, s.target, hit)) yield return w;
                var p = hit[0].point;
                Input.SetMousePosition(p); // the pointer arrives, then presses
                yield return true;
                Input.SetMouseButton(0, true);
                yield return true;
                Input.SetMouseButton(0, false);
                yield return true;
                break;
            }

            case PlayStepKind.Drag:
            {
                var a = new WidgetHit[1];
                var b = new WidgetHit[1];
                foreach (var w in AwaitWidget(s, s.target, a)) yield return w;
                foreach (var w in AwaitWidget(s, s.dragTo, b)) yield return w;
                Vector2 from = a[0].point, to = b[0].point;
                Input.SetMousePosition(from);
                yield return true;
                Input.SetMouseButton(0, true);
                yield return true;
                // short moves, so the pointer passes over every cell on the way
                int n = Math.Max(6, (int)MathF.Ceiling(Vector2.Distance(from, to) / 8f));
                for (int i = 1; i <= n; i++)
                {
                    Input.SetMousePosition(Vector2.Lerp(from, to, i / (float)n));
                    yield return true;
                }
                Input.SetMouseButton(0, false);
                yield return true;
                break;
            }

            case PlayStepKind.Key:
                Input.TapKey(s.key);
                yield return true;
                break;

            case PlayStepKind.Type:
                // whole characters (a pair of surrogates is one), one a frame, as a keyboard sends them
                for (var e = StringInfo.GetTextElementEnumerator(s.text); e.MoveNext();)
                {
                    Input.AddText(e.GetTextElement());
                    yield return true;
                }
                break;

            case PlayStepKind.WaitSeconds:
            {
                float start = Time.time;
                while (Time.time - start < s.seconds - 1e-4f)
                {
                    // game time stands still while the game is paused; don't wait for ever
                    if (StepSeconds > s.seconds + Math.Max(s.timeout, 30f))
                        throw new StepFailed($"game time stood still ({Secs(Time.time - start)} of {Secs(s.seconds)} passed; is the game paused?)");
                    yield return true;
                }
                break;
            }

            case PlayStepKind.Screenshot:
            {
                var path = Path.GetFullPath(Path.IsPathRooted(s.text) || _shotDir == null ? s.text : Path.Combine(_shotDir, s.text));
                _pendingShot = path;
                _shotTaken = false;
                while (!_shotTaken)
                {
                    if (TimedOut(s)) throw new StepFailed("no frame was drawn for the screenshot");
                    yield return true;
                }
                if (_shotError != null) throw new StepFailed(_shotError);
                screenshots.Add(path);
                break;
            }

            case PlayStepKind.ExpectText:
                while (WidgetFinder.IsTextShown(s.text) == s.negate)
                {
                    if (TimedOut(s))
                        throw new StepFailed(s.negate
                            ? $"the text \"{s.text}\" was still shown after {Secs(s.timeout)}"
                            : $"no text \"{s.text}\" was shown within {Secs(s.timeout)}");
                    yield return true;
                }
                break;

            case PlayStepKind.ExpectDisabled:
                while (true)
                {
                    var found = WidgetFinder.Find(s.target);
                    if (found.Any(h => h.disabled) && !found.Any(h => h.reachable))
                        break;
                    if (TimedOut(s))
                        throw new StepFailed($"no widget {s.target} was shown disabled within {Secs(s.timeout)}: "
                            + (found.Count == 0 ? "none is shown" : string.Join("; ", found.Take(3).Select(h => h.reachable ? h + ": takes clicks" : h.ToString()))));
                    yield return true;
                }
                break;

            case PlayStepKind.ExpectPref:
                while (!PrefHolds(s, out string actual))
                {
                    if (TimedOut(s) || _gameEnded)
                        throw new StepFailed($"the stored value \"{s.text}\" is {actual}");
                    yield return true;
                }
                break;

            case PlayStepKind.ExpectQuit:
                while (!_quitBySelf)
                {
                    if (TimedOut(s)) throw new StepFailed($"the game did not quit within {Secs(s.timeout)}");
                    yield return true;
                }
                break;

            case PlayStepKind.Quit:
                if (!_gameEnded) Application.Quit();
                break;
        }
    }

    /// <summary>Waits until <paramref name="widget"/> is reachable and has stopped moving (panels slide in).</summary>
    IEnumerable<bool> AwaitWidget(PlayStep s, WidgetRef widget, WidgetHit[] result)
    {
        Rect last = default;
        int still = 0;
        while (true)
        {
            var hit = WidgetFinder.FindReachable(widget, out string problem);
            if (hit != null)
            {
                still = hit.screenRect == last ? still + 1 : 0;
                last = hit.screenRect;
                if (still >= 2)
                {
                    if (result != null) result[0] = hit;
                    yield break;
                }
            }
            else still = 0;
            if (TimedOut(s))
                throw new StepFailed($"no widget {widget} could be clicked within {Secs(s.timeout)}: " + (problem ?? "it kept moving"));
            yield return true;
        }
    }

    static bool IsSceneLoaded(string name)
    {
        for (int i = 0; i < SceneManager.sceneCount; i++)
        {
            var scene = SceneManager.GetSceneAt(i);
            if (scene.isLoaded && scene.name == name) return true;
        }
        return false;
    }

    // ------------------------------------------------------------------ stored values

    /// <summary>A stored preference as text (ints and floats in invariant form), or null when the key is absent.</summary>
    public static string ReadPref(string key)
    {
        if (!PlayerPrefs.HasKey(key)) return null;
        const string none = "\u0000none";
        var s = PlayerPrefs.GetString(key, none);
        if (s != none) return s;
        int i = PlayerPrefs.GetInt(key, int.MinValue);
        if (i != int.MinValue || PlayerPrefs.GetInt(key, 0) == int.MinValue) return i.ToString(CultureInfo.InvariantCulture);
        return PlayerPrefs.GetFloat(key).ToString("R", CultureInfo.InvariantCulture);
    }

    static bool PrefHolds(PlayStep s, out string actual)
    {
        var value = ReadPref(s.text);
        actual = value == null ? "not stored" : "\"" + value + "\"";
        switch (s.comparison)
        {
            case PrefComparison.Exists: return value != null;
            case PrefComparison.Missing: return value == null;
        }
        if (value == null) return false;
        bool numbers = double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double a)
                       & double.TryParse(s.value, NumberStyles.Float, CultureInfo.InvariantCulture, out double b);
        return s.comparison switch
        {
            PrefComparison.Equal => numbers ? a == b : value == s.value,
            PrefComparison.NotEqual => numbers ? a != b : value != s.value,
            PrefComparison.Less => numbers && a < b,
            PrefComparison.LessOrEqual => numbers && a <= b,
            PrefComparison.Greater => numbers && a > b,
            PrefComparison.GreaterOrEqual => numbers && a >= b,
            _ => false,
        };
    }

    // ------------------------------------------------------------------ failure

    void Fail(PlayStep step, string reason)
    {
        finished = true;
        _current = null;
        var lines = new List<string>
        {
            $"{_script.name}:{step.line}: step failed: {step.source}",
            "  " + reason,
        };
        try
        {
            var loaded = Enumerable.Range(0, SceneManager.sceneCount).Select(SceneManager.GetSceneAt).Where(sc => sc.isLoaded).Select(sc => sc.name).ToList();
            lines.Add($"  scene: {SceneManager.GetActiveScene().name}" + (loaded.Count > 0 ? $" (loaded: {string.Join(", ", loaded)})" : ""));
            var texts = WidgetFinder.VisibleTexts();
            lines.Add("  on screen (topmost first): " + (texts.Count == 0 ? "no text" : string.Join(", ", texts.Take(40).Select(t => "\"" + (t.Length > 60 ? t[..57] + "..." : t) + "\"")) + (texts.Count > 40 ? $" (and {texts.Count - 40} more)" : "")));
        }
        catch (Exception e) { lines.Add("  (the screen could not be read: " + e.Message + ")"); }
        if (_previous != null) lines.Add($"  after: {_previous.source} (line {_previous.line})");
        lines.Add(FormattableString.Invariant($"  at {_wall.Elapsed.TotalSeconds:0.0} s, frame {frames}"));
        failure = string.Join(Environment.NewLine, lines);
        _log.WriteLine("play: FAILED " + failure);
        // the frame being prepared is still drawn: keep it, to see what the step met
        if (!_gameEnded) _pendingShot = Path.GetFullPath(Path.Combine(_shotDir ?? ".", Path.GetFileNameWithoutExtension(_script.name) + "-failed.png"));
    }
}

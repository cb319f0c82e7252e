namespace Engine.Automation;

/// <summary>What one line of an input script asks for.</summary>
public enum PlayStepKind
{
    /// <summary><c>scene NAME</c>: wait until a scene of that name is loaded.</summary>
    Scene,
    /// <summary><c>wait "W"</c>: wait until a widget is visible and a click there would reach it.</summary>
    WaitWidget,
    /// <summary><c>wait N</c>: let N seconds of game time pass.</summary>
    WaitSeconds,
    /// <summary><c>click "W"</c>: wait for the widget, then move the pointer there, press and release.</summary>
    Click,
    /// <summary><c>drag A to B</c>: press on A, move across to B, release there.</summary>
    Drag,
    /// <summary><c>key NAME</c>: press and release a key.</summary>
    Key,
    /// <summary><c>type "TEXT"</c>: type the characters, one a frame, as the keyboard's text input.</summary>
    Type,
    /// <summary><c>screenshot FILE</c>: write a PNG of the next drawn frame.</summary>
    Screenshot,
    /// <summary><c>expect [no] text "T"</c>: wait until a text is (or is no longer) shown.</summary>
    ExpectText,
    /// <summary><c>expect disabled "W"</c>: wait until a widget is shown but refuses clicks (not interactable).</summary>
    ExpectDisabled,
    /// <summary><c>expect pref KEY OP VALUE</c>: wait until a stored preference compares as asked.</summary>
    ExpectPref,
    /// <summary><c>expect quit</c>: wait until the game quits by itself (through its own quit dialog).</summary>
    ExpectQuit,
    /// <summary><c>quit</c>: end the run here; the game is asked to quit.</summary>
    Quit,
}

/// <summary>Comparisons of <c>expect pref</c>.</summary>
public enum PrefComparison { Equal, NotEqual, Less, LessOrEqual, Greater, GreaterOrEqual, Exists, Missing }

/// <summary>
/// A widget as a script names it: a pattern matched against object names and shown texts
/// (<c>*</c> matches any run of characters), or a cell of a placement grid (<c>cell X Y</c>).
/// </summary>
public sealed record WidgetRef(string pattern, int cellX = -1, int cellY = -1)
{
    public bool isCell => cellX >= 0;

    public static WidgetRef Cell(int x, int y) => new(null, x, y);

    public override string ToString() => isCell ? $"cell {cellX} {cellY}" : "\"" + pattern + "\"";
}

/// <summary>One parsed step, with where it came from so a failure can name it.</summary>
public sealed record PlayStep(PlayStepKind kind, int line, string source)
{
    /// <summary>The widget of wait, click and drag (the start of a drag).</summary>
    public WidgetRef target { get; init; }
    /// <summary>Where a drag ends.</summary>
    public WidgetRef dragTo { get; init; }
    /// <summary>Scene name, text pattern, preference key, key name, typed text or screenshot path.</summary>
    public string text { get; init; }
    /// <summary><c>expect no text</c>.</summary>
    public bool negate { get; init; }
    public KeyCode key { get; init; }
    public float seconds { get; init; }
    public PrefComparison comparison { get; init; }
    public string value { get; init; }
    /// <summary>Seconds a waiting step may take before it fails (both of game time and of wall time).</summary>
    public float timeout { get; init; }

    public override string ToString() => source;
}

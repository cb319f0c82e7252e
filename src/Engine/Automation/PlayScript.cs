using System.Globalization;
using System.Text;

namespace Engine.Automation;

/// <summary>A script line that could not be read; the message names the file and line.</summary>
public sealed class PlayScriptException : Exception
{
    public int line { get; }
    /// <param name="line">1 for the first line; 0 when the file as a whole is at fault.</param>
    public PlayScriptException(string file, int line, string message) : base(line > 0 ? $"{file}:{line}: {message}" : $"{file} {message}") => this.line = line;
}

/// <summary>
/// An input script: one step per line, <c>#</c> starts a comment, texts with spaces go in double
/// quotes (<c>\"</c> inside them is a quote). Steps:
/// <code>
/// scene MainMenu                      wait until that scene is loaded
/// wait "Play"                         wait until a widget named or reading Play can be clicked
/// wait 2.5                            let 2.5 seconds of game time pass
/// click "Play"                        wait for the widget, then click it with the pointer
/// drag cell 0 0 to cell 0 9           press on one widget or grid cell, move to another, release
/// key Space                           press and release a key (Escape, Return, A, 1, F1...)
/// type "12"                           type characters into the focused text field, one a frame
/// screenshot menu.png                 write the next frame as a PNG
/// expect text "* Levels Completed"    wait until a text is shown (* matches anything)
/// expect no text "Collect"            wait until no such text is shown
/// expect disabled "Play"              wait until a widget is shown but refuses clicks
/// expect pref Coins >= 100            wait until a stored value compares so (= != &lt; &lt;= &gt; &gt;=, exists, missing)
/// expect quit                         wait until the game quits by itself
/// quit                                stop here and close the game
/// timeout 30                          the time-out of the steps below, in seconds (10 at start)
/// </code>
/// Any waiting step takes <c>within N</c> at its end for a time-out of its own.
/// </summary>
public sealed class PlayScript
{
    public const float DEFAULT_TIMEOUT = 10f;

    public string name { get; }
    public IReadOnlyList<PlayStep> steps { get; }

    PlayScript(string name, List<PlayStep> steps) { this.name = name; this.steps = steps; }

    public static PlayScript Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new PlayScriptException(Path.GetFileName(path), 0, "cannot be read: " + e.Message);
        }
        return Parse(text, Path.GetFileName(path));
    }

    public static PlayScript Parse(string text, string name = "script")
    {
        var steps = new List<PlayStep>();
        float timeout = DEFAULT_TIMEOUT;
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            var tokens = Tokenize(lines[i], name, lineNo, out string source);
            if (tokens.Count == 0) continue;
            var reader = new Reader(tokens, name, lineNo);
            if (reader.Peek() is { quoted: false, text: "timeout" })
            {
                reader.Next();
                timeout = reader.Seconds("timeout");
                reader.End();
                continue;
            }
            steps.Add(ParseStep(reader, source, timeout));
        }
        return new PlayScript(name, steps);
    }

    static PlayStep ParseStep(Reader r, string source, float timeout)
    {
        var head = r.Next();
        if (head.quoted) throw r.Error($"a step starts with a word, not \"{head.text}\"");
        int line = r.line;
        PlayStep step;
        switch (head.text)
        {
            case "scene":
                step = new PlayStep(PlayStepKind.Scene, line, source) { text = r.Word("a scene name") };
                break;
            case "wait":
                if (r.Peek() is { quoted: false } t && TryDuration(t.text, out float s))
                {
                    r.Next();
                    r.End();
                    return new PlayStep(PlayStepKind.WaitSeconds, line, source) { seconds = s, timeout = timeout };
                }
                step = new PlayStep(PlayStepKind.WaitWidget, line, source) { target = r.Widget() };
                break;
            case "click":
                step = new PlayStep(PlayStepKind.Click, line, source) { target = r.Widget() };
                break;
            case "drag":
            {
                var from = r.Widget();
                r.Expect("to");
                step = new PlayStep(PlayStepKind.Drag, line, source) { target = from, dragTo = r.Widget() };
                break;
            }
            case "key":
            {
                var name = r.Word("a key name");
                if (!TryKey(name, out var key)) throw r.Error($"unknown key '{name}' (Space, Escape, Return, Tab, Backspace, A-Z, 0-9, F1-F12, arrows as LeftArrow...)");
                r.End();
                return new PlayStep(PlayStepKind.Key, line, source) { key = key, text = name };
            }
            case "type":
            {
                var typed = r.Next("a text to type").text;
                if (typed.Length == 0) throw r.Error("type needs a text, not \"\"");
                // the keyboard delivers no control characters as text; keys go through 'key'
                if (typed.Any(char.IsControl)) throw r.Error("type takes printable characters only; use 'key' for Return, Backspace...");
                r.End();
                return new PlayStep(PlayStepKind.Type, line, source) { text = typed };
            }
            case "screenshot":
            {
                var path = r.Next("a file name").text;
                r.End();
                return new PlayStep(PlayStepKind.Screenshot, line, source) { text = path, timeout = timeout };
            }
            case "expect":
                step = ParseExpect(r, source);
                break;
            case "quit":
                r.End();
                return new PlayStep(PlayStepKind.Quit, line, source);
            default:
                throw r.Error($"unknown step '{head.text}' (scene, wait, click, drag, key, type, screenshot, expect, quit, timeout)");
        }
        if (r.Peek() is { quoted: false, text: "within" })
        {
            r.Next();
            timeout = r.Seconds("within");
        }
        r.End();
        return step with { timeout = timeout };
    }

    static PlayStep ParseExpect(Reader r, string source)
    {
        int line = r.line;
        var what = r.Word("text, no text, disabled, pref or quit");
        switch (what)
        {
            case "text":
                return new PlayStep(PlayStepKind.ExpectText, line, source) { text = r.Next("a text").text };
            case "no":
                r.Expect("text");
                return new PlayStep(PlayStepKind.ExpectText, line, source) { text = r.Next("a text").text, negate = true };
            case "quit":
                return new PlayStep(PlayStepKind.ExpectQuit, line, source);
            case "disabled":
                return new PlayStep(PlayStepKind.ExpectDisabled, line, source) { target = r.Widget() };
            case "pref":
            {
                var key = r.Next("a preference key").text;
                var op = r.Word("a comparison (= != < <= > >= exists missing)");
                PrefComparison cmp = op switch
                {
                    "=" or "==" => PrefComparison.Equal,
                    "!=" => PrefComparison.NotEqual,
                    "<" => PrefComparison.Less,
                    "<=" => PrefComparison.LessOrEqual,
                    ">" => PrefComparison.Greater,
                    ">=" => PrefComparison.GreaterOrEqual,
                    "exists" => PrefComparison.Exists,
                    "missing" => PrefComparison.Missing,
                    _ => throw r.Error($"unknown comparison '{op}' (= != < <= > >= exists missing)"),
                };
                string value = null;
                if (cmp is not (PrefComparison.Exists or PrefComparison.Missing))
                {
                    value = r.Next("a value to compare with").text;
                    if (cmp is not (PrefComparison.Equal or PrefComparison.NotEqual) && !double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
                        throw r.Error($"'{op}' compares numbers, not '{value}'");
                }
                return new PlayStep(PlayStepKind.ExpectPref, line, source) { text = key, comparison = cmp, value = value };
            }
            default:
                throw r.Error($"expect what? '{what}' (text, no text, disabled, pref, quit)");
        }
    }

    /// <summary>A number of seconds: <c>2</c>, <c>2.5</c> or <c>2.5s</c>.</summary>
    static bool TryDuration(string text, out float seconds)
    {
        if (text.EndsWith('s')) text = text[..^1];
        return float.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out seconds) && seconds >= 0 && float.IsFinite(seconds);
    }

    static readonly Dictionary<string, KeyCode> KeyAliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Esc"] = KeyCode.Escape, ["Enter"] = KeyCode.Return, ["Back"] = KeyCode.Escape,
        ["Left"] = KeyCode.LeftArrow, ["Right"] = KeyCode.RightArrow, ["Up"] = KeyCode.UpArrow, ["Down"] = KeyCode.DownArrow,
    };

    internal static bool TryKey(string name, out KeyCode key)
    {
        key = KeyCode.None;
        if (KeyAliases.TryGetValue(name, out key)) return true;
        if (name.Length == 1 && name[0] is >= '0' and <= '9') { key = KeyCode.Alpha0 + (name[0] - '0'); return true; }
        return Enum.TryParse(name, true, out key) && key is not (KeyCode.None or KeyCode.Count) && Enum.IsDefined(key) && !int.TryParse(name, out _);
    }

    // ------------------------------------------------------------------ tokens

    readonly record struct Token(string text, bool quoted);

    static List<Token> Tokenize(string line, string file, int lineNo, out string source)
    {
        var tokens = new List<Token>();
        var sb = new StringBuilder();
        int i = 0, end = line.Length;
        while (i < line.Length)
        {
            char c = line[i];
            if (c == '#') { end = i; break; }
            if (char.IsWhiteSpace(c)) { i++; continue; }
            sb.Clear();
            if (c == '"')
            {
                i++;
                bool closed = false;
                while (i < line.Length)
                {
                    char d = line[i++];
                    if (d == '\\' && i < line.Length && line[i] is '"' or '\\') { sb.Append(line[i++]); continue; }
                    if (d == '"') { closed = true; break; }
                    sb.Append(d);
                }
                if (!closed) throw new PlayScriptException(file, lineNo, "a quoted text is not closed with \"");
                tokens.Add(new Token(sb.ToString(), true));
                continue;
            }
            while (i < line.Length && !char.IsWhiteSpace(line[i]) && line[i] != '#' && line[i] != '"') sb.Append(line[i++]);
            tokens.Add(new Token(sb.ToString(), false));
        }
        source = line[..Math.Min(end, line.Length)].Trim();
        return tokens;
    }

    sealed class Reader
    {
        readonly List<Token> _tokens;
        readonly string _file;
        int _at;
        public readonly int line;

        public Reader(List<Token> tokens, string file, int line) { _tokens = tokens; _file = file; this.line = line; }

        public Token? Peek() => _at < _tokens.Count ? _tokens[_at] : null;

        public Token Next(string what = "more")
        {
            if (_at >= _tokens.Count) throw Error($"{what} is missing");
            return _tokens[_at++];
        }

        public string Word(string what)
        {
            var t = Next(what);
            return t.text;
        }

        public void Expect(string word)
        {
            var t = Next($"'{word}'");
            if (t.quoted || t.text != word) throw Error($"expected '{word}', found '{t.text}'");
        }

        public float Seconds(string what)
        {
            var t = Next($"seconds after '{what}'");
            if (t.quoted || !TryDuration(t.text, out float s) || s <= 0) throw Error($"'{what}' needs a number of seconds above 0, not '{t.text}'");
            return s;
        }

        public WidgetRef Widget()
        {
            var t = Next("a widget (a \"text\" or name, or cell X Y)");
            if (t.quoted) return new WidgetRef(t.text);
            if (t.text == "cell")
            {
                int x = Index("cell"), y = Index("cell");
                return WidgetRef.Cell(x, y);
            }
            if (t.text is "to" or "within") throw Error($"a widget is missing before '{t.text}'");
            return new WidgetRef(t.text);
        }

        int Index(string what)
        {
            var t = Next($"two numbers after '{what}'");
            if (t.quoted || !int.TryParse(t.text, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) throw Error($"'{what}' needs two whole numbers (column, row), not '{t.text}'");
            return n;
        }

        public void End()
        {
            if (_at < _tokens.Count) throw Error($"unexpected '{_tokens[_at].text}' at the end of the step");
        }

        public PlayScriptException Error(string message) => new(_file, line, message);
    }
}

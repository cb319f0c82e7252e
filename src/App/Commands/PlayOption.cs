using System.CommandLine;
using Engine.Automation;
using Engine.RaylibBackend.Scripting;

namespace App.Commands;

/// <summary>
/// <c>--play FILE</c>: the game starts as usual in its window, but an input script plays it in place of
/// the mouse and keyboard. Progress goes to stderr, the outcome line too; the exit status is 0 when every
/// step passed, 1 when one failed (with the step, the scene and the texts on screen), 2 for a script
/// that cannot be read. Relative screenshot paths are written under the working folder.
/// </summary>
public static class PlayOption
{
    public static readonly Option<string> File = new("--play")
    {
        HelpName = "FILE",
        Description = "play the input script FILE in the window instead of the mouse and keyboard; exits 1 when a step fails",
    };

    // read once by the validator, so a bad script is refused like any bad option
    static (string path, PlayScript script) _parsed;

    public static void AddTo(RootCommand root)
    {
        root.Options.Add(File);
        root.Validators.Add(r =>
        {
            var path = r.GetValue(File);
            if (path == null) return;
            if (r.GetValue(RootOptions.Headless) || r.GetValue(RootOptions.Frames) > 0 || r.GetValue(RootOptions.Screenshot) != null)
            {
                r.AddError("--play runs the window until its script ends; it does not go with --headless, --frames or --screenshot.");
                return;
            }
            try { _parsed = (path, PlayScript.Load(path)); }
            catch (PlayScriptException e) { r.AddError("The input script " + e.Message); }
        });
    }

    /// <summary>Hands the parsed script to the window as its driver.</summary>
    public static void Apply(ParseResult r, AppOptions options)
    {
        var path = r.GetValue(File);
        if (path == null) return;
        var script = _parsed.path == path ? _parsed.script : PlayScript.Load(path);
        options.host.driver = new PlayDriver(script, Console.Error);
    }
}

/*
 * Declares the options of the root command and turns a parse result into an AppOptions. AddTo
 * registers them along with those of PlayOption, MassOption and SeedOption, and Read collects
 * their values once parsing has succeeded. Other commands reuse some of these option objects and
 * the two parser helpers, so a change to Positive or WholeNumber reaches them too.
 */
using System.CommandLine;
using System.Globalization;

namespace App.Commands;

/// <summary>The options of plain <c>battlegrid</c>: which screen or battle to open and how the window runs.</summary>
public static class RootOptions
{
    public static readonly Option<string> Screenshot = new("--screenshot") { HelpName = "FILE", Description = "write a PNG of the last frame (with --frames; 60 frames if not given)" };
    /// <summary>
    /// Positive refuses 0, so a 0 read later means the option was left out; Read and PlayOption
    /// rely on that.
    /// </summary>
    public static readonly Option<int> Frames = Positive(new Option<int>("--frames") { HelpName = "N", Description = "quit after N frames" });
    public static readonly Option<string> FrameLog = new("--frame-log") { HelpName = "FILE", Description = "write each frame's time in ms, one per line" };
    public static readonly Option<string> Scene = new("--scene") { HelpName = "NAME", Description = "start on this scene (MainMenu, LevelSelectionMenu, MapScene, GameScene, CustomModeScene, LevelEditor, LoadingScene, PrivacyScene)" };
    public static readonly Option<int> Level = Positive(new Option<int>("--level") { HelpName = "N", Description = "open level N with the last saved (or a default) army" });
    public static readonly Option<bool> Headless = new("--headless") { Description = "with --level: fight without a window and print the result" };
    public static readonly Option<bool> FullArmies = new("--full-armies") { Description = "with --level: both armies fill all 100 cells, whatever the budget" };
    public static readonly Option<bool> NoMsaa = new("--no-msaa") { Description = "don't ask for multisampling" };

    public static void AddTo(RootCommand root)
    {
        foreach (var option in new Option[] { Screenshot, Frames, FrameLog, Scene, Level, Headless, FullArmies, NoMsaa })
            root.Options.Add(option);
        PlayOption.AddTo(root);
        MassOption.AddTo(root);
        SeedOption.AddTo(root);
        root.Validators.Add(r =>
        {
            // a --level that failed to parse has its own message; reading its value here would throw
            if ((r.GetValue(Headless) || r.GetValue(FullArmies)) && r.GetResult(Level) == null)
                r.AddError("--headless and --full-armies need --level N.");
        });
    }

    public static AppOptions Read(ParseResult r)
    {
        // Mass and seed do not travel in the returned object. SeedOption writes to the static
        // BattleSettings, so calling Read has side effects beyond its result.
        MassOption.Apply(r);
        SeedOption.Apply(r);
        var o = new AppOptions
        {
            scene = r.GetValue(Scene),
            level = r.GetValue(Level),
            headless = r.GetValue(Headless),
            fullArmies = r.GetValue(FullArmies),
        };
        o.host.screenshotPath = r.GetValue(Screenshot);
        o.host.frames = r.GetValue(Frames);
        o.host.frameLogPath = r.GetValue(FrameLog);
        // The flag only switches multisampling off; without it the host's own default stands.
        if (r.GetValue(NoMsaa)) o.host.msaa = false;
        // The picture is of the last frame, so the run needs an end: --screenshot alone gives 60
        // frames, while --frames 5 stays at 5.
        if (o.host.screenshotPath != null && o.host.frames == 0) o.host.frames = 60;
        PlayOption.Apply(r, o);
        return o;
    }

    /// <summary>Any whole number (a seed may be negative); anything else is a parse error naming the option and the text.</summary>
    public static Option<int> WholeNumber(Option<int> option)
    {
        option.CustomParser = r =>
        {
            string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            // Only a leading sign is allowed: -5 and +5 pass, while spaces, separators, decimals,
            // an empty text and numbers beyond the int range end in the error below.
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) return n;
            r.AddError($"{option.Name} needs a whole number, not '{text}'.");
            return 0;
        };
        return option;
    }

    /// <summary>A whole number above 0; anything else is a parse error naming the option and the text.</summary>
    public static Option<int> Positive(Option<int> option)
    {
        option.CustomParser = r =>
        {
            string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            // NumberStyles.None takes digits only, so -3 and +3 fail in the parse, 3000000000
            // fails by overflow, and 0 is stopped by the second test.
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0) return n;
            r.AddError($"{option.Name} needs a whole number above 0, not '{text}'.");
            return 0;
        };
        return option;
    }
}

using System.Globalization;
using Engine.RaylibBackend;

namespace App;

/// <summary>
/// Command-line options. Each option is one entry in <see cref="Table"/>: its name, whether it takes
/// a value, and what it sets, so a new mode is one more line.
/// </summary>
public sealed class AppOptions
{
    public readonly RaylibHostOptions host = new();
    /// <summary>Start on this registered scene instead of a battle (a diagnostic view).</summary>
    public string scene;
    public bool help;
    /// <summary>Open the battle of this level (0: none).</summary>
    public int level;
    /// <summary>Fight without a window and print the result (with <see cref="level"/>).</summary>
    public bool headless;
    /// <summary>With <see cref="level"/>: both armies fill their whole map (a load check).</summary>
    public bool fullArmies;

    sealed record Option(string name, string value, string help, Action<AppOptions, string> apply);

    static readonly Option[] Table =
    {
        new("--screenshot", "FILE", "write a PNG of the last frame (with --frames)", (o, v) => o.host.screenshotPath = v),
        new("--frames", "N", "quit after N frames", (o, v) => o.host.frames = PositiveInt("--frames", v)),
        new("--frame-log", "FILE", "write each frame's time in ms, one per line", (o, v) => o.host.frameLogPath = v),
        new("--scene", "NAME", "start on this scene", (o, v) => o.scene = v),
        new("--level", "N", "open the battle of level N with the last saved (or a default) army", (o, v) => o.level = PositiveInt("--level", v)),
        new("--headless", null, "with --level: fight without a window and print the result", (o, _) => o.headless = true),
        new("--full-armies", null, "with --level: both armies fill all 100 cells, whatever the budget", (o, _) => o.fullArmies = true),
        new("--no-msaa", null, "don't ask for multisampling", (o, _) => o.host.msaa = false),
        new("--help", null, "show this text", (o, _) => o.help = true),
    };

    public static string Usage =>
        "usage: battlegrid [options]\n" + string.Join("\n", Table.Select(o =>
            $"  {(o.value == null ? o.name : o.name + " " + o.value),-20} {o.help}"));

    /// <summary>Parses <paramref name="args"/>; false with a message for an unknown option or a bad value.</summary>
    public static bool TryParse(string[] args, out AppOptions options, out string error)
    {
        options = new AppOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            var opt = Array.Find(Table, o => o.name == args[i]);
            if (opt == null) { error = $"Unknown option '{args[i]}'."; return false; }
            string value = null;
            if (opt.value != null)
            {
                if (i + 1 >= args.Length) { error = $"{opt.name} needs a value ({opt.value})."; return false; }
                value = args[++i];
            }
            try { opt.apply(options, value); }
            catch (FormatException e) { error = e.Message; return false; }
        }
        if ((options.headless || options.fullArmies) && options.level == 0) { error = "--headless and --full-armies need --level N."; return false; }
        if (options.host.screenshotPath != null && options.host.frames == 0) options.host.frames = 60;
        return true;
    }

    static int PositiveInt(string name, string v)
    {
        if (int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0) return n;
        throw new FormatException($"{name} needs a whole number above 0, not '{v}'.");
    }
}

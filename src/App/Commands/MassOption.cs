using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace App.Commands;

/// <summary><c>--mass N</c> with <c>--level</c>: every cell of both army maps stands for an N by N block of soldiers (1 to 4).</summary>
public static class MassOption
{
    public static readonly Option<int> Mass = new("--mass")
    {
        HelpName = "N",
        Description = "with --level: each cell of both armies stands for N x N soldiers (1 to 4)",
        CustomParser = Parse,
    };

    /// <summary>A block side from 1 to the largest the battle allows; anything else is a parse error.</summary>
    public static int Parse(ArgumentResult r)
    {
        string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1 && n <= Game.BattleSettings.MAX_SOLDIERS_PER_CELL_SIDE)
            return n;
        r.AddError($"--mass needs a whole number from 1 to {Game.BattleSettings.MAX_SOLDIERS_PER_CELL_SIDE}, not '{text}'.");
        return 1;
    }

    public static void AddTo(RootCommand root)
    {
        root.Options.Add(Mass);
        root.Validators.Add(r =>
        {
            if (r.GetResult(Mass) != null && r.GetValue(RootOptions.Level) == 0) r.AddError("--mass needs --level N.");
        });
    }

    /// <summary>Hands the block size to the next battle.</summary>
    public static void Apply(ParseResult r)
    {
        if (r.GetResult(Mass) != null) Game.BattleSettings.SoldiersPerCellSide = r.GetValue(Mass);
    }
}

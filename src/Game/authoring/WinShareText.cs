using System.Globalization;
using System.Text;
using Model;

namespace Authoring;

/// <summary>A check's report as text for the command line and the editor.</summary>
public static class WinShareText
{
    public static string Summary(WinShareReport r)
    {
        string share = r.Share.ToString("0.###", CultureInfo.InvariantCulture);
        string timed = r.TimedOut > 0 ? $", {r.TimedOut} ran out of time" : "";
        return $"Level {r.LevelNo}: {r.Wins} of {r.Armies} random armies within the budget {r.Budget} won, win share {share} (seed {r.Seed}{timed}).";
    }

    /// <summary>The shorter line the editor shows under its check button.</summary>
    public static string Short(WinShareReport r) =>
        $"Win share {r.Share.ToString("0.###", CultureInfo.InvariantCulture)}: {r.Wins} of {r.Armies} armies won"
        + (r.FoundWin ? "" : ", no winning army found");

    /// <summary>
    /// The army drawn as the placement grid shows it: rows from the top (y = 9) down, columns from the
    /// rear (x = 0) at the left to the front at the right, two-letter codes with a legend.
    /// </summary>
    public static string Grid(string[,] army)
    {
        var codes = Codes(army);
        var sb = new StringBuilder();
        int X = army.GetLength(0), Y = army.GetLength(1);
        for (int y = Y - 1; y >= 0; y--)
        {
            sb.Append("  ");
            for (int x = 0; x < X; x++)
            {
                string id = army[x, y];
                sb.Append(string.IsNullOrEmpty(id) ? " ." : codes[id].PadLeft(2));
                if (x < X - 1) sb.Append(' ');
            }
            sb.Append('\n');
        }
        sb.Append("  ").Append(string.Join(", ", codes.OrderBy(c => c.Value, StringComparer.Ordinal).Select(c => $"{c.Value} {c.Key}"))).Append('\n');
        return sb.ToString();
    }

    public static string Full(WinShareReport r)
    {
        var sb = new StringBuilder(Summary(r)).Append('\n');
        if (!r.FoundWin) sb.Append("No winning army was found.\n");
        else
        {
            sb.Append($"One winning army (army {r.WinningIndex}), front at the right:\n");
            sb.Append(Grid(r.WinningArmy));
            sb.Append("As a joined army map: ").Append(ArmyMapForms.ToJoined(r.WinningArmy)).Append('\n');
        }
        return sb.ToString();
    }

    static Dictionary<string, string> Codes(string[,] army)
    {
        var codes = new Dictionary<string, string>(StringComparer.Ordinal);
        var taken = new HashSet<string>(StringComparer.Ordinal);
        foreach (string id in army.Cast<string>().Where(s => !string.IsNullOrEmpty(s)).Distinct().OrderBy(s => s, StringComparer.Ordinal))
        {
            var parts = id.Split('_', StringSplitOptions.RemoveEmptyEntries);
            string code = parts.Length >= 2
                ? $"{char.ToUpperInvariant(parts[0][0])}{char.ToUpperInvariant(parts[1][0])}"
                : id.Length >= 2 ? $"{char.ToUpperInvariant(id[0])}{id[1]}" : id.ToUpperInvariant();
            for (int n = 2; !taken.Add(code); n++) code = $"{char.ToUpperInvariant(id[0])}{n}";
            codes[id] = code;
        }
        return codes;
    }
}

using System.Globalization;
using System.Text;
using Model;

namespace Authoring;

/// <summary>
/// The plain-text exchange between a check and the child processes that fight its bouts. The parent
/// writes a header, the enemy map and one line per bout; the child answers one line per finished bout
/// ("index won|lost|timeout"), flushed at once so the parent can show progress. Maps travel in the
/// joined form, last on their line, so nothing in an identifier can shift the other fields.
/// </summary>
public static class BoutProtocol
{
    public const string HEADER = "battlegrid-bouts 1";

    public static void WriteJob(TextWriter w, string[,] enemyMap, IEnumerable<Bout> bouts, float maxGameSeconds)
    {
        w.Write(HEADER + "\n");
        w.Write("max " + maxGameSeconds.ToString("R", CultureInfo.InvariantCulture) + "\n");
        w.Write("enemy " + ArmyMapForms.ToJoined(enemyMap) + "\n");
        foreach (var b in bouts)
            w.Write($"bout {b.Index.ToString(CultureInfo.InvariantCulture)} {b.Seed.ToString(CultureInfo.InvariantCulture)} {ArmyMapForms.ToJoined(b.Army)}\n");
        w.Flush();
    }

    public static string ResultLine(BoutResult r) =>
        r.Index.ToString(CultureInfo.InvariantCulture) + " " + r.Outcome switch
        {
            BoutOutcome.Won => "won",
            BoutOutcome.TimedOut => "timeout",
            _ => "lost",
        };

    public static bool TryParseResult(string line, out BoutResult result)
    {
        result = default;
        var parts = (line ?? "").Trim().Split(' ');
        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int index)) return false;
        BoutOutcome? outcome = parts[1] switch { "won" => BoutOutcome.Won, "lost" => BoutOutcome.Lost, "timeout" => BoutOutcome.TimedOut, _ => null };
        if (outcome == null) return false;
        result = new BoutResult(index, outcome.Value);
        return true;
    }

    /// <summary>
    /// The child's side: reads a job from <paramref name="input"/>, fights its bouts in this process and
    /// writes a result line for each. Returns the exit status: 0, or 2 with a message for a bad job.
    /// </summary>
    public static int Serve(TextReader input, TextWriter output, TextWriter errors, IBoutRunner runner = null)
    {
        runner ??= new InProcessBoutRunner();
        if (input.ReadLine() != HEADER) return Bad(errors, "the job does not start with \"" + HEADER + "\"");
        string max = input.ReadLine();
        if (max == null || !max.StartsWith("max ", StringComparison.Ordinal)
            || !float.TryParse(max.AsSpan(4), NumberStyles.Float, CultureInfo.InvariantCulture, out float maxSeconds) || !(maxSeconds > 0))
            return Bad(errors, "the job's second line must be \"max SECONDS\"");
        string enemy = input.ReadLine();
        if (enemy == null || !enemy.StartsWith("enemy ", StringComparison.Ordinal)) return Bad(errors, "the job's third line must be \"enemy MAP\"");
        var enemyMap = ArmyMapForms.FromJoined(enemy[6..]);

        var bouts = new List<Bout>();
        string line;
        int lineNo = 3;
        while ((line = input.ReadLine()) != null)
        {
            lineNo++;
            if (line.Length == 0) continue;
            var parts = line.Split(' ', 4);
            if (parts.Length != 4 || parts[0] != "bout"
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int index)
                || !int.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                return Bad(errors, $"line {lineNo} is not \"bout INDEX SEED MAP\"");
            bouts.Add(new Bout(index, seed, ArmyMapForms.FromJoined(parts[3])));
        }
        runner.Run(enemyMap, bouts, maxSeconds, r =>
        {
            output.Write(ResultLine(r) + "\n");
            output.Flush();
        }, CancellationToken.None);
        return 0;
    }

    static int Bad(TextWriter errors, string why)
    {
        errors.WriteLine("check-slice: " + why + ".");
        return 2;
    }

    /// <summary>The job as one string (tests, and writing it to a child in one go).</summary>
    public static string Job(string[,] enemyMap, IEnumerable<Bout> bouts, float maxGameSeconds)
    {
        var sw = new StringWriter(new StringBuilder(), CultureInfo.InvariantCulture);
        WriteJob(sw, enemyMap, bouts, maxGameSeconds);
        return sw.ToString();
    }
}

/*
 * Checks how ten-by-ten army files are parsed and how a run of battles is shared out to worker
 * processes. The army tests build comma-joined text with Joined, spoil one thing in it, and read
 * either the exception message or the resulting map. The simulator tests hand RunParallel a small
 * /bin/sh script in place of a real worker, which lets them control the lines on stdout and the
 * exit status that get merged or refused.
 */
using System.Diagnostics;

namespace Game.Tests.sim;

public class ArmyFileTests
{
    static readonly HashSet<string> Known = new() { "swordsman", "archer" };

    /// <summary>
    /// Puts a known id in the first 20 fields, which are cells [0, 0] to [1, 9], and leaves the
    /// rest blank. The edit runs last, so it can overwrite any field; a count other than 100 gives
    /// a file of the wrong size.
    /// </summary>
    static string Joined(Action<string[]> edit = null, int cells = 100)
    {
        var fields = new string[cells];
        for (int i = 0; i < cells; i++) fields[i] = i < 20 ? "swordsman" : "";
        edit?.Invoke(fields);
        return string.Join(",", fields);
    }

    [Theory]
    // field k is cell [k div 10, k mod 10]
    [InlineData(0, "cell [0, 0] (field 1)")]
    [InlineData(57, "cell [5, 7] (field 58)")]
    [InlineData(99, "cell [9, 9] (field 100)")]
    public void An_unknown_id_is_refused_naming_the_file_and_the_cell(int field, string cell)
    {
        var e = Assert.Throws<ArmyFileException>(() =>
            ArmyFile.Parse(Joined(f => f[field] = "dragon"), "blue.txt", Known.Contains));
        Assert.StartsWith("blue.txt: ", e.Message);
        // Cells count from 0 but fields from 1, so index 57 is reported as cell [5, 7] and field
        // 58.
        Assert.Contains(cell, e.Message);
        Assert.Contains("'dragon'", e.Message);
    }

    [Theory]
    [InlineData(99)]
    [InlineData(101)]
    [InlineData(1)]
    public void A_file_that_is_not_ten_by_ten_is_refused_with_its_size(int cells)
    {
        var e = Assert.Throws<ArmyFileException>(() => ArmyFile.Parse(Joined(cells: cells), "red.txt", Known.Contains));
        Assert.StartsWith("red.txt: ", e.Message);
        Assert.Contains($"holds {cells} ", e.Message);
    }

    [Fact]
    public void Blanks_and_line_breaks_around_fields_are_allowed_and_cells_go_column_by_column()
    {
        // Field 10 is cell [1, 0] and field 15 is cell [1, 5], blanked here over its default id.
        // The final line break lands in the last field, which must still read as empty.
        string text = Joined(f => { f[0] = " archer "; f[10] = "\nswordsman"; f[15] = ""; }) + "\n";
        var map = ArmyFile.Parse(text, "hand.txt", Known.Contains);
        Assert.Equal("archer", map[0, 0]);
        Assert.Equal("swordsman", map[1, 0]);
        Assert.Null(map[1, 5]);
        Assert.Null(map[5, 0]);
    }

    [Fact]
    public void A_missing_file_is_refused_with_its_name()
    {
        string path = Path.Combine(Path.GetTempPath(), "no-such-army-" + Guid.NewGuid().ToString("N") + ".txt");
        var e = Assert.Throws<ArmyFileException>(() => ArmyFile.Load(path, Known.Contains));
        Assert.StartsWith(path + ": ", e.Message);
    }
}

public class BattleSimulatorTests
{
    static ProcessStartInfo Shell(string script)
    {
        var info = new ProcessStartInfo("/bin/sh");
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add(script);
        return info;
    }

    /// <summary>
    /// The scripts wrap this JSON in single quotes, so it must not contain one itself.
    /// </summary>
    static string Line(int seed, string winner) => new SimResult { Seed = seed, Winner = winner, PlayerSurvivors = seed }.ToJson();

    [Fact]
    public void Worker_results_come_back_in_seed_order_and_every_seed_once()
    {
        if (!File.Exists("/bin/sh")) return;
        var shares = new List<(int, int)>();
        var results = BattleSimulator.RunParallel(10, 7, 3, (first, count) =>
        {
            // The lock keeps the list whole if shares are requested from several threads.
            lock (shares) shares.Add((first, count));
            // reported backwards, with noise a worker's log could add on stdout
            var lines = Enumerable.Range(first, count).Reverse().Select(s => $"echo '{Line(s, s % 2 == 0 ? "player" : "enemy")}'");
            return Shell("echo not-json; " + string.Join("; ", lines));
        });
        Assert.Equal(Enumerable.Range(10, 7), results.Select(r => r.Seed));
        Assert.Equal(7, shares.Sum(s => s.Item2));
        var summary = SimSummary.Of(results);
        // Seeds run from 10 to 16: the even ones 10, 12, 14 and 16 go to the player, and 11, 13
        // and 15 to the enemy.
        Assert.Equal(4, summary.PlayerWins);
        Assert.Equal(3, summary.EnemyWins);
    }

    [Fact]
    public void A_worker_that_fails_or_reports_short_fails_the_run()
    {
        if (!File.Exists("/bin/sh")) return;
        Assert.Throws<InvalidOperationException>(() => BattleSimulator.RunParallel(1, 4, 2, (first, count) => Shell("exit 3")));
        // This script exits with 0 but prints only the first seed of its share, so the failure has
        // to come from counting results, not from the status.
        Assert.Throws<InvalidOperationException>(() => BattleSimulator.RunParallel(1, 4, 2, (first, count) => Shell($"echo '{Line(first, "player")}'")));
    }
}

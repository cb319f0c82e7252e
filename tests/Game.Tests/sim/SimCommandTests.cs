/*
 * Runs AppCommandLine inside the test process and judges it by its exit status and the text it
 * writes. Army creates a temporary army file, and Run swaps the console writers around a single
 * command and returns what was captured. The replay test also fights a battle through
 * BattleReplay, stores it as a record, and replays that file once unchanged and once altered to
 * tell status 0 from status 1.
 */
using App.Commands;
using Engine;

namespace Game.Tests.sim;

/// <summary>The sim and replay commands as a script sees them: results alone on stdout, refusals on stderr with status 2.</summary>
public class SimCommandTests
{
    static (int status, string stdout, string stderr) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var (savedOut, savedErr) = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(error);
        int status;
        // The console writers are shared by the whole process, so they are put back even if the
        // command throws; otherwise later output would go into these buffers.
        try { status = AppCommandLine.Run(args); }
        finally { Console.SetOut(savedOut); Console.SetError(savedErr); }
        return (status, output.ToString(), error.ToString());
    }

    static string Army(Action<string[]> edit = null)
    {
        var fields = new string[100];
        // Places twelve swordsmen: first index 6 to 9, second index 0 to 2, so fields 60, 61, 62,
        // 70 and so on. The GUID in the file name below keeps armies of different tests apart.
        for (int i = 0; i < 100; i++) fields[i] = i % 10 < 3 && i >= 60 ? "swordsman" : "";
        edit?.Invoke(fields);
        string path = Path.Combine(Path.GetTempPath(), "bg-army-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(path, string.Join(",", fields));
        return path;
    }

    [Theory]
    [InlineData(23, "cell [2, 3] (field 24)")]
    [InlineData(99, "cell [9, 9] (field 100)")]
    public void A_player_or_enemy_file_with_an_unknown_id_is_refused_naming_the_file_and_the_cell(int field, string cell)
    {
        string good = Army(), bad = Army(f => f[field] = "e_dragon");
        // The bad file is tried once on each side; in the second run the player's file is good, so
        // the refusal can only be about the enemy's.
        foreach (var args in new[] { new[] { "sim", "--player", bad, "--level", "3" }, new[] { "sim", "--player", good, "--enemy", bad } })
        {
            var (status, stdout, stderr) = Run(args);
            Assert.Equal(2, status);
            Assert.Equal("", stdout);
            Assert.Contains($"{bad}: {cell} holds 'e_dragon'", stderr);
        }
    }

    [Fact]
    public void One_battle_prints_only_its_json_lines_on_stdout()
    {
        var (status, stdout, _) = Run("sim", "--player", Army(), "--level", "3", "--seed", "5", "--json");
        Assert.Equal(0, status);
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One line for the battle and one for the summary, since a run without --runs fights a
        // single battle.
        Assert.Equal(2, lines.Length);
        var battle = SimResult.FromJson(lines[0]);
        Assert.Equal(5, battle.Seed);
        Assert.Contains(battle.Winner, new[] { "player", "enemy", "none" });
        Assert.Contains("\"runs\":1", lines[1]);
    }

    [Theory]
    [InlineData(new[] { "sim", "--player", "a.txt" }, "sim needs exactly one of --enemy FILE and --level N.")]
    [InlineData(new[] { "sim", "--player", "a.txt", "--level", "3", "--runs", "0" }, "--runs needs a whole number above 0, not '0'.")]
    [InlineData(new[] { "replay", "x.json", "--speed", "3" }, "--speed needs one of 0.25, 0.5, 1, 2, 4, 8, not '3'.")]
    public void Bad_options_are_refused_with_status_2(string[] args, string message)
    {
        // The test does not create a.txt or x.json, so these messages appear only if the options
        // are checked before any file is opened.
        var (status, _, stderr) = Run(args);
        Assert.Equal(2, status);
        Assert.Contains(message, stderr);
    }

    [Fact]
    public void Replay_headless_fights_the_record_again_and_says_it_ended_as_recorded()
    {
        _ = new HeadlessHost();
        var player = Model.ArmyMapForms.FromJoined(File.ReadAllText(Army()));
        var enemy = BattleSimulator.LevelEnemy(3);
        var record = new BattleRecord
        {
            Seed = 11, Catalogue = CatalogueVersion.Current,
            Player = Model.ArmyMapForms.ToJoined(player), Enemy = Model.ArmyMapForms.ToJoined(enemy),
        };
        // The expected result comes from fighting the record itself, so the replay matches only if
        // the same seed, catalogue and armies give the same battle every time.
        record.Result = BattleReplay.RunHeadless(record);
        string path = Path.Combine(Path.GetTempPath(), "bg-record-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, record.ToJson());

        var (status, stdout, _) = Run("replay", path, "--headless");
        Assert.Equal(0, status);
        Assert.Contains("Seed 11: winner ", stdout);
        Assert.Contains("The same as recorded.", stdout);

        // One survivor more than the battle really left makes the stored result disagree with the
        // replay, which must give status 1 and show the recorded result.
        record.Result.PlayerSurvivors += 1;
        File.WriteAllText(path, record.ToJson());
        (status, stdout, _) = Run("replay", path, "--headless");
        Assert.Equal(1, status);
        Assert.Contains("Recorded: ", stdout);
    }
}

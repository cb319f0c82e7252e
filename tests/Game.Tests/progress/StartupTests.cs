/*
 * Runs the built game as a separate process and judges it by exit status, output streams and the
 * files it leaves. BuiltGame copies the program and its content to a temporary folder once, and
 * the tests of StartupTests share that copy. A test that damages a content file must therefore put
 * it back before the next one runs. Each run gets its own data folder through an environment
 * variable, so saves never mix.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Engine;

namespace Game.Tests.progress;

/// <summary>A copy of the built game in a folder of its own, so its content can be damaged without touching other tests.</summary>
public sealed class BuiltGame : IDisposable
{
    /// <summary>
    /// The process id and eight random hex digits keep test runs at the same time from sharing a
    /// folder.
    /// </summary>
    public readonly string Folder = Path.Combine(Path.GetTempPath(), $"battlegrid-app-{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..8]}");
    public string ContentFolder => Path.Combine(Folder, "content");

    /// <summary>
    /// Copies the files directly inside the build folder and its content folder. Other subfolders
    /// are not copied, so anything the game needs from a deeper folder would be missing here.
    /// </summary>
    public BuiltGame()
    {
        string from = AppContext.BaseDirectory;
        Directory.CreateDirectory(Folder);
        foreach (string file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(Folder, Path.GetFileName(file)));
        Directory.CreateDirectory(ContentFolder);
        foreach (string file in Directory.GetFiles(Path.Combine(from, "content"))) File.Copy(file, Path.Combine(ContentFolder, Path.GetFileName(file)));
    }

    /// <summary>Runs battlegrid on <paramref name="dataFolder"/>: exit status, stdout, stderr.</summary>
    public (int status, string stdout, string stderr) Run(string dataFolder, params string[] args)
    {
        // The dotnet command line sets DOTNET_HOST_PATH to its own executable, so the game runs on
        // the same host as the tests; otherwise the one on the search path is used.
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Folder,
        };
        info.ArgumentList.Add(Path.Combine(Folder, "battlegrid.dll"));
        foreach (string a in args) info.ArgumentList.Add(a);
        info.Environment[Application.DataDirEnvironmentVariable] = dataFolder;
        using var p = Process.Start(info)!;
        // Both streams are read from before the wait. If the game filled a pipe that nobody
        // empties, it would block on writing and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // After two minutes the process is killed together with its children, so a hung game fails
        // one test instead of stalling the whole run.
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("battlegrid did not finish"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    public void Dispose()
    {
        // Deletion is best effort: a file still held open must not turn passed tests into
        // failures.
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// The real executable at start-up: a second game on a folder in use, damaged content, a locked level.
/// </summary>
public class StartupTests : IClassFixture<BuiltGame>
{
    /// <summary>
    /// One copy serves the whole class. xUnit runs the tests of a class one after another, so no
    /// run sees content that another test has damaged.
    /// </summary>
    readonly BuiltGame _game;
    public StartupTests(BuiltGame game) => _game = game;

    static string NewDataFolder() => Application.NewTemporaryFolder("data");

    /// <summary>
    /// Lists each entry with its path, and files also with length and last write time, so even a
    /// rewrite with identical content shows up. Sorting is needed because the file system promises
    /// no order.
    /// </summary>
    static string Snapshot(string folder) => string.Join("\n", Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories)
        .OrderBy(p => p, StringComparer.Ordinal)
        .Select(p => p + (File.Exists(p) ? $" {new FileInfo(p).Length} {File.GetLastWriteTimeUtc(p).Ticks}" : "/")));

    [Fact]
    public void A_second_game_on_a_folder_in_use_is_refused_with_a_message_and_writes_nothing()
    {
        string data = NewDataFolder();
        File.WriteAllText(Path.Combine(data, "playerprefs.json"), "{\"format\":1,\"ints\":{\"Coins\":40}}");
        Directory.CreateDirectory(Path.Combine(data, "files"));
        File.WriteAllText(Path.Combine(data, "files", "data_0_file.json"), "{\"key\":\"GAME_START_COUNTER\",\"value\":\"3\"}\n");
        // the holder's write in progress must survive the refused start's would-be sweep
        File.WriteAllText(Path.Combine(data, ".playerprefs.json.0badc0de.tmp"), "{");

        // The test itself plays the first game by holding the lock. The snapshot is taken after
        // this, so whatever acquiring the lock leaves in the folder is part of the comparison.
        using var first = DataFolderLock.TryAcquire(data, out _);
        Assert.NotNull(first);
        string before = Snapshot(data);
        var (status, stdout, stderr) = _game.Run(data, "--level", "1", "--headless");

        Assert.Equal(App.Startup.DataFolderGuard.FOLDER_IN_USE_EXIT, status);
        Assert.Equal("", stdout);
        Assert.Contains($"Battlegrid is already running with the data folder {data}.", stderr);
        Assert.Equal(before, Snapshot(data));
    }

    public static IEnumerable<object[]> BadContent()
    {
        // Each case names a file, the message expected on stderr and an edit of the parsed JSON.
        // The helpers below find a record by its number or id, not by its position.
        object[] Case(string file, string message, Action<JsonNode> damage) => new object[] { file, message, damage };
        JsonNode Level(JsonNode root, int n) => root["_levels"]!.AsArray().First(l => (int)l!["_levelNo"]! == n)!;
        JsonNode Unit(JsonNode root, string id) => root["defendables"]!.AsArray().First(u => (string)u!["id"]! == id)!;
        yield return Case("levels.json", "levels.json: a level catalogue needs a \"_levels\" array", r => r.AsObject().Remove("_levels"));
        // The cast makes this an array with one null element; a bare null would not select that
        // meaning.
        yield return Case("levels.json", "levels.json: level #0: not a level record (null)", r => r["_levels"] = new JsonArray((JsonNode)null));
        yield return Case("levels.json", "levels.json: the level catalogue holds no levels", r => r["_levels"] = new JsonArray());
        yield return Case("levels.json", "levels.json: level 3: _rewardCoins: -1000 is outside 0 to 1000000", r => Level(r, 3)["_rewardCoins"] = -1000);
        // The largest 32-bit integer still parses, so it is the range check that has to refuse it.
        yield return Case("levels.json", "levels.json: level 5: _abilities._manPower: 2147483647 is outside 0 to 1000000", r => Level(r, 5)["_abilities"]!["_manPower"] = int.MaxValue);
        yield return Case("levels.json", "levels.json: level 2: _abilitiesExtra._ability1: -5 is outside 0 to 1000000", r => Level(r, 2)["_abilitiesExtra"]!["_ability1"] = -5);
        yield return Case("units_player.json", "units_player.json: the catalogue holds no unit kinds", r => r["defendables"] = new JsonArray());
        yield return Case("units_player.json", "units_player.json: record #1 'spearman': manPower: 2147483647 is outside 0 to 1000000", r => Unit(r, "spearman")["manPower"] = int.MaxValue);
        yield return Case("units_player.json", "units_player.json: record #0 'swordsman': a cost is negative", r => Unit(r, "swordsman")["ability1"] = -1);
        yield return Case("units_player.json", "units_player.json: record #1 'spearman': lockDetails.coinsUnlock.coins: 2000000000 is outside 0 to 1000000",
            r => Unit(r, "spearman")["lockDetails"]!["coinsUnlock"]!["coins"] = 2_000_000_000);
        // An array where an object belongs fails during conversion, before any range check, and
        // the message must still name the file and record.
        yield return Case("units_player.json", "units_player.json: record #1 'spearman': The JSON value could not be converted to Game.UnitTuning", r => Unit(r, "spearman")["unit"] = new JsonArray());
        // The null record is put first and has no id, so the message can identify it by index
        // alone.
        yield return Case("units_enemy.json", "units_enemy.json: record #0: the record is empty", r => r["defendables"]!.AsArray().Insert(0, null));
        // The message gives the length of the id. Echoing the id itself would break the 2000
        // character limit checked below.
        yield return Case("units_enemy.json", "id: longer than 64 characters (100000)", r => Unit(r, "e_archer")["id"] = new string('x', 100_000));
    }

    [Theory]
    [MemberData(nameof(BadContent))]
    public void Bad_content_stops_the_game_with_a_message_naming_file_record_and_field_and_status_2(string file, string message, Action<JsonNode> damage)
    {
        string path = Path.Combine(_game.ContentFolder, file);
        // Kept as text so that the finally block restores the file exactly, even when an assertion
        // fails.
        string original = File.ReadAllText(path);
        var root = JsonNode.Parse(original)!;
        damage(root);
        File.WriteAllText(path, root.ToJsonString());
        try
        {
            var (status, stdout, stderr) = _game.Run(NewDataFolder(), "--level", "1", "--headless");

            Assert.Equal(App.Startup.DataFolderGuard.CONTENT_ERROR_EXIT, status);
            Assert.Equal("", stdout);
            Assert.Contains(message, stderr);
            // Lines of a .NET stack trace start this way; a player should see the message without
            // one.
            Assert.DoesNotContain("   at ", stderr);
            Assert.True(stderr.Length < 2000, $"{stderr.Length} characters on stderr");
        }
        finally { File.WriteAllText(path, original); }
    }

    [Fact]
    public void A_locked_level_on_a_fresh_save_is_fought_but_pays_nothing_opens_nothing_and_says_so()
    {
        string data = NewDataFolder();
        // In a new data folder only level 1 is open, so level 5 is locked, yet the battle runs and
        // exits with 0.
        var (status, stdout, stderr) = _game.Run(data, "--level", "5", "--headless");

        Assert.Equal(0, status);
        Assert.Contains("coins rewarded 0", stdout);
        Assert.Contains("Level 5 is locked", stderr);
        var ints = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "playerprefs.json")))!["ints"]!.AsObject();
        // The keys must be missing altogether; an entry of 0 would already mean that the run had
        // written progress.
        Assert.False(ints.ContainsKey(PrefManager.COINS_KEY));
        Assert.False(ints.ContainsKey("level_6"));
        Assert.False(ints.ContainsKey("level_completed_5"));
    }
}

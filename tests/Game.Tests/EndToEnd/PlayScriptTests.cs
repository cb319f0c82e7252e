using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Automation;
using Xunit.Abstractions;
using Rl = Raylib_cs.Raylib;

namespace Game.Tests.EndToEnd;

/// <summary>
/// Plays the built <c>battlegrid</c> program in its real window with each input script of
/// tests/scripts, on a data folder of its own: the program must exit 0, leave the stored values
/// listed here, and every screenshot a script took must show something. Scripts joined with '+' run
/// one after the other on the same data folder (the game reopened), each with the given arguments;
/// <c>kept:KEY</c> asks that a stored value stays as the first script left it.
/// Without a display each case says so and returns, as the window tests do.
/// </summary>
[Collection(nameof(EndToEndCollection))]
public class PlayScriptTests
{
    /// <summary>Longer than any script may take; a run past it is killed and fails.</summary>
    static readonly TimeSpan MaxRun = TimeSpan.FromMinutes(3);

    readonly ITestOutputHelper _out;
    public PlayScriptTests(ITestOutputHelper output) => _out = output;

    /// <summary>A player who accepted the privacy policy and answered the consent question on an earlier start.</summary>
    const string STARTED_BEFORE = "accepted=accepted_with_policy ConsentState=PERSONAL_CONSENT";

    [Theory]
    [InlineData("first-game.play+first-game-reopen.play", "", "", "accepted=accepted_with_policy ConsentState=PERSONAL_CONSENT level_completed_1=1 level_2=0 LoadSaveData_1 Coins>=20 kept:Coins")]
    [InlineData("daily-reward.play+daily-reward-again.play", "", STARTED_BEFORE, "Coins>=1 kept:Coins kept:LastRewardTime")]
    [InlineData("custom-mode.play", "", STARTED_BEFORE, "bluePlayer_key redPlayer_key")]
    [InlineData("buy-unit.play", "", STARTED_BEFORE + " Coins=200", "Coins=50 locked_heavy_infantry=1")]
    [InlineData("escape-walk.play", "", STARTED_BEFORE, "TOTAL_GAME_COUNT>=1 LoadSaveData_1")]
    [InlineData("level-one.play", "--level 1", STARTED_BEFORE, "level_completed_1=1 Coins>=20 LoadSaveData_1")]
    [InlineData("level-editor.play", "--scene LevelEditor", STARTED_BEFORE, "")]
    public void Script_plays_through_in_the_window(string scripts, string args, string seed, string saved)
    {
        if (!HasDisplay()) { _out.WriteLine("End-to-end test skipped: no display (DISPLAY is not set)."); return; }
        var data = Directory.CreateTempSubdirectory("bg-play-data-").FullName;
        var shots = Directory.CreateTempSubdirectory("bg-play-shots-").FullName;
        try
        {
            Seed(data, seed);
            var expectations = saved.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            Dictionary<string, string> first = null;
            foreach (var name in scripts.Split('+'))
            {
                var path = Path.Combine(ScriptsFolder(), name);
                var script = PlayScript.Load(path);
                var (exit, output, seconds) = RunProgram(path, args, data, shots);
                _out.WriteLine(FormattableString.Invariant($"{name}: exit {exit} after {seconds:0.0} s wall time"));
                if (exit == 3 && (output.Contains("could not", StringComparison.Ordinal) || output.Contains("No display", StringComparison.Ordinal)))
                {
                    _out.WriteLine("End-to-end test skipped: the window did not open.\n" + output);
                    return;
                }
                Assert.True(exit == 0, $"{name} exited {exit}:\n{output}");
                foreach (var shot in script.steps.Where(s => s.kind == PlayStepKind.Screenshot).Select(s => Path.Combine(shots, s.text)))
                    AssertNotBlank(shot);
                // values a later start must find as the first one left them
                var prefs = ReadPrefs(data);
                first ??= prefs;
                foreach (var key in expectations.Where(e => e.StartsWith("kept:", StringComparison.Ordinal)).Select(e => e[5..]))
                {
                    Assert.True(prefs.ContainsKey(key), $"\"{key}\" was not saved by {name}");
                    Assert.True(prefs[key] == first[key], $"\"{key}\" was {first[key]} and is {prefs[key]} after {name}");
                }
            }
            var left = ReadPrefs(data);
            foreach (var expectation in expectations.Where(e => !e.StartsWith("kept:", StringComparison.Ordinal)))
                AssertSaved(left, expectation);
        }
        finally
        {
            Directory.Delete(data, true);
            Directory.Delete(shots, true);
        }
    }

    static bool HasDisplay() =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    static string ScriptsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "scripts");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("tests/scripts was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Runs the program built next to this assembly; its exit status, everything it wrote, and the wall time.</summary>
    static (int exit, string output, double seconds) RunProgram(string script, string args, string dataDir, string workDir)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "battlegrid.dll");
        Assert.True(File.Exists(program), "the built program is missing: " + program);
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var start = new ProcessStartInfo(string.IsNullOrEmpty(dotnet) ? "dotnet" : dotnet)
        {
            WorkingDirectory = workDir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(program);
        foreach (var arg in args.Split(' ', StringSplitOptions.RemoveEmptyEntries)) start.ArgumentList.Add(arg);
        start.ArgumentList.Add("--play");
        start.ArgumentList.Add(script);
        start.Environment["BATTLEGRID_DATA_DIR"] = dataDir;
        // a time zone inside the EEA: the splash then always asks the consent question, wherever the tests run
        start.Environment["TZ"] = "Europe/Berlin";
        start.Environment["BATTLEGRID_SETTINGS"] = SeededSettings(workDir);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(MaxRun))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return (-1, $"killed after {MaxRun.TotalSeconds} s\n{stdout.Result}\n{stderr.Result}", clock.Elapsed.TotalSeconds);
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.Result + "\n" + stderr.Result, clock.Elapsed.TotalSeconds);
    }

    /// <summary>
    /// The shipped services settings with both advertising networks filling nothing (on a fixed seed):
    /// whether an advertisement would cover the screen otherwise depends on this machine's network and
    /// clock, which a script cannot know. The file is written once per run folder.
    /// </summary>
    static string SeededSettings(string workDir)
    {
        var path = Path.Combine(workDir, "settings.json");
        if (File.Exists(path)) return path;
        var shipped = Path.Combine(AppContext.BaseDirectory, "content", "settings.json");
        var root = JsonNode.Parse(File.ReadAllText(shipped), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        foreach (var network in new[] { "firstNetwork", "secondNetwork" })
            if (root["ads"]?[network] is JsonObject settings)
            {
                settings["seed"] = 1;
                settings["fillRateByFloor"] = new JsonObject();
            }
        File.WriteAllText(path, root.ToJsonString());
        return path;
    }

    /// <summary>The screenshot exists, has the window's size and is not (nearly) one colour.</summary>
    static void AssertNotBlank(string path)
    {
        Assert.True(File.Exists(path), "no screenshot was written: " + path);
        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        var img = Rl.LoadImage(path);
        try
        {
            Assert.True(img.Width >= 480 && img.Height >= 270, $"{Path.GetFileName(path)} is {img.Width}x{img.Height}");
            var counts = new Dictionary<int, int>();
            int total = 0;
            for (int y = 0; y < img.Height; y += 4)
                for (int x = 0; x < img.Width; x += 4)
                {
                    var c = Rl.GetImageColor(img, x, y);
                    int key = (c.R >> 4) << 8 | (c.G >> 4) << 4 | (c.B >> 4);
                    counts[key] = counts.GetValueOrDefault(key) + 1;
                    total++;
                }
            // a sparse screen (a title and a button on a dark backdrop) is still well under 99% one colour
            Assert.True(counts.Count >= 4 && counts.Values.Max() < total * 0.99,
                $"{Path.GetFileName(path)} is blank ({counts.Count} colours, the commonest on {100.0 * counts.Values.Max() / total:0}% of it)");
        }
        finally { Rl.UnloadImage(img); }
    }

    /// <summary>Starts the data folder with preferences (<c>Coins=200 accepted=...</c>; whole numbers are stored as such), as an earlier session would have left them.</summary>
    static void Seed(string dataDir, string seed)
    {
        var pairs = seed.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(e => e.Split('=', 2)).ToList();
        if (pairs.Count == 0) return;
        var ints = pairs.Where(kv => int.TryParse(kv[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
            .ToDictionary(kv => kv[0], kv => int.Parse(kv[1], CultureInfo.InvariantCulture));
        var strings = pairs.Where(kv => !ints.ContainsKey(kv[0])).ToDictionary(kv => kv[0], kv => kv[1]);
        var json = JsonSerializer.Serialize(new { format = 1, ints, floats = new { }, strings });
        File.WriteAllText(Path.Combine(dataDir, "playerprefs.json"), json);
    }

    /// <summary>Every stored value of the preference file, as text (the file's own sections: ints, floats, strings).</summary>
    static Dictionary<string, string> ReadPrefs(string dataDir)
    {
        var file = Path.Combine(dataDir, "playerprefs.json");
        Assert.True(File.Exists(file), "nothing was saved: " + file);
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var section in new[] { "ints", "floats", "strings" })
            if (doc.RootElement.TryGetProperty(section, out var entries))
                foreach (var e in entries.EnumerateObject())
                    values[e.Name] = e.Value.ValueKind == JsonValueKind.Number ? e.Value.GetRawText() : e.Value.GetString();
        return values;
    }

    /// <summary><c>key=value</c>, <c>key&gt;=number</c>, <c>key!=value</c> or a bare <c>key</c> (saved at all) against the saved values.</summary>
    static void AssertSaved(Dictionary<string, string> prefs, string expectation)
    {
        if (!expectation.Contains('=')) { Assert.True(prefs.ContainsKey(expectation), $"\"{expectation}\" was not saved"); return; }
        foreach (var op in new[] { ">=", "!=", "=" })
        {
            int at = expectation.IndexOf(op, StringComparison.Ordinal);
            if (at <= 0) continue;
            string key = expectation[..at], want = expectation[(at + op.Length)..];
            Assert.True(prefs.TryGetValue(key, out var have), $"\"{key}\" was not saved");
            switch (op)
            {
                case "=": Assert.True(have == want, $"\"{key}\" is saved as {have}, not {want}"); break;
                case "!=": Assert.True(have != want, $"\"{key}\" is saved as {have}"); break;
                default:
                    Assert.True(double.Parse(have, CultureInfo.InvariantCulture) >= double.Parse(want, CultureInfo.InvariantCulture), $"\"{key}\" is saved as {have}, below {want}");
                    break;
            }
            return;
        }
        throw new ArgumentException("bad expectation " + expectation);
    }
}

/// <summary>The end-to-end runs start a program with a window each; they run one at a time, after the other tests.</summary>
[CollectionDefinition(nameof(EndToEndCollection), DisableParallelization = true)]
public class EndToEndCollection { }

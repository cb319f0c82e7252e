/*
 * Carries battle outcomes between processes as JSON lines and adds them up. From converts a
 * finished headless battle, ToJson writes it, and FromJson reads it back, giving null for unusable
 * text so that a reader can skip other output. SimSummary.Of then counts and averages the
 * collected results. The attributes fix the JSON names, so a property can be renamed in C# without
 * changing the format.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Game;

/// <summary>One simulated battle: its seed and how it ended. Written and read as one JSON line.</summary>
public sealed class SimResult
{
    [JsonPropertyName("seed")] public int Seed { get; set; }
    /// <summary>"player", "enemy" or "none" (the time cap ended it).</summary>
    [JsonPropertyName("winner")] public string Winner { get; set; } = "none";
    [JsonPropertyName("seconds")] public double Seconds { get; set; }
    [JsonPropertyName("playerStart")] public int PlayerStart { get; set; }
    [JsonPropertyName("enemyStart")] public int EnemyStart { get; set; }
    [JsonPropertyName("playerSurvivors")] public int PlayerSurvivors { get; set; }
    [JsonPropertyName("enemySurvivors")] public int EnemySurvivors { get; set; }

    /// <summary>
    /// The winner words must match those SimSummary.Of compares with; a value that is neither group
    /// becomes "none".
    /// </summary>
    public static SimResult From(int seed, HeadlessBattle.Result r) => new()
    {
        Seed = seed,
        Winner = r.Winner switch { DefendableGroup.Player => "player", DefendableGroup.Enemy => "enemy", _ => "none" },
        Seconds = Math.Round(r.GameSeconds, 2),
        PlayerStart = r.PlayerStart,
        EnemyStart = r.EnemyStart,
        PlayerSurvivors = r.PlayerSurvivors,
        EnemySurvivors = r.EnemySurvivors,
    };

    public string ToJson() => JsonSerializer.Serialize(this);

    /// <summary>The result a line holds, or null for a line that is not one.</summary>
    public static SimResult FromJson(string line)
    {
        if (string.IsNullOrWhiteSpace(line)) return null;
        // The JSON literal null also yields null, and fields absent from an object keep their
        // defaults.
        try { return JsonSerializer.Deserialize<SimResult>(line); }
        catch (JsonException) { return null; }
    }
}

/// <summary>What a set of runs adds up to.</summary>
public sealed class SimSummary
{
    [JsonPropertyName("runs")] public int Runs { get; set; }
    [JsonPropertyName("playerWins")] public int PlayerWins { get; set; }
    [JsonPropertyName("enemyWins")] public int EnemyWins { get; set; }
    [JsonPropertyName("noWinner")] public int NoWinner { get; set; }
    /// <summary>
    /// A fraction from 0 to 1 of all runs, those without a winner included.
    /// </summary>
    [JsonPropertyName("playerWinShare")] public double PlayerWinShare { get; set; }
    [JsonPropertyName("meanPlayerSurvivors")] public double MeanPlayerSurvivors { get; set; }
    [JsonPropertyName("meanEnemySurvivors")] public double MeanEnemySurvivors { get; set; }
    [JsonPropertyName("meanSeconds")] public double MeanSeconds { get; set; }

    public static SimSummary Of(IReadOnlyCollection<SimResult> results)
    {
        int n = results.Count;
        var s = new SimSummary
        {
            Runs = n,
            PlayerWins = results.Count(r => r.Winner == "player"),
            EnemyWins = results.Count(r => r.Winner == "enemy"),
        };
        // Taken as the remainder, so the three counts add up to Runs.
        s.NoWinner = n - s.PlayerWins - s.EnemyWins;
        // With no results the share would be 0/0 and Average would throw, so the zeros stand.
        if (n == 0) return s;
        // The cast avoids integer division: 2 wins in 3 runs give 0.6667, which ToString prints as
        // 66.7%.
        s.PlayerWinShare = Math.Round(s.PlayerWins / (double)n, 4);
        s.MeanPlayerSurvivors = Math.Round(results.Average(r => r.PlayerSurvivors), 3);
        s.MeanEnemySurvivors = Math.Round(results.Average(r => r.EnemySurvivors), 3);
        s.MeanSeconds = Math.Round(results.Average(r => r.Seconds), 2);
        return s;
    }

    public string ToJson() => JsonSerializer.Serialize(this);

    /// <summary>
    /// Invariant formatting keeps the decimal point the same under each system language.
    /// </summary>
    public override string ToString() => FormattableString.Invariant(
        $"{Runs} battles: player wins {PlayerWins} ({PlayerWinShare * 100:0.0}%), enemy wins {EnemyWins}, no winner {NoWinner}; mean survivors player {MeanPlayerSurvivors:0.00}, enemy {MeanEnemySurvivors:0.00}; mean length {MeanSeconds:0.00} game seconds");
}

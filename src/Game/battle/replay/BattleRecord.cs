using System.Text.Json;
using System.Text.Json.Serialization;
using Model;

namespace Game;

/// <summary>
/// What it takes to fight a battle again: both armies (joined form), the seed, the game mode and level,
/// and the catalogue version they were fought with; plus how it ended, to compare a replay with.
/// </summary>
public sealed class BattleRecord
{
    public const int FORMAT = 1;

    [JsonPropertyName("format")] public int Format { get; set; } = FORMAT;
    [JsonPropertyName("time")] public string Time { get; set; }
    [JsonPropertyName("mode")] public string Mode { get; set; } = nameof(GameMode.Level);
    /// <summary>The campaign level, 0 in the custom mode.</summary>
    [JsonPropertyName("level")] public int Level { get; set; }
    [JsonPropertyName("seed")] public int Seed { get; set; }
    /// <summary>Soldiers along each side of a cell (1 to 4): part of what the battle was.</summary>
    [JsonPropertyName("soldiersPerCellSide")] public int SoldiersPerCellSide { get; set; } = 1;
    [JsonPropertyName("catalogue")] public string Catalogue { get; set; }
    [JsonPropertyName("player")] public string Player { get; set; }
    [JsonPropertyName("enemy")] public string Enemy { get; set; }
    [JsonPropertyName("result")] public Outcome Result { get; set; }

    public sealed class Outcome
    {
        /// <summary>"player", "enemy" or "none".</summary>
        [JsonPropertyName("winner")] public string Winner { get; set; }
        [JsonPropertyName("seconds")] public double Seconds { get; set; }
        [JsonPropertyName("playerSurvivors")] public int PlayerSurvivors { get; set; }
        [JsonPropertyName("enemySurvivors")] public int EnemySurvivors { get; set; }

        public override string ToString() => FormattableString.Invariant(
            $"winner {Winner} after {Seconds:0.00} game seconds; survivors player {PlayerSurvivors}, enemy {EnemySurvivors}");

        /// <summary>Same winner and survivors, and the same length to the step.</summary>
        public bool SameAs(Outcome other) => other != null && Winner == other.Winner
            && PlayerSurvivors == other.PlayerSurvivors && EnemySurvivors == other.EnemySurvivors
            && Math.Abs(Seconds - other.Seconds) < 0.011;
    }

    [JsonIgnore] public GameMode GameMode => Mode == nameof(GameMode.Custom) ? GameMode.Custom : GameMode.Level;
    [JsonIgnore] public string[,] PlayerMap => ArmyMapForms.FromJoined(Player);
    [JsonIgnore] public string[,] EnemyMap => ArmyMapForms.FromJoined(Enemy);

    public static BattleRecord Of(StartUpGameData data, int seed, int soldiersPerCellSide = 1) => new()
    {
        Time = DateTime.UtcNow.ToString("o", System.Globalization.CultureInfo.InvariantCulture),
        Mode = data.GameMode.ToString(),
        Level = data.GameMode == GameMode.Level ? data.Level?.LevelNo ?? 0 : 0,
        Seed = seed,
        SoldiersPerCellSide = soldiersPerCellSide,
        Catalogue = CatalogueVersion.Current,
        Player = ArmyMapForms.ToJoined(data.PlayerDefendableMap ?? ArmyMapForms.Empty()),
        Enemy = ArmyMapForms.ToJoined(data.EnemyDefendableMap ?? ArmyMapForms.Empty()),
    };

    static readonly JsonSerializerOptions Pretty = new() { WriteIndented = true };

    public string ToJson() => JsonSerializer.Serialize(this, Pretty);

    /// <summary>Reads a record; a file that is not one raises <see cref="FormatException"/> naming <paramref name="name"/>.</summary>
    public static BattleRecord Parse(string json, string name)
    {
        BattleRecord r;
        try { r = JsonSerializer.Deserialize<BattleRecord>(json); }
        catch (JsonException e) { throw new FormatException($"{name}: not a battle record ({e.Message})"); }
        if (r == null) throw new FormatException($"{name}: not a battle record (empty)");
        if (r.Format != FORMAT) throw new FormatException($"{name}: a battle record of format {r.Format}; this game reads format {FORMAT}");
        if (r.SoldiersPerCellSide is < 1 or > BattleSettings.MAX_SOLDIERS_PER_CELL_SIDE)
            throw new FormatException($"{name}: {r.SoldiersPerCellSide} soldiers per cell side; 1 to {BattleSettings.MAX_SOLDIERS_PER_CELL_SIDE} are possible");
        if (r.Player == null || r.Enemy == null) throw new FormatException($"{name}: the record has no {(r.Player == null ? "player" : "enemy")} army");
        return r;
    }
}

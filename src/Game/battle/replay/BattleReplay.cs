using Model;

namespace Game;

/// <summary>
/// Fights a battle again from the same armies and seed: the one just fought (the game-over panel's
/// "Replay"), or one from a record file, in the battle scene or headlessly.
/// </summary>
public static class BattleReplay
{
    public const string BUTTON_CAPTION = "Replay";

    /// <summary>The seed of the battle being fought (shown on the game-over panel).</summary>
    public static int CurrentSeed => LevelManager.Instance ? LevelManager.Instance.Seed : BattleSettings.Seed;

    /// <summary>"Seed 12345": the game-over panel's seed line.</summary>
    public static string SeedLine => FormattableString.Invariant($"Seed {CurrentSeed}");

    /// <summary>True when there is a battle scene whose battle can be fought again.</summary>
    public static bool CanReplay => LevelManager.Instance && LevelManager.Instance.LevelStartUpGameData is { ViewMapOnly: false };

    /// <summary>Loads the battle scene again with the current battle's armies, level and seed.</summary>
    public static bool ReplayCurrent()
    {
        if (!CanReplay) return false;
        var data = LevelManager.Instance.LevelStartUpGameData;
        // the soldiers per cell stay as they were for the battle just fought
        Open(data, CurrentSeed, BattleSettings.SoldiersPerCellSide);
        return true;
    }

    /// <summary>Loads the battle scene with the record's armies and seed (its level when it names one that exists).</summary>
    public static void Open(BattleRecord record)
    {
        var level = record.GameMode == GameMode.Level && record.Level > 0 ? ResourceManager.GetLevel(record.Level) : null;
        Open(new StartUpGameData
        {
            Level = level,
            // a record whose level is gone is still a fight between its two armies
            GameMode = level != null ? GameMode.Level : GameMode.Custom,
            PlayerDefendableMap = record.PlayerMap,
            EnemyDefendableMap = record.EnemyMap,
            ViewMapOnly = false,
        }, record.Seed, record.SoldiersPerCellSide);
    }

    static void Open(StartUpGameData data, int seed, int soldiersPerCellSide)
    {
        BattleSettings.Seed = seed;
        BattleSettings.SoldiersPerCellSide = soldiersPerCellSide;
        GameManager.StartOrLoadTheGame(data);
    }

    /// <summary>Checks every cell of the record's armies against <paramref name="isKnown"/>; the first problem, or null.</summary>
    public static string Check(BattleRecord record, Func<string, bool> isKnown, string name)
    {
        foreach (var (side, joined) in new[] { ("player", record.Player), ("enemy", record.Enemy) })
        {
            try { ArmyFile.Parse(joined, $"{name} ({side} army)", isKnown); }
            catch (ArmyFileException e) { return e.Message; }
        }
        return null;
    }

    /// <summary>How a headless fight of the record's battle ends.</summary>
    public static BattleRecord.Outcome RunHeadless(BattleRecord record)
    {
        var r = HeadlessBattle.Run(record.PlayerMap, record.EnemyMap, record.Seed,
            new HeadlessBattle.Options { soldiersPerCellSide = record.SoldiersPerCellSide });
        return new BattleRecord.Outcome
        {
            Winner = r.Winner switch { DefendableGroup.Player => "player", DefendableGroup.Enemy => "enemy", _ => "none" },
            Seconds = Math.Round(r.GameSeconds, 2),
            PlayerSurvivors = r.PlayerSurvivors,
            EnemySurvivors = r.EnemySurvivors,
        };
    }
}

namespace Game;

/// <summary>
/// Writes the battle record of the battle scene it lives in: once the units are switched on (armies,
/// seed, catalogue), and again with the result at the game over. Also reports the battle's start with
/// its seed to analytics. Map-only viewing records nothing.
/// </summary>
public class BattleRecorder : MonoBehaviour
{
    public static BattleRecorder Current { get; private set; }

    static BattleRecorder() => Application.engineReset += () => Current = null;

    /// <summary>Off for tools that fight battles without wanting them kept (the replay of a record).</summary>
    public static bool Enabled = true;

    public BattleRecord Record { get; private set; }
    /// <summary>The file written for this battle, or null.</summary>
    public string RecordPath { get; private set; }

    protected override void Awake() => Current = this;

    protected override void OnEnable()
    {
        LevelManager.GameStarted += OnGameStarted;
        LevelManager.GameOver += OnGameOver;
    }

    protected override void OnDisable()
    {
        LevelManager.GameStarted -= OnGameStarted;
        LevelManager.GameOver -= OnGameOver;
    }

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    void OnGameStarted()
    {
        var lm = LevelManager.Instance;
        var data = lm ? lm.LevelStartUpGameData : null;
        if (data == null) return;
        Record = BattleRecord.Of(data, lm.Seed, BattleSettings.SoldiersPerCellSide);
        try
        {
            AnalyticManager.CustomEvent("battle_start", new Dictionary<string, object>
            {
                ["mode"] = Record.Mode,
                ["level"] = Record.Level,
                ["seed"] = Record.Seed,
                ["catalogue"] = Record.Catalogue,
            });
        }
        catch (Exception e) { Debug.LogWarning($"Battle start was not reported: {e.Message}"); }
        if (Enabled) RecordPath = BattleRecordStore.Save(Record);
    }

    void OnGameOver(bool won)
    {
        var lm = LevelManager.Instance;
        if (Record == null || !lm) return;
        var registry = lm.DefendableManager;
        Record.Result = new BattleRecord.Outcome
        {
            Winner = won ? "player" : "enemy",
            Seconds = Math.Round(lm.BattleSeconds, 2),
            PlayerSurvivors = registry.CountActive(DefendableGroup.Player),
            EnemySurvivors = registry.CountActive(DefendableGroup.Enemy),
        };
        if (Enabled && RecordPath != null) BattleRecordStore.Save(Record, RecordPath);
    }
}

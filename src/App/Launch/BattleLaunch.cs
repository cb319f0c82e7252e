using Engine;
using Game;

namespace App;

/// <summary>
/// The command-line battle: level N with the player's last saved army for it, or a default army
/// within the level's budget, fought in the window or headlessly as fast as the machine allows.
/// </summary>
public static class BattleLaunch
{
    /// <summary>Game seconds after which a headless battle is called off without a winner.</summary>
    const float MAX_BATTLE_SECONDS = 900f;

    /// <summary>Hands level <paramref name="levelNo"/>'s battle to the navigator, which loads it; false with a reason when it can't.</summary>
    public static bool Prepare(int levelNo, out string error, bool fullArmies = false)
    {
        error = null;
        AppServices.EnsureCreated();
        if (ResourceManager.LoadError != null) { error = ResourceManager.LoadError; return false; }
        var level = ResourceManager.GetLevel(levelNo);
        if (level == null) { error = $"There is no level {levelNo}."; return false; }

        var player = DefaultArmy.ForLevel(level);
        var enemy = level.EnemyMap;
        if (fullArmies)
        {
            // every cell of both maps taken, whatever the budget: the heaviest battle the grid allows
            var unlimited = new Model.Abilities(1_000_000, 1_000_000, 1_000);
            player = DefaultArmy.Build(unlimited, ResourceManager.PlayerDefendables);
            enemy = DefaultArmy.Build(unlimited, ResourceManager.EnemyDefendables);
        }
        var badEnemy = DefaultArmy.FirstUnknown(enemy);
        if (badEnemy != null) { error = $"Level {levelNo}'s enemy army names an unknown unit '{badEnemy}'."; return false; }

        GameManager.StartOrLoadTheGame(new StartUpGameData
        {
            Level = level,
            GameMode = GameMode.Level,
            EnemyDefendableMap = enemy,
            PlayerDefendableMap = player,
            ViewMapOnly = false,
        });
        return true;
    }

    /// <summary>Fights the prepared battle without a window and prints the result line; the exit code.</summary>
    public static int RunHeadless(int levelNo, bool fullArmies = false)
    {
        // the host resets the engine, so the catalogue's templates are made after it; the battle's own seed is the setting's
        var host = new HeadlessHost(1f / Math.Max(1, Application.targetFrameRate), BattleSettings.Seed);
        AppServices.RegisterScenes();
        if (!Prepare(levelNo, out var error, fullArmies))
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        bool over = false, won = false;
        float startedAt = -1f;
        void Started() => startedAt = Time.time;
        void Over(bool w) { over = true; won = w; }
        LevelManager.GameStarted += Started;
        LevelManager.GameOver += Over;
        try
        {
            host.Step(); // the prepared load applies at the end of this frame
            while (!over && (startedAt < 0 || Time.time - startedAt < MAX_BATTLE_SECONDS) && Time.time < MAX_BATTLE_SECONDS + 60f)
                host.Step();
            var lm = LevelManager.Instance;
            // counted in physics steps, as the battle's own clock is, whatever the frame rate
            float seconds = lm ? lm.BattleSeconds : 0f;
            if (!over)
            {
                Console.WriteLine(FormattableString.Invariant($"No winner after {seconds:0.00} game seconds."));
                return 1;
            }
            Console.WriteLine(BattleReport.Describe(lm, won, seconds));
            return 0;
        }
        finally
        {
            LevelManager.GameStarted -= Started;
            LevelManager.GameOver -= Over;
        }
    }
}

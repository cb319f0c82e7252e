using Engine;

namespace Game.Tests.scene;

/// <summary>Opens the real battle scene headlessly with two given armies and records the battle's events.</summary>
internal sealed class BattleSceneFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly List<string> Events = new();
    public LevelManager Manager => LevelManager.Instance;

    readonly Action<bool> _intro;
    readonly Action _started;
    readonly Action<bool> _over;

    public BattleSceneFixture(string[,] player, string[,] enemy, bool viewMapOnly = false, Model.ILevel level = null,
        GameMode mode = GameMode.Level, float frameTime = 0.05f)
    {
        Host = new HeadlessHost(frameTime);
        AppServices.EnsureCreated();
        GameScene.Register((int)SceneNames.GameScene);
        _intro = b => Events.Add($"intro:{b}");
        _started = () => Events.Add("started");
        _over = w => Events.Add($"over:{w}");
        LevelManager.IntroStateChanged += _intro;
        LevelManager.GameStarted += _started;
        LevelManager.GameOver += _over;
        Open(player, enemy, viewMapOnly, level, mode);
    }

    /// <summary>Loads the battle scene again in the same run (saved progress stays), with fresh event records.</summary>
    public void Open(string[,] player, string[,] enemy, bool viewMapOnly = false, Model.ILevel level = null, GameMode mode = GameMode.Level)
    {
        Events.Clear();
        GameManager.StartOrLoadTheGame(new StartUpGameData
        {
            Level = level,
            GameMode = mode,
            PlayerDefendableMap = player,
            EnemyDefendableMap = enemy,
            ViewMapOnly = viewMapOnly,
        });
        Host.Step(); // the load applies at the end of this frame
    }

    /// <summary>Skips the intro as soon as it plays and runs until the units have been switched on.</summary>
    public void SkipAndStart()
    {
        Assert.True(Host.RunUntil(() => Manager.CurrentState == LevelManager.State.Intro, 5));
        Manager.CancelIntro();
        Assert.True(Host.RunUntil(() => Manager.CurrentState != LevelManager.State.None, 5));
    }

    /// <summary>Skips the intro as soon as it plays and runs until the battle is over.</summary>
    public void SkipAndFinish(float maxSeconds = 10f)
    {
        Assert.True(Host.RunUntil(() => Manager.CurrentState == LevelManager.State.Intro, 5));
        Manager.CancelIntro();
        Assert.True(Host.RunUntil(() => Manager.CurrentState == LevelManager.State.Over, maxSeconds));
    }

    public static string[,] Map(params (int x, int y, string id)[] cells)
    {
        var map = new string[10, 10];
        foreach (var (x, y, id) in cells) map[x, y] = id;
        return map;
    }

    public void Dispose()
    {
        LevelManager.IntroStateChanged -= _intro;
        LevelManager.GameStarted -= _started;
        LevelManager.GameOver -= _over;
        Time.timeScale = 1f;
    }
}

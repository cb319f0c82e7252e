using Model;

namespace Game;

/// <summary>
/// Controller of the battle scene. At creation it reads the hand-off record, builds both armies on
/// the grid and registers them; 0.2 s later it plays the camera intro, and 0.7 s after the intro it
/// switches every unit on. It watches deaths until one side is empty, then stops the survivors, pays
/// a first win and announces the result through its static events.
/// </summary>
public class LevelManager : MonoBehaviour
{
    public enum State
    {
        None = 0,
        Intro = 1,
        Playing = 2,
        Over = 3,
    }

    const string START_THE_GAME = nameof(StartTheGame);
    const float INTRO_DELAY = 0.2f;
    const float START_DELAY = 0.7f;

    public static LevelManager Instance { get; private set; }

    // a new engine run starts without the last run's controller or subscribers
    static LevelManager() => Application.engineReset += () =>
    {
        Instance = null;
        IntroStateChanged = null;
        GameStarted = null;
        GameOver = null;
        GameOverForAds = null;
    };

    /// <summary>True when the intro starts; false when it completes or is skipped. May repeat a value.</summary>
    public static event Action<bool> IntroStateChanged;
    /// <summary>Every unit has been switched on.</summary>
    public static event Action GameStarted;
    /// <summary>Once per battle, with whether the player won.</summary>
    public static event Action<bool> GameOver;
    /// <summary>Each time the battle screens report the game-over panel shown.</summary>
    public static event Action GameOverForAds;

    [SerializeField] DefendableManager _defendableManager;
    [SerializeField] GroupMap _groupMap;
    [SerializeField] AIManager _playerAiManager;
    [SerializeField] AIManager _enemyAiManager;
    public UIManager uiManager;
    [SerializeField] IntroController _introController;

    StartUpGameData _startUpGameData;

    public static VecInt MAP_SIZE => GroupMap.MAP_SIZE;

    public State CurrentState { get; private set; } = State.None;
    public int RewardedCoins { get; private set; }

    /// <summary>Soldiers along each side of a cell in this battle, taken from <see cref="BattleSettings.SoldiersPerCellSide"/> when the scene was built.</summary>
    public int SoldiersPerCellSide { get; private set; } = 1;

    /// <summary>The seed of this battle's random source, taken from <see cref="BattleSettings.Seed"/> when the scene was built.</summary>
    public int Seed { get; private set; }

    /// <summary>Battle seconds since the start, counted in fixed steps; frozen at the game over. 0 before the start.</summary>
    public float BattleSeconds => _startStep < 0 ? 0f : ((_overStep >= 0 ? _overStep : Time.fixedFrameCount) - _startStep) * Time.fixedDeltaTime;

    int _startStep = -1, _overStep = -1;

    public GroupMap GroupMap => _groupMap;
    public DefendableManager DefendableManager => _defendableManager;
    public StartUpGameData LevelStartUpGameData => _startUpGameData?.Copy();
    public ILevel Level => _startUpGameData?.Level;
    public GameMode GameMode => _startUpGameData?.GameMode ?? GameMode.Level;

    /// <summary>Wires the editor-set references; the scene builder calls it before the scene wakes.</summary>
    public void SetReferences(DefendableManager defendableManager, GroupMap groupMap, AIManager playerAi,
        AIManager enemyAi, UIManager ui, IntroController intro)
    {
        _defendableManager = defendableManager;
        _groupMap = groupMap;
        _playerAiManager = playerAi;
        _enemyAiManager = enemyAi;
        uiManager = ui;
        _introController = intro;
    }

    protected override void Awake()
    {
        Instance = this;
        _startUpGameData = GameManager.StartUpGameData;
        if (_startUpGameData == null)
            throw new InvalidOperationException("The battle scene was opened without start-up data");

        if (uiManager)
            uiManager.Init(new UIManager.InitParams { StartUpGameData = _startUpGameData, GameMode = _startUpGameData.GameMode });
        _introController.StateChanged += IntroControllerOnStateChanged;

        if (!_playerAiManager.initialized) _playerAiManager.Init(new AIManager.InitParams { DefendableGroup = DefendableGroup.Player });
        if (!_enemyAiManager.initialized) _enemyAiManager.Init(new AIManager.InitParams { DefendableGroup = DefendableGroup.Enemy });

        // the battle draws from its own source and clock, so its course depends on the armies and the seed alone
        Seed = BattleSettings.Seed;
        SoldiersPerCellSide = BattleSettings.SoldiersPerCellSide;
        BattleRandom.InitState(Seed);
        BattleClock.Restart();
        SetUpInitialDefendable();

        if (_startUpGameData.ViewMapOnly) return;

        // the start switches every unit on in one frame: pay the first-use costs before it
        BattleWarmUp.CompileInBackground();
        StartCoroutine(BattleWarmUp.WarmSelectors(_defendableManager, _playerAiManager, _enemyAiManager,
            () => CurrentState is State.None or State.Intro));

        float showAt = Time.time + INTRO_DELAY;
        LateCall.Create().Call(() => Time.time > showAt, ShowIntro);
    }

    protected override void OnDestroy()
    {
        if (_introController) _introController.StateChanged -= IntroControllerOnStateChanged;
        if (_defendableManager) _defendableManager.OnDefendableDie -= DefendableManagerOnDefendableDie;
    }

    void SetUpInitialDefendable()
    {
        var positions = _groupMap.mapPositions;
        int perSide = SoldiersPerCellSide;
        int units = (HeadlessBattle.ArmyMapCells(_startUpGameData.PlayerDefendableMap) + HeadlessBattle.ArmyMapCells(_startUpGameData.EnemyDefendableMap)) * perSide * perSide;
        var created = new List<IDefendable>(units);
        var parent = _defendableManager.transform;
        using var held = BattleWarmUp.HoldCollections(units * BattleWarmUp.BYTES_PER_UNIT);
        float spread = ArmyPlacement.SpreadFor(_startUpGameData, perSide);
        var centre = _groupMap.transform.position;

        void Build(string[,] map, bool enemy)
        {
            if (map == null) return;
            var rotation = Quat.LookRotation(enemy ? Vec.Left : Vec.Right, Vec.Up);
            for (int x = 0; x < map.GetLength(0); x++)
                for (int y = 0; y < map.GetLength(1); y++)
                {
                    var id = map[x, y];
                    if (string.IsNullOrEmpty(id)) continue;
                    var kind = ResourceManager.GetDefendableById(id)
                        ?? throw new InvalidOperationException($"Unknown unit kind '{id}' in the army map");
                    var position = enemy ? positions[MAP_SIZE.x - 1 - x, y] : positions[x, y];
                    // a mass battle puts a block of soldiers on the cell, spread over its area
                    for (int k = 0; k < perSide * perSide; k++)
                    {
                        var unit = Instantiate(kind.defendablePrefab, ArmyPlacement.Place(centre, position, perSide, k, spread), rotation);
                        unit.TeamTitle = enemy ? TeamTitle.Red : TeamTitle.Blue;
                        unit.transform.SetParent(parent, true);
                        unit.Init(new Defendable.InitParams
                        {
                            group = enemy ? DefendableGroup.Enemy : DefendableGroup.Player,
                            aiManager = enemy ? _enemyAiManager : _playerAiManager,
                        });
                        created.Add(unit);
                    }
                }
        }

        Build(_startUpGameData.PlayerDefendableMap, enemy: false);
        Build(_startUpGameData.EnemyDefendableMap, enemy: true);
        // the blocks start clear of each other; whatever still overlaps settles now, so the intro's length cannot move it
        if (perSide > 1) NavMesh.SettleAgents(256);
        _defendableManager.Init(new DefendableManager.InitParams { Defendables = created });
    }

    public void ShowIntro()
    {
        if (CurrentState != State.None)
            throw new InvalidOperationException($"The intro cannot start in state {CurrentState}");
        CurrentState = State.Intro;
        // raised before the flight starts: an intro that completes at once reports false last
        IntroStateChanged?.Invoke(true);
        _introController.StartIntro();
    }

    void IntroControllerOnStateChanged(IntroController.State state)
    {
        switch (state)
        {
            case IntroController.State.Playing:
                IntroStateChanged?.Invoke(true);
                break;
            case IntroController.State.Canceled:
                IntroStateChanged?.Invoke(false);
                break;
            case IntroController.State.Completed:
                IntroStateChanged?.Invoke(false);
                Invoke(START_THE_GAME, START_DELAY);
                break;
        }
    }

    public void CancelIntro()
    {
        if (CurrentState != State.Intro)
            throw new InvalidOperationException($"The intro cannot be skipped in state {CurrentState}");
        CurrentState = State.None;
        IntroStateChanged?.Invoke(false);
        // a skip after the flight has completed would otherwise schedule a second start
        CancelInvoke(START_THE_GAME);
        _introController.CancelIntro();
        Invoke(START_THE_GAME, START_DELAY);
    }

    public void StartTheGame()
    {
        // the start is scheduled once per battle; a stray second request must not revive a finished one
        if (CurrentState is State.Playing or State.Over) return;
        _defendableManager.OnDefendableDie += DefendableManagerOnDefendableDie;
        // counted from the last step, whatever frame the start falls in
        BattleClock.Restart();
        _startStep = Time.fixedFrameCount;
        using (BattleWarmUp.HoldCollections(_defendableManager.GetAllDefendables().Count * BattleWarmUp.BYTES_PER_UNIT))
        {
            BattleWarmUp.ReserveForBattle(_defendableManager.GetAllDefendables());
            foreach (var d in _defendableManager.GetAllDefendables().ToList()) d.StartWorking();
        }
        CheckTheActiveUnitsAndOverTheGameIfTheCase();
        if (CurrentState != State.Over) CurrentState = State.Playing;
        GameStarted?.Invoke();

        try { AudioManager.Instance?.OnBattleStart(); }
        catch (Exception e) { Debug.LogWarning($"Battle music did not start: {e.Message}"); }
        if (GameMode == GameMode.Level && Level != null)
        {
            try { AnalyticManager.CustomEvent("level_start", new Dictionary<string, object> { ["level"] = Level.LevelNo, ["seed"] = Seed }); }
            catch (Exception e) { Debug.LogWarning($"Level start was not reported: {e.Message}"); }
        }
    }

    void DefendableManagerOnDefendableDie(IDefendable _) => CheckTheActiveUnitsAndOverTheGameIfTheCase();

    void CheckTheActiveUnitsAndOverTheGameIfTheCase()
    {
        if (CurrentState == State.Over) return;
        // counted on every death; the survivors are listed only once the battle is over
        int players = _defendableManager.CountActive(DefendableGroup.Player);
        int enemies = _defendableManager.CountActive(DefendableGroup.Enemy);
        if (players > 0 && enemies > 0) return;

        bool won = players > 0;
        foreach (var d in _defendableManager.GetActiveDefendables(won ? DefendableGroup.Player : DefendableGroup.Enemy).ToList()) d.StopWorking();

        var level = Level;
        // the whole result (reward, next level, completion, game count) reaches the disk as one write
        using var result = PlayerPrefs.BeginTransaction();
        if (GameMode == GameMode.Level && level != null && won && !level.Completed)
        {
            RewardedCoins = ResourceManager.PayLevelWin(level.LevelNo, level.RewardCoins);
        }

        CurrentState = State.Over;
        _overStep = Time.fixedFrameCount;
        GameManager.TOTAL_GAME_COUNT += 1;
        result.Commit();
        GameOver?.Invoke(won);
    }

    public void PauseGame()
    {
        AudioManager.Instance?.PauseInstant();
        Time.timeScale = 0f;
    }

    public void ResumeGame()
    {
        Time.timeScale = 1f;
        AudioManager.Instance?.Resume();
    }

    public void GameOverForAdsCall() => GameOverForAds?.Invoke();
}

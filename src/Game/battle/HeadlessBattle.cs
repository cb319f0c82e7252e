using Model;

namespace Game;

/// <summary>
/// A battle without the battle scene: both armies placed on the battle grid exactly as the battle
/// controller places them (grid at the world origin, the player's army facing +x in blue, the
/// enemy's mirrored, facing -x in red), registered, switched on and fought to the end. Used to check
/// levels, to tune the roster and to measure the simulation.
/// </summary>
public sealed class HeadlessBattle
{
    public sealed class Options
    {
        /// <summary>Longest battle in game seconds; a battle still going then ends with no winner.</summary>
        public float maxGameSeconds = 600f;
        /// <summary>Frame length of the headless host (the game runs at 30 frames a second).</summary>
        public float frameTime = 1f / 30f;
        /// <summary>Pose the models as the window would; off by default, the simulation does not depend on it.</summary>
        public bool poseModels;
        /// <summary>Catalogues to fight with, loaded after the engine reset; the game's two content catalogues when null.</summary>
        public Func<IEnumerable<DefendableGroupScriptableObject>> catalogues;
        /// <summary>Called with the battle once it is built, before the units are switched on.</summary>
        public Action<HeadlessBattle> onBuilt;
        /// <summary>Soldiers along each side of a cell (1 to 4): a mass battle puts a block of them on every cell.</summary>
        public int soldiersPerCellSide = 1;
    }

    /// <summary>One kind's part in a battle: how many it fielded and lost and the damage its units dealt.</summary>
    public sealed class KindResult
    {
        public string Id;
        public DefendableGroup Group;
        public int Start, Lost;
        public float DamageDealt;

        public override string ToString() => FormattableString.Invariant($"{Group} {Id}: lost {Lost}/{Start}, dealt {DamageDealt:0}");
    }

    public sealed class Result
    {
        /// <summary>The side left standing; null when the time cap ended the battle.</summary>
        public DefendableGroup? Winner;
        public bool PlayerWon => Winner == DefendableGroup.Player;
        public float GameSeconds;
        public int PlayerStart, EnemyStart;
        public int PlayerSurvivors, EnemySurvivors;
        public bool TimedOut => Winner == null;
        /// <summary>The seed the battle's random source started from.</summary>
        public int Seed;
        /// <summary>Fixed steps from the start to the end; <see cref="GameSeconds"/> is this times the step length.</summary>
        public int Steps;
        /// <summary>Per kind and side, in the order the kinds first appear in the armies.</summary>
        public List<KindResult> Kinds = new();

        /// <summary>Winner, battle seconds and survivors: what two fights of the same battle must agree on.</summary>
        public (DefendableGroup? winner, int steps, int player, int enemy) Key => (Winner, Steps, PlayerSurvivors, EnemySurvivors);

        public override string ToString() =>
            $"{(Winner?.ToString() ?? "none")} after {GameSeconds:0.0}s, survivors {PlayerSurvivors}/{PlayerStart} vs {EnemySurvivors}/{EnemyStart}";
    }

    static readonly Quaternion FacingPlayer = Quat.LookRotation(Vec.Right, Vec.Up);
    static readonly Quaternion FacingEnemy = Quat.LookRotation(Vec.Left, Vec.Up);

    public const int SIDE_X = 10, SIDE_Y = 10;
    // the battle scene's grid gap, so headless units stand where the scene would put them
    const float MIDDLE_OFFSET = 1f;

    readonly List<Defendable> _units = new();
    readonly int _perSide;
    bool _started;

    public DefendableManager Registry { get; }
    public AIManager PlayerAI { get; }
    public AIManager EnemyAI { get; }
    public IReadOnlyList<Defendable> Units => _units;
    public int Seed { get; }
    public bool IsOver { get; private set; }
    public Result Outcome { get; private set; }
    public event Action<Result> Finished;

    /// <summary>
    /// Builds both armies in the running engine. <paramref name="lookup"/> answers a catalogue id with
    /// its record. The battle's random source starts from <paramref name="seed"/>, or without one from
    /// a seed drawn from the engine's source (so a host's seed still tells battles apart).
    /// </summary>
    public HeadlessBattle(Func<string, Model.IDefendable> lookup, string[,] playerMap, string[,] enemyMap, bool poseModels = false,
        int? seed = null, int soldiersPerCellSide = 1)
        : this(lookup, new[] { playerMap }, new[] { enemyMap }, poseModels, seed, soldiersPerCellSide) { }

    /// <summary>
    /// Builds armies of several ranks: each side's first map stands on the battle grid, every further
    /// one a whole army map's depth behind the one before it (for battles larger than one map holds).
    /// </summary>
    public HeadlessBattle(Func<string, Model.IDefendable> lookup, IReadOnlyList<string[,]> playerRanks, IReadOnlyList<string[,]> enemyRanks,
        bool poseModels = false, int? seed = null, int soldiersPerCellSide = 1)
    {
        _perSide = Math.Clamp(soldiersPerCellSide, 1, BattleSettings.MAX_SOLDIERS_PER_CELL_SIDE);
        ArgumentNullException.ThrowIfNull(lookup);
        ArgumentNullException.ThrowIfNull(playerRanks);
        ArgumentNullException.ThrowIfNull(enemyRanks);
        foreach (var map in playerRanks) CheckMap(map, nameof(playerRanks));
        foreach (var map in enemyRanks) CheckMap(map, nameof(enemyRanks));
        int units = 0;
        foreach (var map in playerRanks.Concat(enemyRanks)) units += ArmyMapCells(map) * _perSide * _perSide;
        using var held = BattleWarmUp.HoldCollections(units * BattleWarmUp.BYTES_PER_UNIT);
        Seed = seed ?? Random.Range(int.MinValue, int.MaxValue);
        BattleRandom.InitState(Seed);
        BattleClock.Restart();

        Registry = new GameObject("DefendableManager").AddComponent<DefendableManager>();
        PlayerAI = new GameObject("PlayerAIManager").AddComponent<AIManager>();
        EnemyAI = new GameObject("EnemyAIManager").AddComponent<AIManager>();
        PlayerAI.Init(new AIManager.InitParams { DefendableGroup = DefendableGroup.Player });
        EnemyAI.Init(new AIManager.InitParams { DefendableGroup = DefendableGroup.Enemy });
        PlayerAI.registryOverride = Registry;
        EnemyAI.registryOverride = Registry;

        var positions = GridPositions();
        float spread = ArmyPlacement.Spread(_perSide, ArmyPlacement.WidestRadius(lookup, playerRanks.Concat(enemyRanks)));
        _units.Capacity = units;
        for (int r = 0; r < playerRanks.Count; r++) Place(playerRanks[r], lookup, positions, enemy: false, poseModels, r, spread);
        for (int r = 0; r < enemyRanks.Count; r++) Place(enemyRanks[r], lookup, positions, enemy: true, poseModels, r, spread);
        // the blocks start clear of each other; whatever still overlaps is settled the same in every runner
        if (_perSide > 1) NavMesh.SettleAgents(256);
        Registry.Init(new DefendableManager.InitParams { Defendables = _units });
        Registry.OnDefendableDie += _ => CheckOver();
    }

    static void CheckMap(string[,] map, string name)
    {
        if (map == null) return;
        if (map.GetLength(0) > SIDE_X || map.GetLength(1) > SIDE_Y)
            throw new ArgumentException($"Map Size Doesn't match: an army map is at most {SIDE_X} by {SIDE_Y}", name);
    }

    /// <summary>World positions of the 20 by 10 battle grid, as the battle scene's grid computes them at the origin.</summary>
    public static Vector3[,] GridPositions() => GroupMap.LocalPositions(MIDDLE_OFFSET);

    internal static int ArmyMapCells(string[,] map)
    {
        int cells = 0;
        if (map != null) foreach (var id in map) if (!string.IsNullOrEmpty(id)) cells++;
        return cells;
    }

    void Place(string[,] map, Func<string, Model.IDefendable> lookup, Vector3[,] positions, bool enemy, bool poseModels, int rank, float spread)
    {
        if (map == null) return;
        int w = positions.GetLength(0);
        var parent = Registry.transform;
        // further ranks stand behind the first, away from the middle
        var back = new Vector3((enemy ? 1f : -1f) * rank * SIDE_X * GroupMap.UNIT_SIZE.X, 0f, 0f);
        for (int x = 0; x < map.GetLength(0); x++)
            for (int y = 0; y < map.GetLength(1); y++)
            {
                string id = map[x, y];
                if (string.IsNullOrEmpty(id)) continue;
                var kind = lookup(id) ?? throw new InvalidOperationException($"Unknown unit kind '{id}' in the army map");
                var cell = enemy ? positions[w - 1 - x, y] : positions[x, y];
                if (rank > 0) cell += back;
                for (int k = 0; k < _perSide * _perSide; k++)
                {
                    var at = ArmyPlacement.Place(Vector3.Zero, cell, _perSide, k, spread);
                    var unit = EngineObject.Instantiate(kind.defendablePrefab, at, enemy ? FacingEnemy : FacingPlayer);
                    unit.TeamTitle = enemy ? TeamTitle.Red : TeamTitle.Blue;
                    unit.transform.SetParent(parent, true);
                    unit.Init(new Defendable.InitParams
                    {
                        group = enemy ? DefendableGroup.Enemy : DefendableGroup.Player,
                        aiManager = enemy ? EnemyAI : PlayerAI,
                    });
                    if (!poseModels)
                    {
                        var pose = unit.GetComponent<UnitPose>();
                        if (pose) pose.enabled = false;
                    }
                    _units.Add(unit);
                }
            }
    }

    /// <summary>Switches every unit on; the battle is over at once when a side has no unit.</summary>
    public void Start()
    {
        if (_started) return;
        _started = true;
        BattleClock.Restart();
        using var held = BattleWarmUp.HoldCollections(_units.Count * BattleWarmUp.BYTES_PER_UNIT);
        BattleWarmUp.ReserveForBattle(Registry.GetAllDefendables());
        // copied: a unit switched on may already change the list through a death in a later frame only,
        // but switching on in registry order is what the battle controller does
        foreach (var unit in Registry.GetAllDefendables().ToList()) unit.StartWorking();
        CheckOver();
    }

    void CheckOver()
    {
        if (IsOver || !_started) return;
        int players = Registry.CountActive(DefendableGroup.Player);
        int enemies = Registry.CountActive(DefendableGroup.Enemy);
        if (players > 0 && enemies > 0) return;
        bool won = players > 0;
        foreach (var unit in Registry.GetActiveDefendables(won ? DefendableGroup.Player : DefendableGroup.Enemy).ToList())
            unit.StopWorking();
        Finish(won ? DefendableGroup.Player : DefendableGroup.Enemy);
    }

    /// <summary>Ends a battle that is still going with no winner (the time cap).</summary>
    public void Abandon()
    {
        if (IsOver) return;
        Finish(null);
    }

    void Finish(DefendableGroup? winner)
    {
        IsOver = true;
        int steps = _started ? BattleClock.Steps : 0;
        Outcome = new Result
        {
            Winner = winner,
            Seed = Seed,
            Steps = steps,
            GameSeconds = steps * Time.fixedDeltaTime,
            Kinds = KindResults(_units),
            PlayerStart = _units.Count(u => u.Group == DefendableGroup.Player),
            EnemyStart = _units.Count(u => u.Group == DefendableGroup.Enemy),
            PlayerSurvivors = Registry.CountActive(DefendableGroup.Player),
            EnemySurvivors = Registry.CountActive(DefendableGroup.Enemy),
        };
        Finished?.Invoke(Outcome);
    }

    /// <summary>Per kind and side: fielded, lost and damage dealt, in the order the kinds first appear.</summary>
    public static List<KindResult> KindResults(IEnumerable<Defendable> units)
    {
        var list = new List<KindResult>();
        var byKey = new Dictionary<(string, DefendableGroup), KindResult>();
        foreach (var u in units)
        {
            string id = u.Model?.id ?? "";
            if (!byKey.TryGetValue((id, u.Group), out var k))
            {
                k = new KindResult { Id = id, Group = u.Group };
                byKey.Add((id, u.Group), k);
                list.Add(k);
            }
            k.Start++;
            if (!u.Alive) k.Lost++;
            k.DamageDealt += u.DamageDealt;
        }
        return list;
    }

    /// <summary>The game's two content catalogues, initialised, player's first.</summary>
    public static List<DefendableGroupScriptableObject> LoadContentCatalogues()
    {
        var list = new List<DefendableGroupScriptableObject>
        {
            DefendableGroupScriptableObject.LoadContent(DefendableCatalogueJson.PLAYER_FILE),
            DefendableGroupScriptableObject.LoadContent(DefendableCatalogueJson.ENEMY_FILE),
        };
        foreach (var c in list) c.Init();
        return list;
    }

    /// <summary>Lookup by id over catalogues in order, first match wins (ordinal comparison).</summary>
    public static Func<string, Model.IDefendable> Lookup(IEnumerable<DefendableGroupScriptableObject> catalogues)
    {
        var byId = new Dictionary<string, Model.IDefendable>(StringComparer.Ordinal);
        foreach (var c in catalogues)
            foreach (var d in c.defendables)
                byId.TryAdd(d.id, d);
        return id => id != null && byId.TryGetValue(id, out var d) ? d : null;
    }

    /// <summary>
    /// The seeded battle: resets the engine, builds both armies, fights to the end or the time cap.
    /// The result (winner, battle seconds, survivors, per-kind losses and damage) depends only on the
    /// two maps, the catalogues and <paramref name="seed"/>: not on the frame time, which only sets
    /// how many steps each frame runs, and not on what ran in the process before. The engine is one
    /// per process, so battles run one at a time in a process; fight several at once in several processes.
    /// </summary>
    public static Result Run(string[,] playerMap, string[,] enemyMap, int seed, Options options = null)
    {
        options ??= new Options();
        var host = new HeadlessHost(options.frameTime, seed);
        var catalogues = options.catalogues?.Invoke()?.ToList() ?? LoadContentCatalogues();
        if (options.catalogues != null) foreach (var c in catalogues) c.Init();
        var battle = new HeadlessBattle(Lookup(catalogues), playerMap, enemyMap, options.poseModels, seed, options.soldiersPerCellSide);
        options.onBuilt?.Invoke(battle);
        battle.Start();
        while (!battle.IsOver && BattleClock.Now < options.maxGameSeconds) host.Step();
        battle.Abandon();
        return battle.Outcome;
    }
}

using Model;

/// <summary>
/// The player's progress and wallet as a long-lived service: owns the two unit catalogues and the level
/// catalogue, hands out their records wrapped so that lock and completion state come from saved progress,
/// keeps the coin balance with its change event, and applies the unlock and next-level rules.
/// The first instance survives scene changes; later copies remove themselves. Before its first frame it
/// runs <see cref="Init"/>; screens that read the catalogues wait for <see cref="Initialized"/>.
/// </summary>
public partial class ResourceManager : Singleton<ResourceManager>
{
    /// <summary>Fallback asset names used when a catalogue reference is not set.</summary>
    public const string PLAYER_CATALOGUE_NAME = "Player_DefendableScriptable";
    public const string ENEMY_CATALOGUE_NAME = "Enemy_DefendableScriptable";

    [SerializeField] internal int _rewardCoinsForVideo = 50;
    [SerializeField] internal DefendableGroupScriptableObject _playerDefendableGroupScriptable;
    [SerializeField] internal DefendableGroupScriptableObject _enemyDefendableGroupScriptable;
    [SerializeField] internal LevelsScriptable _levelsScriptable;

    public static bool Initialized { get; private set; }

    /// <summary>
    /// Why the content could not be loaded (file, record and field, one problem a line), or null. Set
    /// instead of <see cref="Initialized"/> when <see cref="Init"/> meets bad content; screens waiting for
    /// <see cref="Initialized"/> should watch this too and show it in the shared dialog.
    /// </summary>
    public static string LoadError { get; private set; }

    /// <summary>Raised once, with <see cref="LoadError"/>, when <see cref="Init"/> meets bad content.</summary>
    public static event Action<string> LoadFailed;

    /// <summary>The new balance, after every change of it.</summary>
    public static event Action<int> CoinChanged;

    static ResourceManager()
    {
        Application.engineReset += () =>
        {
            Initialized = false;
            LoadError = null;
            CoinChanged = null;
            LoadFailed = null;
        };
    }

    static ResourceManager Live =>
        Instance ? Instance : throw new InvalidOperationException("ResourceManager is used before its scene object was created.");

    public int rewardCoinsForVideo => _rewardCoinsForVideo;

    public DefendableGroupScriptableObject playerDefendableGroupScriptable
    {
        get
        {
            ThrowIfLoadFailed();
            return _playerDefendableGroupScriptable ??= LoadCatalogue(PLAYER_CATALOGUE_NAME);
        }
    }

    public DefendableGroupScriptableObject enemyDefendableGroupScriptable
    {
        get
        {
            ThrowIfLoadFailed();
            return _enemyDefendableGroupScriptable ??= LoadCatalogue(ENEMY_CATALOGUE_NAME);
        }
    }

    /// <summary>Loaded on first need; its enemy maps are checked against both unit catalogues.</summary>
    public LevelsScriptable levelsScriptable
    {
        get
        {
            ThrowIfLoadFailed();
            return _levelsScriptable ??= LevelsScriptable.Load(LevelsScriptable.DEFAULT_NAME,
                new HashSet<string>(playerDefendableGroupScriptable.defendables.Concat(enemyDefendableGroupScriptable.defendables).Select(d => d.id), StringComparer.Ordinal));
        }
    }

    // Each side falls back to its own catalogue: one shared fallback would leave the enemy's identifiers unknown.
    static DefendableGroupScriptableObject LoadCatalogue(string name) => DefendableGroupScriptableObject.LoadContent(
        name == ENEMY_CATALOGUE_NAME ? DefendableCatalogueJson.ENEMY_FILE : DefendableCatalogueJson.PLAYER_FILE);

    /// <summary>A catalogue with a bad record is refused whole: a game short of a unit kind is not the game the content describes.</summary>
    static void RefuseDamaged(DefendableGroupScriptableObject catalogue)
    {
        if (catalogue.loadErrors.Count == 0) return;
        throw new CatalogueException(string.Join("\n", catalogue.loadErrors.Take(10))
                                     + (catalogue.loadErrors.Count > 10 ? $"\n... and {catalogue.loadErrors.Count - 10} more" : ""));
    }

    /// <summary>After bad content every catalogue read fails with the same message; otherwise null.</summary>
    static void ThrowIfLoadFailed()
    {
        if (LoadError != null) throw new CatalogueException(LoadError);
    }

    protected override void Start()
    {
        if (!IsDuplicate) Init();
    }

    /// <summary>
    /// Once: the daily reward calendar first, then the enemy catalogue's and the player catalogue's templates learn their records. The level
    /// catalogue is loaded here too, so bad level content is reported at start-up rather than mid-game.
    /// Bad content leaves <see cref="Initialized"/> false and sets <see cref="LoadError"/> instead, with one
    /// error line in the log and <see cref="LoadFailed"/> raised; later reads of the catalogues throw
    /// <see cref="CatalogueException"/> with the same message.
    /// </summary>
    public void Init()
    {
        if (Initialized || LoadError != null) return;
        DailyRewardManagerOrContent.Init();
        try
        {
            var enemy = enemyDefendableGroupScriptable;
            var player = playerDefendableGroupScriptable;
            RefuseDamaged(enemy);
            RefuseDamaged(player);
            _ = levelsScriptable;
            enemy.Init();
            player.Init();
        }
        catch (Exception e) when (e is CatalogueException or IOException or UnauthorizedAccessException)
        {
            // the catalogue messages start with the file's name; anything else gets a plain prefix
            LoadError = e is CatalogueException ? e.Message : "game content: " + e.Message;
            Debug.LogError("The game's content cannot be used:\n" + LoadError);
            LoadFailed?.Invoke(LoadError);
            return;
        }
        Initialized = true;
    }

    // ---------------------------------------------------------------- coins

    public static int Coins
    {
        get => PrefManager.Coins;
        set
        {
            if (value == PrefManager.Coins) return;
            PrefManager.Coins = value;
            Debug.Log($"Coins: {value}");
            CoinChanged?.Invoke(value);
        }
    }

    /// <summary>Adds to the balance; the sum stops at the ends of the int range instead of wrapping round.</summary>
    public static void AddCoins(int coins) => Coins = SaturatingSum(Coins, coins);

    static int SaturatingSum(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary>
    /// Asks for a rewarded video and pays <see cref="rewardCoinsForVideo"/> when it was watched. Paid at
    /// most once per call: the service may report success more than once for one video.
    /// </summary>
    public void ShowVideoForCoins()
    {
        bool paid = false;
        AdsManager.ShowAds(AdsManager.VideoType.Rewarded, earned =>
        {
            if (!earned || paid) return;
            paid = true;
            Coins = SaturatingSum(Coins, rewardCoinsForVideo);
        });
    }

    // ---------------------------------------------------------------- units

    public static IEnumerable<IDefendable> PlayerDefendables => Wrap(Live.playerDefendableGroupScriptable);
    public static IEnumerable<IDefendable> EnemyDefendables => Wrap(Live.enemyDefendableGroupScriptable);
    public static IEnumerable<IDefendable> defendables => PlayerDefendables.Concat(EnemyDefendables);

    static IEnumerable<IDefendable> Wrap(DefendableGroupScriptableObject catalogue)
    {
        foreach (var d in catalogue.defendables) yield return new DefendableDecorator(d);
    }

    public static IDefendable GetDefendableById(string id) =>
        defendables.FirstOrDefault(d => string.Equals(d.id, id, StringComparison.Ordinal));

    public static bool IsItemLocked(IItem item) => item.locked && PrefManager.IsItemLocked(item.id);

    public static bool AbleToUnlockItem(IItem item)
    {
        if (item.locked && item.LockDetails != null && item.LockDetails.CoinsUnlock.Active)
            return Coins >= item.LockDetails.CoinsUnlock.Coins;
        return true;
    }

    /// <summary>
    /// Buys <paramref name="item"/> with coins when the balance covers its price; <paramref name="onCompleted"/>
    /// hears whether it was bought. An item the catalogue never locks, or one without an active coin price,
    /// is a caller error and changes nothing.
    /// </summary>
    public static void UnLockItem(IItem item, Action<bool> onCompleted = null)
    {
        if (!item.locked) throw new InvalidOperationException($"Item \"{item.id}\" is not locked.");
        if (item.LockDetails == null || !item.LockDetails.CoinsUnlock.Active)
            throw new NotImplementedException($"Item \"{item.id}\" cannot be unlocked with coins.");
        int price = item.LockDetails.CoinsUnlock.Coins;
        bool bought = false;
        if (Coins >= price)
        {
            Coins -= price;
            PrefManager.SetItemLocked(item.id, false);
            bought = true;
        }
        onCompleted?.Invoke(bought);
    }

    // ---------------------------------------------------------------- levels

    /// <summary>Every traversal reads the catalogue and the saved progress again and makes new wrappers.</summary>
    public static IEnumerable<ILevel> Levels
    {
        get
        {
            foreach (var level in Live.levelsScriptable.levels)
                yield return new LevelDecorator(level, PrefManager.GetStarForLevel(level.LevelNo), !PrefManager.IsLevelLocked(level.LevelNo));
        }
    }

    public static ILevel GetLevel(int levelNo) => Levels.FirstOrDefault(l => l.LevelNo == levelNo);

    public static void AddOrUpdateLevel(ILevel level) => Live.levelsScriptable.AddOrUpdateLevel(level);

    /// <summary>Opens the level after <paramref name="currentLevelNo"/>; false (and nothing written) when there is none.</summary>
    public static bool UnlockNextLevelIfHave(int currentLevelNo)
    {
        var next = GetLevel(currentLevelNo + 1);
        if (next == null) return false;
        PrefManager.SetLevelLocked(next.LevelNo, false);
        return true;
    }

    public static void CompleteTheLevel(int lvlNo) => PrefManager.SetLevelCompleted(lvlNo, true);

    /// <summary>
    /// A won campaign battle: opens the next level, pays <paramref name="rewardCoins"/> and marks the
    /// level completed, in this order, as one write of the preference store, so a kill at any moment
    /// leaves all of it on disk or none (a reward is never paid twice). A level already completed pays
    /// nothing. A level still locked can be watched, but pays nothing and opens nothing; the log says so.
    /// The coins paid.
    /// </summary>
    public static int PayLevelWin(int levelNo, int rewardCoins)
    {
        if (PrefManager.IsLevelLocked(levelNo))
        {
            Debug.LogWarning($"Level {levelNo} is locked: this battle can be watched, but it pays no coins and opens no level.");
            return 0;
        }
        if (PrefManager.IsLevelCompleted(levelNo)) return 0;
        int paid = Math.Max(0, rewardCoins);
        using var result = PlayerPrefs.BeginTransaction();
        UnlockNextLevelIfHave(levelNo);
        AddCoins(paid);
        PrefManager.SetLevelCompleted(levelNo, true);
        result.Commit();
        return paid;
    }

    /// <summary>Keeps the army laid out on a level, in the joined form.</summary>
    public static void SaveLastLoadedMapToLevel(int lvlNo, string[,] map) => ArmyMapForms.WritePref(PrefManager.LoadSaveDataKey(lvlNo), map);

    /// <summary>The army last laid out on a level, or null when none was saved.</summary>
    public static string[,] GetLoadSaveLastMap(int level)
    {
        string text = PrefManager.GetString(PrefManager.LoadSaveDataKey(level), "");
        return string.IsNullOrEmpty(text) ? null : ArmyMapForms.FromJoined(text);
    }
}

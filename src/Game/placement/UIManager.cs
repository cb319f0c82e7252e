namespace Map;

/// <summary>
/// The placement screen, controller of "MapScene". It owns the grid and the picker, is the grid's
/// unit provider and holds the budget: a unit is refused when the grid's total plus its cost would
/// exceed <see cref="MaxAbilities"/> in any resource, and since the total is read from the tiles a
/// removed unit's cost is free again at once.
/// <para>Two modes, from the <see cref="StartUpMapSelectionData"/> the scene was opened with.
/// Level mode: level title, budget with the level's video bonus, the army last laid out on the
/// level offered again, a look at the battlefield, and the battle started with the army stored for
/// the level. Custom mode: opened additively over the custom battle screen to edit one colour's army,
/// which goes back through the record's <see cref="StartUpMapSelectionData.ExitScene"/> on close.</para>
/// <para>Escape closes an open dialog, else acts as <see cref="Close"/>.</para>
/// </summary>
public partial class UIManager : MonoBehaviour, IDefendableProvider
{
    public const string TEAM_SUFFIX = " TEAM";
    public const string LEVEL_PREFIX = "Level ";
    public const string NO_ADS_TITLE = "No Ads!";
    public const string NO_ADS_MESSAGE = "Please check your inernet connection";
    public const string OFFER_TITLE = "WE HAVE SPECIAL OFFER FOR YOU!";
    public const string OFFER_RESOURCES = "YOU CAN WATCH A VIDEO AND GET EXTRA RESOURCES";
    public const string OFFER_COINS = "YOU CAN WATCH A VIDEO AND GET {0} COINS";
    /// <summary>The status line when a unit is refused: the resources short, then the unit with its article.</summary>
    public const string NOT_ENOUGH = "Not enough {0} for {1}";
    /// <summary>Real seconds the refusal stays in the status line before the hint comes back.</summary>
    public const float STATUS_SECONDS = 3f;

    public static UIManager Instance { get; private set; }

    [SerializeField] internal DefendableSelectionPanel _defendableSelectionPanel;
    [SerializeField] internal MapPanel _mapPanel;
    [SerializeField] internal Text manPowerTxt, ability1Txt, ability2Txt;
    [SerializeField] internal Text manPowerExtraTxt, ability1ExtraTxt, ability2ExtraTxt;
    [SerializeField] internal GameObject _bottomPanelGO;
    [SerializeField] internal GameObject _curencyImage, _watchVideoInfo;
    [SerializeField] internal Text _watchVideoInfoTxt;
    [SerializeField] internal Text _teamTitleTxt;
    [SerializeField] internal Text _levelTxt;
    [SerializeField] internal Button _loadLastMapBtn;
    [SerializeField] internal Image _teamImage;
    [SerializeField] internal Sprite[] _teamSprites = Array.Empty<Sprite>();
    [SerializeField] internal Button _rewardBtn;
    [SerializeField] internal Button _playBtn;
    [SerializeField] internal GameObject _BannerPanel;
    /// <summary>One bar per resource (man power, ability 1, ability 2), filled by use against the maximum.</summary>
    [SerializeField] internal BudgetBar[] _budgetBars = Array.Empty<BudgetBar>();
    /// <summary>Brings the screen back from the battlefield view on Escape (may be absent).</summary>
    [SerializeField] internal ViewMapReturn _viewMapReturn;
    /// <summary>The hint line under the title; a refused unit's reason shows there for a while (may be absent).</summary>
    [SerializeField] internal Text _statusTxt;

    Model.Abilities _maxAbilities;
    ExitScene<string[,]> _onExitScene;
    Model.IDefendable[,] _initialArmy;
    string _hintText;
    Color _hintColor;
    float _statusLeft;

    /// <summary>Why the last unit was refused, while the status line shows it; otherwise null.</summary>
    public string StatusMessage { get; private set; }

    public DefendableSelectionPanel DefendableSelectionPanel => _defendableSelectionPanel;
    public MapPanel MapPanel => _mapPanel;

    /// <summary>The budget of this visit: the record's, plus the level's video bonus once it was earned.</summary>
    public Model.IAbilities MaxAbilities
    {
        get => _maxAbilities;
        set
        {
            _maxAbilities = new Model.Abilities(value);
            RefreshCardFit();
        }
    }

    /// <summary>What the units on the grid cost together.</summary>
    public Model.IAbilities ActiveAbilities => _mapPanel ? _mapPanel.totalAbilities : new Model.Abilities();

    /// <summary>A copy of the record the screen was opened with.</summary>
    public StartUpMapSelectionData LoadMapSelectionData { get; private set; }

    StartUpMapSelectionData Current => GameManager.StartUpMapSelectionData ?? LoadMapSelectionData;
    public Model.ILevel Level => Current?.Level;
    public Game.GameMode GameMode => Current?.GameMode ?? Game.GameMode.Level;

    protected override void Awake()
    {
        Instance = this;
        if (_mapPanel) _mapPanel.DefendableProvider = this;

        LoadMapSelectionData = GameManager.StartUpMapSelectionData ?? FallbackRecord();
        var data = LoadMapSelectionData;
        _maxAbilities = data.Abilities != null ? new Model.Abilities(data.Abilities) : new Model.Abilities();
        _onExitScene = data.ExitScene;
        bool custom = data.GameMode == Game.GameMode.Custom;

        if (_teamTitleTxt) _teamTitleTxt.gameObject.SetActive(custom);
        if (custom)
        {
            if (_levelTxt) _levelTxt.gameObject.SetActive(false);
            if (_curencyImage) _curencyImage.SetActive(false);
            if (_watchVideoInfo) _watchVideoInfo.SetActive(false);
            bool blue = data.TeamTitle == TeamTitle.Blue;
            if (_teamTitleTxt)
            {
                _teamTitleTxt.text = data.TeamTitle.ToString().ToUpperInvariant() + TEAM_SUFFIX;
                // the team colours of the battlefield, readable on the light pill
                _teamTitleTxt.color = Color.Hex(blue ? "#2F6FDB" : "#D8423A");
            }
            if (_teamImage && _teamSprites.Length > (blue ? 0 : 1)) _teamImage.sprite = _teamSprites[blue ? 0 : 1];
        }
        else if (data.Level != null)
        {
            var extra = data.Level.AbilitiesExtra;
            if (_levelTxt) _levelTxt.text = LEVEL_PREFIX + Num(data.Level.LevelNo);
            if (manPowerExtraTxt) manPowerExtraTxt.text = " + " + Num(extra?.manPower ?? 0);
            if (ability1ExtraTxt) ability1ExtraTxt.text = " + " + Num(extra?.ability1 ?? 0);
            if (ability2ExtraTxt) ability2ExtraTxt.text = " + " + Num(extra?.ability2 ?? 0);
        }
        if (_teamImage) _teamImage.gameObject.SetActive(custom);
        if (_bottomPanelGO) _bottomPanelGO.SetActive(!custom);

        // the army is drawn in its own colour: red only for the custom mode's red army
        var iconTeam = custom && data.TeamTitle == TeamTitle.Red ? TeamTitle.Red : TeamTitle.Blue;
        if (_defendableSelectionPanel) _defendableSelectionPanel.IconTeam = iconTeam;
        if (_mapPanel) _mapPanel.IconTeam = iconTeam;

        var stored = StoredArmy(data);
        _initialArmy = custom && stored != null ? ToUnits(stored) : null;
        if (_loadLastMapBtn) _loadLastMapBtn.gameObject.SetActive(!custom && stored != null);

        LateCall.Create(gameObject).Call(() => ResourceManager.Initialized, () =>
        {
            if (_defendableSelectionPanel) _defendableSelectionPanel.Init(ResourceManager.PlayerDefendables);
            if (_mapPanel) _mapPanel.Init(new MapPanel.InitParams { Defendables = _initialArmy });
            RefreshCardFit();
        });

        MapPanelOnMapUpdated(_mapPanel);

        if (RatingPopUp.Available && SharedUIManager.RatingPopUp is { } rating && !rating.Showing) rating.Show(true);
        OnBannerLoaded(false);
    }

    protected override void OnEnable()
    {
        if (_mapPanel) _mapPanel.MapUpdated += MapPanelOnMapUpdated;
        AdsManager.OnBannerLoaded += OnBannerLoaded;
    }

    protected override void OnDisable()
    {
        if (_mapPanel) _mapPanel.MapUpdated -= MapPanelOnMapUpdated;
        AdsManager.OnBannerLoaded -= OnBannerLoaded;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void FixedUpdate() => RefreshBudget();

    protected override void Update()
    {
        if (_statusLeft > 0f)
        {
            _statusLeft -= Time.unscaledDeltaTime;
            if (_statusLeft <= 0f) ClearStatus();
        }
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        var popUp = SharedUIManager.Instance ? SharedUIManager.Instance.PopUp : null;
        if (popUp && popUp.Showing)
        {
            if (popUp.CurrentShowState is ShowState.Show or ShowState.ShowAnimation) popUp.OnClickButton(null);
            return;
        }
        var rating = SharedUIManager.RatingPopUp;
        if (rating && rating.Showing)
        {
            if (rating.CurrentShowState is ShowState.Show or ShowState.ShowAnimation) rating.Hide(true);
            return;
        }
        Close();
    }

    // ---------------------------------------------------------------- the grid's provider

    /// <summary>
    /// The selected unit when it fits the budget, else none. A touch on the grid asks with
    /// <paramref name="showWarningUis"/> set: a refusal then blinks the short resources' bars and
    /// says in the status line what is missing.
    /// </summary>
    public Model.IDefendable GetDefendable(bool showWarningUis = false)
    {
        var unit = _defendableSelectionPanel ? _defendableSelectionPanel.selectedDefendable : null;
        if (unit == null) return null;
        var after = new Model.Abilities(ActiveAbilities) + new Model.Abilities(unit);
        if (!after.GreaterThanInAnyProperties(_maxAbilities)) return unit;
        if (showWarningUis) Refuse(unit, Short(after, _maxAbilities));
        return null;
    }

    /// <summary>The resources (0 man power, 1 ability 1, 2 ability 2) in which <paramref name="need"/> exceeds <paramref name="max"/>.</summary>
    public static List<int> Short(Model.IAbilities need, Model.IAbilities max)
    {
        var over = new List<int>(3);
        if (need.manPower > max.manPower) over.Add(0);
        if (need.ability1 > max.ability1) over.Add(1);
        if (need.ability2 > max.ability2) over.Add(2);
        return over;
    }

    /// <summary>"Not enough Ability 2 for a Heavy Infantry"; two or three resources are joined with "and".</summary>
    public static string RefusalText(string unitName, IReadOnlyList<int> resources)
    {
        var names = resources.Select(PlacementArt.ResourceName).ToList();
        string what = names.Count <= 1 ? names.FirstOrDefault() ?? "budget"
            : string.Join(", ", names.Take(names.Count - 1)) + " and " + names[^1];
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, NOT_ENOUGH, what, WithArticle(unitName));
    }

    static string WithArticle(string name)
    {
        if (string.IsNullOrEmpty(name)) return "this unit";
        return ("AEIOUaeiou".IndexOf(name[0]) >= 0 ? "an " : "a ") + name;
    }

    void Refuse(Model.IDefendable unit, List<int> resources)
    {
        foreach (int i in resources)
            if (i < _budgetBars.Length && _budgetBars[i]) _budgetBars[i].Flash();
        StatusMessage = RefusalText(unit.name, resources);
        _statusLeft = STATUS_SECONDS;
        if (!_statusTxt) return;
        if (_hintText == null)
        {
            _hintText = _statusTxt.text;
            _hintColor = _statusTxt.color;
        }
        _statusTxt.text = StatusMessage;
        _statusTxt.color = UiTheme.Destructive;
    }

    void ClearStatus()
    {
        _statusLeft = 0f;
        StatusMessage = null;
        if (!_statusTxt || _hintText == null) return;
        _statusTxt.text = _hintText;
        _statusTxt.color = _hintColor;
        _hintText = null;
    }

    /// <summary>
    /// Cards of units that cannot fit even on an empty grid (a cost above this visit's maximum) are
    /// dimmed, and their tooltip says which resource is too small.
    /// </summary>
    void RefreshCardFit()
    {
        if (!_defendableSelectionPanel) return;
        foreach (var tab in new[] { _defendableSelectionPanel.basicDefendableSelectionTab, _defendableSelectionPanel.advancedDefendableSelectionTab })
        {
            if (!tab) continue;
            foreach (var card in tab.defendableTileList)
            {
                var unit = card ? card.viewModel.defendable : null;
                if (unit == null) continue;
                card.FitHint = FitHint(unit, _maxAbilities);
            }
        }
    }

    /// <summary>Why <paramref name="unit"/> never fits within <paramref name="max"/>, or null when it can.</summary>
    public static string FitHint(Model.IDefendable unit, Model.IAbilities max)
    {
        var cost = new Model.Abilities(unit);
        var over = Short(cost, max);
        if (over.Count == 0) return null;
        var parts = over.Select(i => Num(Part(cost, i)) + " " + PlacementArt.ResourceName(i) + " (budget " + Num(Part(max, i)) + ")");
        return "Too costly for this budget: needs " + string.Join(", ", parts);
    }

    static int Part(Model.IAbilities a, int i) => i switch { 0 => a.manPower, 1 => a.ability1, _ => a.ability2 };

    /// <summary>A new army map of the grid: the unit's id per tile, a missing string where empty.</summary>
    public string[,] GetMapData()
    {
        var units = _mapPanel ? _mapPanel.Defendables : new Model.IDefendable[0, 0];
        var map = new string[units.GetLength(0), units.GetLength(1)];
        for (int x = 0; x < units.GetLength(0); x++)
            for (int y = 0; y < units.GetLength(1); y++)
                map[x, y] = units[x, y]?.id;
        return map;
    }

    public static int GetDefendableCount(string[,] map) => map == null ? 0 : Model.ArmyMapForms.CountUnits(map);

    public void MapPanelOnMapUpdated(IMap map)
    {
        if (_playBtn) _playBtn.interactable = GetDefendableCount(GetMapData()) > 0;
        RefreshBudget();
    }

    public void OnBannerLoaded(bool status)
    {
        if (_BannerPanel) _BannerPanel.SetActive(AdsManager.Instance && AdsManager.Instance.IsBannerLoaded);
    }

    /// <summary>"used / max" per resource, and the bars.</summary>
    void RefreshBudget()
    {
        var used = ActiveAbilities;
        SetBudget(manPowerTxt, 0, used.manPower, _maxAbilities.manPower);
        SetBudget(ability1Txt, 1, used.ability1, _maxAbilities.ability1);
        SetBudget(ability2Txt, 2, used.ability2, _maxAbilities.ability2);
    }

    void SetBudget(Text text, int bar, int used, int max)
    {
        if (text) text.text = Num(used) + " / " + Num(max);
        if (bar < _budgetBars.Length && _budgetBars[bar]) _budgetBars[bar].Show(used, max);
    }

    // ---------------------------------------------------------------- leaving

    /// <summary>Stores a non-empty army under the level, then hands the army to the opener.</summary>
    public void OnExitScene()
    {
        var map = GetMapData();
        var level = Level;
        if (level != null && GetDefendableCount(map) > 0) ResourceManager.SaveLastLoadedMapToLevel(level.LevelNo, map);
        _onExitScene?.Invoke(map);
    }

    /// <summary>Level mode: the battle against the level's army, with the army on the grid.</summary>
    public void StartPlay()
    {
        var level = Level;
        if (level == null) return;
        GameManager.StartOrLoadTheGame(LevelBattle(level, viewMapOnly: false));
        OnExitScene();
    }

    /// <summary>Level mode: lays the battlefield over this screen; the battle scene's back button brings the screen back.</summary>
    public void ViewMap()
    {
        var level = Level;
        if (level == null) return;
        var data = LevelBattle(level, viewMapOnly: true);
        data.ExitScene = ShowAgain;
        GameManager.StartOrLoadTheGame(data);
        gameObject.SetActive(false);
        if (_viewMapReturn) _viewMapReturn.Arm(ShowAgain, () => this && !gameObject.activeSelf);
    }

    StartUpGameData LevelBattle(Model.ILevel level, bool viewMapOnly) => new()
    {
        Level = level,
        GameMode = Game.GameMode.Level,
        EnemyDefendableMap = level.EnemyMap,
        PlayerDefendableMap = GetMapData(),
        ViewMapOnly = viewMapOnly,
    };

    void ShowAgain()
    {
        if (_viewMapReturn) _viewMapReturn.Disarm();
        if (this) gameObject.SetActive(true);
    }

    /// <summary>
    /// Back: the army is kept, then custom mode returns to the screen underneath and level mode to
    /// level selection. Until level selection exists, level mode quits the game instead.
    /// </summary>
    public void Close()
    {
        OnExitScene();
        if (GameMode == Game.GameMode.Custom) GameManager.UnLoadMapScene();
        else if (SceneManager.IsRegistered(GameManager.SceneName(SceneNames.LevelSelectionMenu)))
            GameManager.LoadScene(SceneNames.LevelSelectionMenu, false);
        else Application.Quit();
    }

    // ---------------------------------------------------------------- the last army and the videos

    /// <summary>Puts the army last laid out on the level on the grid, whatever the budget.</summary>
    public void OnClickLoadLastMap()
    {
        if (_loadLastMapBtn) _loadLastMapBtn.gameObject.SetActive(false);
        var stored = StoredArmy(LoadMapSelectionData);
        if (stored == null || !_mapPanel) return;
        var units = ToUnits(stored);
        var tiles = _mapPanel.MapTiles;
        if (units.GetLength(0) != tiles.GetLength(0) || units.GetLength(1) != tiles.GetLength(1)) return;
        _mapPanel.Defendables = units;
    }

    public const string BONUS_TAKEN = "video bonus added";

    /// <summary>Level mode: after a rewarded video, the level's bonus is added to this visit's budget.</summary>
    public void GetReward()
    {
        if (GameMode == Game.GameMode.Custom) return;
        var popUp = SharedUIManager.Instance ? SharedUIManager.Instance.PopUp : null;
        if (!popUp || popUp.Showing) return;
        if (!AdsManager.IsAdsAvaliable(AdsManager.VideoType.Rewarded))
        {
            popUp.ShowAsInfo(NO_ADS_TITLE, NO_ADS_MESSAGE);
            return;
        }
        popUp.ShowAsConfirmation(OFFER_TITLE, OFFER_RESOURCES, yes =>
        {
            if (!yes) return;
            bool granted = false;
            AdsManager.ShowAds(AdsManager.VideoType.Rewarded, earned =>
            {
                // a late "false" after the reward does not take it back, and it is granted once
                if (!earned || granted || !this) return;
                granted = true;
                AddVideoBonus();
            });
        });
    }

    /// <summary>The level's bonus joins the budget, and the offer shows as spent.</summary>
    internal void AddVideoBonus()
    {
        if (_rewardBtn) _rewardBtn.gameObject.SetActive(false);
        // the hints of what the video would add go, the label says it was added
        if (_watchVideoInfoTxt) _watchVideoInfoTxt.text = BONUS_TAKEN;
        foreach (var hint in new[] { manPowerExtraTxt, ability1ExtraTxt, ability2ExtraTxt })
            if (hint) hint.text = "";
        var extra = Level?.AbilitiesExtra;
        if (extra != null) _maxAbilities += new Model.Abilities(extra);
        RefreshBudget();
        RefreshCardFit();
    }

    public void GetMoreCoins()
    {
        var popUp = SharedUIManager.Instance ? SharedUIManager.Instance.PopUp : null;
        if (!popUp || popUp.Showing) return;
        if (!AdsManager.IsAdsAvaliable(AdsManager.VideoType.Rewarded))
        {
            popUp.ShowAsInfo(NO_ADS_TITLE, NO_ADS_MESSAGE);
            return;
        }
        string message = string.Format(System.Globalization.CultureInfo.InvariantCulture, OFFER_COINS,
            ResourceManager.Instance ? ResourceManager.Instance.rewardCoinsForVideo : 0);
        popUp.ShowAsConfirmation(OFFER_TITLE, message, yes =>
        {
            if (yes && ResourceManager.Instance) ResourceManager.Instance.ShowVideoForCoins();
        });
    }

    // ---------------------------------------------------------------- helpers

    static string Num(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The record's army; a stored army that cannot be read counts as none, so the screen still opens.</summary>
    static string[,] StoredArmy(StartUpMapSelectionData data)
    {
        try
        {
            var map = data?.DefendableMap;
            if (map == null) return null;
            var size = Model.Constants.SIDE_MAP_SIZE;
            if (map.GetLength(0) == size.x && map.GetLength(1) == size.y) return map;
            Debug.LogWarning($"The stored army is {map.GetLength(0)} by {map.GetLength(1)}, not {size.x} by {size.y}; it is left out.");
        }
        catch (Exception e)
        {
            Debug.LogWarning("The stored army could not be read and is left out: " + e.Message);
        }
        return null;
    }

    /// <summary>Units for an army map; an empty cell or an id the catalogue does not know gives an empty tile.</summary>
    static Model.IDefendable[,] ToUnits(string[,] map)
    {
        var units = new Model.IDefendable[map.GetLength(0), map.GetLength(1)];
        HashSet<string> unknown = null;
        for (int x = 0; x < map.GetLength(0); x++)
            for (int y = 0; y < map.GetLength(1); y++)
            {
                var id = map[x, y];
                if (string.IsNullOrEmpty(id)) continue;
                units[x, y] = ResourceManager.GetDefendableById(id);
                if (units[x, y] == null) (unknown ??= new HashSet<string>(StringComparer.Ordinal)).Add(id);
            }
        if (unknown != null) Debug.LogWarning("The stored army names units that no longer exist, left empty: " + string.Join(", ", unknown));
        return units;
    }

    /// <summary>Opened without a record (straight from a tool): the first open level not yet won.</summary>
    static StartUpMapSelectionData FallbackRecord()
    {
        Debug.LogWarning("The placement screen was opened without start-up data; it opens the next open level.");
        var levels = ResourceManager.Instance ? ResourceManager.Levels.OrderBy(l => l.LevelNo).ToList() : new List<Model.ILevel>();
        var level = levels.FirstOrDefault(l => l.Unlocked && !l.Completed) ?? levels.LastOrDefault();
        return new StartUpMapSelectionData
        {
            Level = level,
            Abilities = level?.Abilities ?? new Model.Abilities(),
            GameMode = Game.GameMode.Level,
            TeamTitle = TeamTitle.None,
        };
    }
}

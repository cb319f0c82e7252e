using Model;

namespace CustomMode;

/// <summary>
/// The custom battle screen, controller of "CustomModeScene": the player lays out a blue and a red
/// army (each on the placement screen opened on top of this one) and watches them fight, blue on the
/// player's side. The two armies live only in the preference store, in the joined form: every read
/// parses the stored text again and every write replaces it, so nothing else of the mode is saved.
/// <para>Escape goes back to the main menu unless the shared dialog is shown.</para>
/// </summary>
public class UIManager : MonoBehaviour
{
    public const string RED_PLAYER_MAP_KEY = "redPlayer_key";
    public const string BLUE_PLAYER_MAP_KEY = "bluePlayer_key";

    /// <summary>The placement budget of either army: large enough never to matter.</summary>
    public static readonly IAbilities ABILITIES = new Abilities(10000, 10000, 10000);
    public static readonly VecInt SIDE_MAP_SIZE = Constants.SIDE_MAP_SIZE;

    [SerializeField] internal Button _playBtn;
    [SerializeField] internal GameObject _BannerPanel;
    /// <summary>Read-only pictures of the two armies and their unit counts (editor-set; optional).</summary>
    [SerializeField] internal ArmyPreview _bluePreview, _redPreview;
    /// <summary>Says what is missing while play is disabled (editor-set; optional).</summary>
    [SerializeField] internal Text _hintTxt;
    /// <summary>Soldiers per cell side 1 to 4, one button each (editor-set; optional).</summary>
    [SerializeField] internal Button[] _soldiersPerCellBtns = Array.Empty<Button>();

    public static UIManager Instance { get; private set; }

    public string[,] BlueArmyMap
    {
        get => ArmyMapForms.ReadPref(BLUE_PLAYER_MAP_KEY);
        set => ArmyMapForms.WritePref(BLUE_PLAYER_MAP_KEY, value);
    }

    public string[,] RedArmyMap
    {
        get => ArmyMapForms.ReadPref(RED_PLAYER_MAP_KEY);
        set => ArmyMapForms.WritePref(RED_PLAYER_MAP_KEY, value);
    }

    public int BlueDefendableCount => GetDefendableCount(BlueArmyMap);
    public int RedDefendableCount => GetDefendableCount(RedArmyMap);

    protected override void Awake()
    {
        Instance = this;
        RefreshUis();
        OnBannerLoaded(false);
    }

    protected override void OnEnable() => AdsManager.OnBannerLoaded += OnBannerLoaded;
    protected override void OnDisable() => AdsManager.OnBannerLoaded -= OnBannerLoaded;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        var popUp = SharedUIManager.Instance ? SharedUIManager.Instance.PopUp : null;
        if (popUp && popUp.gameObject.activeSelf) return;
        LoadScene(Constants.SCENE_MAIN);
    }

    /// <summary>Play is enabled exactly when both armies have a unit; the previews show what is stored.</summary>
    public void RefreshUis()
    {
        var blue = BlueArmyMap;
        var red = RedArmyMap;
        int blueCount = GetDefendableCount(blue), redCount = GetDefendableCount(red);
        if (_playBtn) _playBtn.interactable = blueCount > 0 && redCount > 0;
        if (_bluePreview) _bluePreview.Show(blue);
        if (_redPreview) _redPreview.Show(red);
        RefreshSoldiersPerCell();
        if (_hintTxt)
            _hintTxt.text = blueCount > 0 && redCount > 0 ? "Both armies are ready: press Play to watch them fight."
                : blueCount == 0 && redCount == 0 ? "Lay out the blue and the red army to start a battle."
                : blueCount == 0 ? "The blue army needs at least one unit." : "The red army needs at least one unit.";
    }

    /// <summary>
    /// How many soldiers each cell of the two armies stands for in the next battle: 1, 2x2, 3x3 or 4x4.
    /// A setting of the battle, not of the armies, so it is not stored with them.
    /// </summary>
    public void OnClickSoldiersPerCell(int side)
    {
        Game.BattleSettings.SoldiersPerCellSide = side;
        RefreshSoldiersPerCell();
    }

    void RefreshSoldiersPerCell()
    {
        for (int i = 0; i < _soldiersPerCellBtns.Length; i++)
        {
            var b = _soldiersPerCellBtns[i];
            if (!b) continue;
            bool on = Game.BattleSettings.SoldiersPerCellSide == i + 1;
            b.image.color = on ? UiTheme.Primary : UiTheme.Secondary;
            var caption = b.GetComponentInChildren<Text>(true);
            if (caption) caption.color = on ? UiTheme.PrimaryText : UiTheme.TextColor;
        }
    }

    public static int GetDefendableCount(string[,] map) => map == null ? 0 : ArmyMapForms.CountUnits(map);

    public void OnClickBlueArmy() => EditArmy(TeamTitle.Blue);
    public void OnClickRedArmy() => EditArmy(TeamTitle.Red);

    void EditArmy(TeamTitle team)
    {
        bool blue = team == TeamTitle.Blue;
        gameObject.SetActive(false);
        GameManager.OpenMapScene(new StartUpMapSelectionData
        {
            DefendableMap = blue ? BlueArmyMap : RedArmyMap,
            Level = null,
            Abilities = ABILITIES,
            TeamTitle = team,
            GameMode = Game.GameMode.Custom,
            ExitScene = map =>
            {
                if (!this) return;
                gameObject.SetActive(true);
                if (blue) BlueArmyMap = map;
                else RedArmyMap = map;
                RefreshUis();
            },
        }, additive: true);
    }

    /// <summary>Blue fights on the player's side, red on the enemy's.</summary>
    public void OnClickPlay()
    {
        GameManager.StartOrLoadTheGame(new StartUpGameData
        {
            Level = null,
            GameMode = Game.GameMode.Custom,
            EnemyDefendableMap = RedArmyMap,
            PlayerDefendableMap = BlueArmyMap,
            ViewMapOnly = false,
            ExitScene = null,
        });
    }

    /// <summary>Both armies emptied at once, without asking.</summary>
    public void OnClickClearData()
    {
        BlueArmyMap = new string[SIDE_MAP_SIZE.x, SIDE_MAP_SIZE.y];
        RedArmyMap = new string[SIDE_MAP_SIZE.x, SIDE_MAP_SIZE.y];
        RefreshUis();
    }

    /// <summary>Straight to a scene by name, without the loading panel. A scene this build lacks ends the app instead.</summary>
    public void LoadScene(string name)
    {
        if (SceneManager.IsRegistered(name)) SceneManager.LoadScene(name);
        else Application.Quit();
    }

    public void OnBannerLoaded(bool status)
    {
        if (_BannerPanel) _BannerPanel.SetActive(AdsManager.Instance && AdsManager.Instance.IsBannerLoaded);
    }
}

using System.Globalization;
using Authoring;
using Map;
using Model;

namespace LevelEditor;

/// <summary>
/// The level editor, controller of "LevelEditor" and the grid's unit provider. The designer lays out
/// the enemy army over the enemy catalogue without a budget (the running totals say what it costs),
/// types the level's number, budget, video bonus and reward, and saves it into the level catalogue;
/// a saved level also goes to the designed levels on disk, so it is still there after a restart.
/// An existing level loads back by its number, also when the level field's edit ends.
/// <para>Check fights random armies within the level's budget against the army on the grid in child
/// processes and reports the share that won; the screen keeps drawing meanwhile, with a progress bar.
/// Escape stops a running check, else goes back to the main menu; with edits made since the last
/// Save or Load it first asks, so a stray key does not throw them away.</para>
/// </summary>
public partial class UIManager : MonoBehaviour, IDefendableProvider
{
    public const string MAP_NOT_MATCH = "Map not match";
    public const string ABILITY1_PREFIX = "Ability 1:";
    public const string ABILITY2_PREFIX = "Ability 2:";
    public const string MAN_POWER_PREFIX = "Man Power:";
    public const string UNSAVED_TITLE = "UNSAVED CHANGES";
    public const string UNSAVED_MESSAGE = "The level on screen has changes that are not saved. Leave the editor anyway?";

    public static UIManager instance { get; private set; }

    [SerializeField] internal DefendableSelectionPanel _defendableSelectionPanel;
    [SerializeField] internal MapPanel _mapPanel;
    [SerializeField] internal InputField levelIF;
    [SerializeField] internal InputField ability1IF, ability2IF, manPowerIF;
    [SerializeField] internal InputField _ability1IFExtra, _ability2IFExtra, _manPowerIFExtra;
    [SerializeField] internal InputField _rewardCoinsIF;
    [SerializeField] internal Text activeAbility1Txt, activeAbility2Txt, activeManPowerTxt;
    [SerializeField] internal Button loadBtn, saveButton;
    /// <summary>One line on what just happened (saved, loaded, nothing to load) (editor-set; optional).</summary>
    [SerializeField] internal Text _statusTxt;

    bool _fieldFocused;
    Abilities? _shownTotal;
    /// <summary>The fields and the grid as last saved or loaded (empty at start), to tell whether leaving loses anything.</summary>
    string _cleanState;

    public DefendableSelectionPanel defendableSelectionPanel => _defendableSelectionPanel;
    public MapPanel mapPanel => _mapPanel;

    public int Level { get => Read(levelIF); set => Write(levelIF, value); }
    public int RequiredAbility1 { get => Read(ability1IF); set => Write(ability1IF, value); }
    public int RequiredAbility2 { get => Read(ability2IF); set => Write(ability2IF, value); }
    public int RequiredManPower { get => Read(manPowerIF); set => Write(manPowerIF, value); }
    public int RequiredAbility1Extra { get => Read(_ability1IFExtra); set => Write(_ability1IFExtra, value); }
    public int RequiredAbility2Extra { get => Read(_ability2IFExtra); set => Write(_ability2IFExtra, value); }
    public int RequiredManPowerExtra { get => Read(_manPowerIFExtra); set => Write(_manPowerIFExtra, value); }
    public int RewardCoins { get => Read(_rewardCoinsIF); set => Write(_rewardCoinsIF, value); }

    public IAbilities activeAbilities => _mapPanel ? _mapPanel.totalAbilities : new Abilities();

    protected override void Awake()
    {
        instance = this;
        if (_mapPanel) _mapPanel.DefendableProvider = this;
        // the enemy army, so the enemy's colour
        if (_defendableSelectionPanel) _defendableSelectionPanel.IconTeam = TeamTitle.Red;
        if (_mapPanel) _mapPanel.IconTeam = TeamTitle.Red;
        LateCall.Create(gameObject).Call(() => ResourceManager.Initialized, () =>
        {
            if (_defendableSelectionPanel) _defendableSelectionPanel.Init(ResourceManager.EnemyDefendables);
            if (_mapPanel) _mapPanel.Init(new MapPanel.InitParams());
        });
        if (levelIF) levelIF.onEndEdit.AddListener(_ => Load());
        OnTextChanged();
        MarkClean();
    }

    protected override void OnDestroy()
    {
        StopCheck();
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Update()
    {
        ShowTotals();
        UpdateCheck();

        // Escape in a field only ends that edit; in the open dialog it is the dialog's answer
        if (Input.GetKeyDown(KeyCode.Escape) && !_fieldFocused && !DialogOpen && !ShowHidable.BackKeyTakenThisFrame) Back();
        _fieldFocused = Fields().Any(f => f && f.isFocused);
    }

    // the grid is read every frame, the texts are rebuilt only when its cost changed
    void ShowTotals()
    {
        var total = new Abilities(activeAbilities);
        if (total == _shownTotal) return;
        _shownTotal = total;
        if (activeAbility1Txt) activeAbility1Txt.text = ABILITY1_PREFIX + Num(total.ability1);
        if (activeAbility2Txt) activeAbility2Txt.text = ABILITY2_PREFIX + Num(total.ability2);
        if (activeManPowerTxt) activeManPowerTxt.text = MAN_POWER_PREFIX + Num(total.manPower);
    }

    public Model.IDefendable GetDefendable(bool showWarningUis = false) =>
        _defendableSelectionPanel ? _defendableSelectionPanel.selectedDefendable : null;

    /// <summary>Load needs a level of that number; save needs the level number and both ability texts.</summary>
    public void OnTextChanged()
    {
        if (IsEmpty(levelIF))
        {
            SetInteractable(loadBtn, false);
            SetInteractable(saveButton, false);
            return;
        }
        SetInteractable(loadBtn, ResourceManager.Instance && ResourceManager.GetLevel(Level) != null);
        SetInteractable(saveButton, !IsEmpty(ability1IF) && !IsEmpty(ability2IF));
    }

    /// <summary>
    /// The level on screen into the catalogue, replacing a level of the same number in place, and into
    /// the designed levels on disk. Nothing happens while a required text is empty.
    /// </summary>
    public void Save()
    {
        if (IsEmpty(levelIF) || IsEmpty(ability1IF) || IsEmpty(ability2IF) || IsEmpty(manPowerIF)) return;
        var level = LevelOnScreen();
        var problems = LevelsScriptable.BoundsProblems(level).Select(FieldLabel).ToList();
        if (problems.Count > 0)
        {
            Status($"Level {Num(level.LevelNo)} not saved: {string.Join("; ", problems)}.");
            OnTextChanged();
            return;
        }
        try
        {
            ResourceManager.AddOrUpdateLevel(level);
        }
        catch (ArgumentException e)
        {
            // the catalogue refuses what it cannot keep; nothing was changed
            Debug.LogWarning($"Level {level.LevelNo} was not saved: {e.Message}");
            Status($"Level {Num(level.LevelNo)} not saved: {e.Message}");
            OnTextChanged();
            return;
        }
        try
        {
            DesignedLevels.Store(level);
            MarkClean();
            Status($"Level {Num(level.LevelNo)} saved, with {Num(ArmyMapForms.CountUnits(level.EnemyMap))} enemy units.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Level {level.LevelNo} is in the catalogue but could not be written to the designed levels: {e.Message}");
            Status($"Level {Num(level.LevelNo)} saved for this run only: the designed levels file could not be written.");
        }
        OnTextChanged();
    }

    /// <summary>The level of the typed number into the fields and the grid; "Map not match" when its map does not fit the grid.</summary>
    public void Load()
    {
        if (IsEmpty(levelIF)) return;
        var level = int.TryParse(levelIF.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int no) && ResourceManager.Instance
            ? ResourceManager.GetLevel(no) : null;
        if (level == null)
        {
            OnTextChanged();
            return;
        }
        Level = level.LevelNo;
        RequiredAbility1 = level.Abilities.ability1;
        RequiredAbility2 = level.Abilities.ability2;
        RequiredManPower = level.Abilities.manPower;
        RequiredAbility1Extra = level.AbilitiesExtra.ability1;
        RequiredAbility2Extra = level.AbilitiesExtra.ability2;
        RequiredManPowerExtra = level.AbilitiesExtra.manPower;
        RewardCoins = level.RewardCoins;

        var map = level.EnemyMap;
        var tiles = _mapPanel ? _mapPanel.MapTiles : new IMapTile[0, 0];
        if (map.GetLength(0) != tiles.GetLength(0) || map.GetLength(1) != tiles.GetLength(1))
            throw new InvalidOperationException(MAP_NOT_MATCH);
        var units = new Model.IDefendable[map.GetLength(0), map.GetLength(1)];
        for (int x = 0; x < map.GetLength(0); x++)
            for (int y = 0; y < map.GetLength(1); y++)
                units[x, y] = string.IsNullOrEmpty(map[x, y]) ? null : ResourceManager.GetDefendableById(map[x, y]);
        _mapPanel.Defendables = units;
        Status($"Level {Num(level.LevelNo)} loaded.");
        OnTextChanged();
        MarkClean();
    }

    /// <summary>Every tile of the grid emptied.</summary>
    public void Clear()
    {
        if (_mapPanel && _mapPanel.MapTiles.Length > 0) _mapPanel.Clear();
    }

    /// <summary>The army on the grid: each tile's unit id, a missing string where empty.</summary>
    public string[,] GetMapData()
    {
        var units = _mapPanel ? _mapPanel.Defendables : new Model.IDefendable[0, 0];
        var map = new string[units.GetLength(0), units.GetLength(1)];
        for (int x = 0; x < units.GetLength(0); x++)
            for (int y = 0; y < units.GetLength(1); y++)
                map[x, y] = units[x, y]?.id;
        return map;
    }

    Model.Level LevelOnScreen() => new()
    {
        LevelNo = Level,
        Abilities = new Abilities(RequiredAbility1, RequiredAbility2, RequiredManPower),
        EnemyMap = GetMapData(),
        Unlocked = false,
        AbilitiesExtra = new Abilities(RequiredAbility1Extra, RequiredAbility2Extra, RequiredManPowerExtra),
        RewardCoins = RewardCoins,
    };

    /// <summary>The catalogue's field names as the fields are labelled on screen.</summary>
    internal static string FieldLabel(string problem)
    {
        foreach (var (field, label) in FIELD_LABELS)
            if (problem.StartsWith(field + ":", StringComparison.Ordinal)) return label + problem[field.Length..];
        return problem;
    }

    static readonly (string field, string label)[] FIELD_LABELS =
    {
        ("_rewardCoins", "Reward coins"),
        ("_abilities._ability1", "Budget " + PlacementArt.ABILITY1_NAME),
        ("_abilities._ability2", "Budget " + PlacementArt.ABILITY2_NAME),
        ("_abilities._manPower", "Budget " + PlacementArt.MAN_POWER_NAME),
        ("_abilitiesExtra._ability1", "Video bonus " + PlacementArt.ABILITY1_NAME),
        ("_abilitiesExtra._ability2", "Video bonus " + PlacementArt.ABILITY2_NAME),
        ("_abilitiesExtra._manPower", "Video bonus " + PlacementArt.MAN_POWER_NAME),
    };

    /// <summary>The on-screen Back button: as Escape, stops a running check first, else back to the main menu.</summary>
    public void OnClickBack() => Back();

    void Back()
    {
        if (CheckRunning)
        {
            StopCheck();
            return;
        }
        var popUp = SharedUIManager.Instance ? SharedUIManager.Instance.PopUp : null;
        if (HasUnsavedChanges && popUp)
        {
            if (!popUp.Showing) popUp.ShowAsConfirmation(UNSAVED_TITLE, UNSAVED_MESSAGE, yes => { if (yes) Leave(); });
            return;
        }
        Leave();
    }

    static void Leave()
    {
        if (SceneManager.IsRegistered(Constants.SCENE_MAIN)) SceneManager.LoadScene(Constants.SCENE_MAIN);
        else Application.Quit();
    }

    static bool DialogOpen => SharedUIManager.Instance && SharedUIManager.Instance.PopUp && SharedUIManager.Instance.PopUp.Showing;

    /// <summary>The grid or a field differs from what was last saved or loaded.</summary>
    public bool HasUnsavedChanges => EditorState() != _cleanState;

    void MarkClean() => _cleanState = EditorState();

    /// <summary>Every field's text and every unit on the grid, as one comparable text.</summary>
    string EditorState()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var f in Fields()) sb.Append(f ? f.text : "").Append('\u001f');
        var map = GetMapData();
        for (int x = 0; x < map.GetLength(0); x++)
            for (int y = 0; y < map.GetLength(1); y++)
                if (map[x, y] != null) sb.Append(x).Append(',').Append(y).Append('=').Append(map[x, y]).Append(';');
        return sb.ToString();
    }

    IEnumerable<InputField> Fields() => new[] { levelIF, ability1IF, ability2IF, manPowerIF, _ability1IFExtra, _ability2IFExtra, _manPowerIFExtra, _rewardCoinsIF };

    void Status(string text)
    {
        if (_statusTxt) _statusTxt.text = text;
    }

    static bool IsEmpty(InputField f) => !f || string.IsNullOrEmpty(f.text);

    static int Read(InputField f) =>
        f && int.TryParse(f.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;

    static void Write(InputField f, int value)
    {
        if (f) f.text = Num(value);
    }

    static void SetInteractable(Button b, bool on)
    {
        if (b) b.interactable = on;
    }

    static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
}

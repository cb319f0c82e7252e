namespace Game;

/// <summary>
/// The strip at the top right during play: the speed buttons (the chosen one in gold, 8x dimmed when
/// the frames cannot keep up with it) and the survivors of each side as two coloured counts. Shown
/// from the start of the fight; hidden during the intro and in map-only viewing.
/// </summary>
public class BattleHud : MonoBehaviour
{
    public static readonly Color Blue = Color.Hex("#2F6FDB");
    public static readonly Color Red = Color.Hex("#D8423A");

    [SerializeField] SpeedControl _speed;
    [SerializeField] DefendableManager _registry;
    [SerializeField] GameObject _strip;
    [SerializeField] Button[] _buttons = Array.Empty<Button>();
    [SerializeField] Text _blueCount;
    [SerializeField] Text _redCount;

    int _shownBlue = -1, _shownRed = -1;

    public SpeedControl Speed => _speed;
    public GameObject Strip => _strip;
    public IReadOnlyList<Button> Buttons => _buttons;
    public Text BlueCount => _blueCount;
    public Text RedCount => _redCount;

    // two rows narrow enough to sit right of the level label at the top centre: the speed buttons,
    // then the two counts (room for four digits: a mass battle has up to 1600 a side) with a word on the other controls
    const float BUTTON_W = 58f, BUTTON_H = 40f, GAP = 6f, PAD = 8f, COUNT_W = 92f, ROW2_H = 30f;

    /// <summary>The strip's second line: what else the keys and the mouse do during play.</summary>
    public const string HINT = "Keys 1-6 speed · H health bars · wheel zoom · click a unit to follow · Home view";

    /// <summary>Builds the strip's canvas and the component that runs it.</summary>
    public static BattleHud Build(SpeedControl speed, DefendableManager registry)
    {
        var canvas = UI.CreateCanvas("BattleHudCanvas", sortingOrder: 5);
        var hud = canvas.gameObject.AddComponent<BattleHud>();
        hud._speed = speed;
        hud._registry = registry;

        int n = SpeedControl.SPEEDS.Length;
        float width = PAD * 2 + n * BUTTON_W + (n - 1) * GAP;
        var strip = UI.CreatePanel("SpeedStrip", canvas.transform);
        strip.rectTransform.Place(Anchor.TopRight, new Vector2(-16f, 16f), new Vector2(width, PAD + BUTTON_H + GAP + ROW2_H + PAD), Anchor.TopRight);
        hud._strip = strip.gameObject;

        hud._buttons = new Button[n];
        for (int i = 0; i < n; i++)
        {
            float s = SpeedControl.SPEEDS[i];
            var b = UI.CreateButton($"Speed{Label(s)}", strip.transform, Label(s), fontSize: UiTheme.CaptionSize + 2);
            b.image.cornerRadius = 8f;
            b.image.rectTransform.Place(Anchor.TopLeft, new Vector2(PAD + i * (BUTTON_W + GAP), PAD), new Vector2(BUTTON_W, BUTTON_H), Anchor.TopLeft);
            b.onClick.AddListener(() => hud._speed.SetSpeed(s));
            hud._buttons[i] = b;
        }

        float row2 = PAD + BUTTON_H + GAP;
        hud._blueCount = Count("BlueSurvivors", strip.transform, PAD, row2, Blue);
        hud._redCount = Count("RedSurvivors", strip.transform, PAD + COUNT_W, row2, Red);
        var hint = UI.CreateText("Hint", strip.transform, HINT, UiTheme.CaptionSize - 4, TextAnchor.MiddleRight, UiTheme.MutedText);
        hint.resizeTextForBestFit = true;
        hint.resizeTextMinSize = 10;
        hint.resizeTextMaxSize = UiTheme.CaptionSize - 4;
        float hintX = PAD + COUNT_W * 2 + GAP;
        hint.rectTransform.Place(Anchor.TopLeft, new Vector2(hintX, row2), new Vector2(width - PAD - hintX, ROW2_H), Anchor.TopLeft);
        hud._strip.SetActive(false);
        return hud;
    }

    static Text Count(string name, Transform parent, float x, float y, Color team)
    {
        var chip = UI.CreateImage(name + "Chip", parent, team);
        chip.cornerRadius = 4f;
        chip.raycastTarget = false;
        chip.rectTransform.Place(Anchor.TopLeft, new Vector2(x + 2f, y + ROW2_H * 0.5f - 8f), new Vector2(16f, 16f), Anchor.TopLeft);
        var text = UI.CreateText(name, parent, "0", UiTheme.BodySize, TextAnchor.MiddleLeft, UiTheme.TextColor, bold: true);
        text.tabularDigits = true;
        text.rectTransform.Place(Anchor.TopLeft, new Vector2(x + 24f, y), new Vector2(COUNT_W - 26f, ROW2_H), Anchor.TopLeft);
        return text;
    }

    /// <summary>"0.25x", "0.5x", "1x" ...</summary>
    public static string Label(float speed) => speed.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + "x";

    protected override void OnEnable()
    {
        LevelManager.GameStarted += OnGameStarted;
        LevelManager.IntroStateChanged += OnIntroStateChanged;
        if (_speed) _speed.Changed += Refresh;
        Refresh();
    }

    protected override void OnDisable()
    {
        LevelManager.GameStarted -= OnGameStarted;
        LevelManager.IntroStateChanged -= OnIntroStateChanged;
        if (_speed) _speed.Changed -= Refresh;
    }

    void OnGameStarted()
    {
        _strip.SetActive(true);
        Refresh();
    }

    void OnIntroStateChanged(bool playing)
    {
        if (playing) _strip.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (!_registry || !_strip.activeSelf) return;
        int blue = _registry.CountActive(DefendableGroup.Player), red = _registry.CountActive(DefendableGroup.Enemy);
        if (blue != _shownBlue) { _shownBlue = blue; _blueCount.text = blue.ToString(System.Globalization.CultureInfo.InvariantCulture); }
        if (red != _shownRed) { _shownRed = red; _redCount.text = red.ToString(System.Globalization.CultureInfo.InvariantCulture); }
    }

    void Refresh()
    {
        if (!_speed) return;
        for (int i = 0; i < _buttons.Length; i++)
        {
            var b = _buttons[i];
            if (!b) continue;
            bool current = SpeedControl.SPEEDS[i] == _speed.Speed;
            b.image.color = current ? UiTheme.Primary : UiTheme.Secondary;
            var caption = b.GetComponentInChildren<Text>();
            if (caption) caption.color = current ? UiTheme.PrimaryText : UiTheme.TextColor;
            b.interactable = SpeedControl.SPEEDS[i] <= SpeedControl.FASTEST_ALWAYS || _speed.FastestAllowed;
        }
    }
}

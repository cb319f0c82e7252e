namespace Game;

/// <summary>
/// What the game-over card shows under the result: the survivor chart, the per-kind losses and damage,
/// the battle's seed and a "Replay" button that fights the same battle again. Built into a rect the
/// card gives it (560 wide), from the battle scene's recorders.
/// </summary>
public class BattleStoryView : MonoBehaviour
{
    const float CHART_H = 100f, GAP = 6f, FOOT_H = 36f;
    const float STATS_H = KindStatsView.HEAD + KindStatsView.ROW * KindStatsView.MAX_ROWS;
    public const float WIDTH = 560f, HEIGHT = CHART_H + GAP + STATS_H + GAP + FOOT_H;

    public SurvivorChart Chart { get; private set; }
    public KindStatsView Stats { get; private set; }
    public Text SeedText { get; private set; }
    public Button ReplayButton { get; private set; }

    /// <summary>Builds the view under <paramref name="parent"/>; place its rect transform where the card wants it.</summary>
    public static BattleStoryView Create(Transform parent)
    {
        var rt = UI.CreateUIObject("BattleStory", parent);
        rt.sizeDelta = new Vector2(WIDTH, HEIGHT);
        var view = rt.gameObject.AddComponent<BattleStoryView>();

        view.Chart = SurvivorChart.Create(rt, new Vector2(WIDTH, CHART_H));
        view.Chart.GetComponent<RectTransform>().Place(Anchor.Top, Vector2.Zero, new Vector2(WIDTH, CHART_H), Anchor.Top);

        view.Stats = KindStatsView.Create(rt, new Vector2(WIDTH, STATS_H));
        ((RectTransform)view.Stats.transform).Place(Anchor.Top, new Vector2(0f, CHART_H + GAP), new Vector2(WIDTH, STATS_H), Anchor.Top);

        view.SeedText = UI.CreateText("Seed", rt, "", UiTheme.CaptionSize, TextAnchor.MiddleLeft, UiTheme.MutedText);
        view.SeedText.tabularDigits = true;
        view.SeedText.rectTransform.Place(Anchor.BottomLeft, Vector2.Zero, new Vector2(WIDTH - 170f, FOOT_H), Anchor.BottomLeft);

        view.ReplayButton = UI.CreateButton("ReplayButton", rt, BattleReplay.BUTTON_CAPTION, fontSize: UiTheme.BodySize - 2);
        view.ReplayButton.image.rectTransform.Place(Anchor.BottomRight, Vector2.Zero, new Vector2(150f, FOOT_H), Anchor.BottomRight);
        view.ReplayButton.onClick.AddListener(() => BattleReplay.ReplayCurrent());
        return view;
    }

    /// <summary>
    /// Puts the view into a card's free area and its replay action into the card's own button row
    /// through <paramref name="addButton"/> (caption, action), so the card keeps one row of buttons.
    /// Laid out compact (a lower chart, smaller rows, the seed on the headings' line), and the area's
    /// height follows the number of kinds in the battle, so the card stays within the window.
    /// </summary>
    public static BattleStoryView AttachTo(RectTransform area, Func<string, Action, Button> addButton)
    {
        var view = Create(area);
        view._area = area;
        view._ownReplayButton = false;
        view.ReplayButton.gameObject.SetActive(false);
        view.Stats.rowHeight = CARD_ROW;
        view.Stats.headHeight = CARD_HEAD;
        view.Stats.fontSize = UiTheme.CaptionSize - 3;
        view.SeedText.alignment = TextAnchor.MiddleRight;
        view.SeedText.fontSize = UiTheme.CaptionSize - 3;
        if (addButton != null) view._cardReplayButton = addButton(BattleReplay.BUTTON_CAPTION, () => BattleReplay.ReplayCurrent());
        view.LayOutInCard(1);
        return view;
    }

    const float CARD_CHART_H = 84f, CARD_ROW = 15f, CARD_HEAD = 18f;

    RectTransform _area;
    bool _ownReplayButton = true;
    Button _cardReplayButton;

    /// <summary>The height the card's area needs for <paramref name="rows"/> rows of kinds.</summary>
    public static float CardHeight(int rows) => CARD_CHART_H + GAP + CARD_HEAD + rows * CARD_ROW + 4f;

    void LayOutInCard(int rows)
    {
        float h = CardHeight(rows);
        _area.sizeDelta = new Vector2(_area.sizeDelta.X, h);
        ((RectTransform)transform).Place(Anchor.Top, Vector2.Zero, new Vector2(WIDTH, h), Anchor.Top);
        ((RectTransform)Chart.transform).Place(Anchor.Top, Vector2.Zero, new Vector2(WIDTH, CARD_CHART_H), Anchor.Top);
        float statsH = CARD_HEAD + rows * CARD_ROW;
        ((RectTransform)Stats.transform).Place(Anchor.Top, new Vector2(0f, CARD_CHART_H + GAP), new Vector2(WIDTH, statsH), Anchor.Top);
        SeedText.rectTransform.Place(Anchor.Top, new Vector2(0f, CARD_CHART_H + GAP), new Vector2(WIDTH, CARD_HEAD), Anchor.Top);
    }

    /// <summary>Fills the view from the current battle's story and seed; the replay button only when the battle can be fought again.</summary>
    public void Refresh()
    {
        var stats = BattleStatsRecorder.Current ? BattleStatsRecorder.Current.Stats : null;
        _shown = stats != null && stats.Over ? stats : null;
        if (_area) LayOutInCard(KindStatsView.RowsFor(stats));
        Chart.Show(stats);
        Stats.Show(stats);
        SeedText.text = BattleReplay.SeedLine;
        ReplayButton.gameObject.SetActive(_ownReplayButton && BattleReplay.CanReplay);
        if (_cardReplayButton)
        {
            _cardReplayButton.gameObject.SetActive(BattleReplay.CanReplay);
            FitRow(_cardReplayButton.transform.parent as RectTransform);
        }
    }

    const float ROW_BUTTON_W = 180f;

    /// <summary>
    /// With Replay added the card's row may hold four buttons: they share its width instead of running
    /// past its edge, each as wide as its caption needs and the rest shared out, up to the usual width.
    /// </summary>
    static void FitRow(RectTransform row)
    {
        if (!row) return;
        var buttons = new List<(RectTransform rt, float need)>();
        for (int i = 0; i < row.childCount; i++)
        {
            var child = row.GetChild(i);
            if (!child.gameObject.activeSelf || !child.GetComponent<Button>()) continue;
            // with inactive ones: this runs while the card is being switched on
            var caption = child.GetComponentInChildren<Text>(true);
            float need = caption ? caption.preferredWidth + 28f : ROW_BUTTON_W;
            buttons.Add(((RectTransform)child, need));
        }
        if (buttons.Count == 0) return;
        float spacing = row.GetComponent<HorizontalOrVerticalLayoutGroup>()?.spacing ?? 0f;
        float room = row.rect.width - spacing * (buttons.Count - 1);
        if (buttons.Count * ROW_BUTTON_W <= room) return;
        float needed = buttons.Sum(b => b.need);
        float extra = (room - needed) / buttons.Count;
        foreach (var (rt, need) in buttons)
            rt.sizeDelta = new Vector2(needed <= room ? need + extra : room / buttons.Count, rt.sizeDelta.Y);
    }

    BattleStats _shown;

    protected override void OnEnable()
    {
        if (Chart) Refresh();
    }

    // a card that is built shown (and only faded in) is enabled long before the battle ends: the story
    // is drawn again once it is complete
    protected override void LateUpdate()
    {
        var stats = BattleStatsRecorder.Current ? BattleStatsRecorder.Current.Stats : null;
        if (stats != null && stats.Over && !ReferenceEquals(stats, _shown) && Chart) Refresh();
    }
}

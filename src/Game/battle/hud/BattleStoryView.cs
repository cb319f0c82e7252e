namespace Game;

/// <summary>
/// What the game-over card shows under the result: the survivor chart, the per-kind losses and damage,
/// the battle's seed and a "Replay" button that fights the same battle again. Built into a rect the
/// card gives it (about 560 by 270 at the reference resolution), from the battle scene's recorders.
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
    /// Puts the view into a card's free area (given a height to fit it) and its replay action into the
    /// card's own button row through <paramref name="addButton"/> (caption, action), so the card keeps
    /// one row of buttons. Returns the view; it fills itself each time the card is shown.
    /// </summary>
    public static BattleStoryView AttachTo(RectTransform area, Func<string, Action, Button> addButton)
    {
        var view = Create(area);
        area.sizeDelta = new Vector2(area.sizeDelta.X, HEIGHT - FOOT_H + 24f);
        ((RectTransform)view.transform).Place(Anchor.Top, Vector2.Zero, new Vector2(WIDTH, HEIGHT), Anchor.Top);
        view._ownReplayButton = false;
        view.ReplayButton.gameObject.SetActive(false);
        view.SeedText.rectTransform.Place(Anchor.Top, new Vector2(0f, CHART_H + GAP + STATS_H), new Vector2(WIDTH, 24f), Anchor.Top);
        view.SeedText.alignment = TextAnchor.MiddleLeft;
        if (addButton != null)
        {
            var replay = addButton(BattleReplay.BUTTON_CAPTION, () => BattleReplay.ReplayCurrent());
            view._cardReplayButton = replay;
        }
        return view;
    }

    bool _ownReplayButton = true;
    Button _cardReplayButton;

    /// <summary>Fills the view from the current battle's story and seed; the replay button only when the battle can be fought again.</summary>
    public void Refresh()
    {
        var stats = BattleStatsRecorder.Current ? BattleStatsRecorder.Current.Stats : null;
        _shown = stats != null && stats.Over ? stats : null;
        Chart.Show(stats);
        Stats.Show(stats);
        SeedText.text = BattleReplay.SeedLine;
        ReplayButton.gameObject.SetActive(_ownReplayButton && BattleReplay.CanReplay);
        if (_cardReplayButton) _cardReplayButton.gameObject.SetActive(BattleReplay.CanReplay);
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

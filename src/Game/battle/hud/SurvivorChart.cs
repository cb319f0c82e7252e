namespace Game;

/// <summary>
/// A small chart of each side's survivors over the battle's game seconds, as steps in the team colours
/// on the panel colour (a count only changes at a death). Lives on a rect of its own and fills it, so
/// the game-over card places it like any widget; <see cref="Show"/> draws a battle's story into it.
/// </summary>
public class SurvivorChart : MonoBehaviour
{
    public static readonly Color Background = Color.Hex("#151B26");
    public static readonly Color GridColor = Color.Hex("#2E3A4D");
    public static readonly Color BlueLine = Color.Hex("#2F6FDB");
    public static readonly Color RedLine = Color.Hex("#D8423A");

    const float LEFT = 34f, BOTTOM = 22f, TOP = 8f, RIGHT = 10f, LINE = 2f;
    // a step chart of this many points still reads; longer stories are thinned evenly
    const int MAX_POINTS = 120;

    RectTransform _plot;
    readonly List<GameObject> _drawn = new();

    /// <summary>Point counts of the last drawing, per side (for tests).</summary>
    public int BlueSegments { get; private set; }
    public int RedSegments { get; private set; }

    /// <summary>Makes a chart under <paramref name="parent"/>; place it with its rect transform.</summary>
    public static SurvivorChart Create(Transform parent, Vector2 size)
    {
        var bg = UI.CreateImage("SurvivorChart", parent, Background);
        bg.cornerRadius = 8f;
        bg.raycastTarget = false;
        bg.rectTransform.sizeDelta = size;
        return bg.gameObject.AddComponent<SurvivorChart>();
    }

    void EnsurePlot()
    {
        if (_plot) return;
        _plot = UI.CreateUIObject("Plot", transform);
        _plot.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2((LEFT - RIGHT) * 0.5f, (TOP - BOTTOM) * 0.5f),
            new Vector2(-(LEFT + RIGHT), -(TOP + BOTTOM)));
    }

    /// <summary>Draws <paramref name="stats"/>; a story without points shows an empty frame.</summary>
    public void Show(BattleStats stats)
    {
        EnsurePlot();
        foreach (var go in _drawn) if (go) Destroy(go);
        _drawn.Clear();
        BlueSegments = RedSegments = 0;

        var samples = Thin(stats?.Samples ?? Array.Empty<BattleStats.Sample>());
        float seconds = MathF.Max(stats?.Seconds ?? 0f, 0.1f);
        int peak = Math.Max(stats?.Peak ?? 0, 1);

        // grid: the bottom line, half and full height
        foreach (float share in new[] { 0f, 0.5f, 1f })
            Segment(GridColor, new Vector2(0f, 1f - share), new Vector2(1f, 1f - share), 1f);
        // seconds under the bottom corners, the peak count left of the top line
        var below = new Vector2(60f, BOTTOM - 4f);
        Label("0s", new Vector2(0f, 1f), new Vector2(0f, 0f), TextAnchor.UpperLeft, new Vector2(0f, 4f), below);
        Label(FormattableString.Invariant($"{seconds:0.#}s"), new Vector2(1f, 1f), new Vector2(1f, 0f), TextAnchor.UpperRight, new Vector2(0f, 4f), below);
        Label(peak.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0f, 0f), new Vector2(1f, 0.5f), TextAnchor.MiddleRight, new Vector2(-6f, 0f), new Vector2(LEFT - 4f, 18f));

        if (samples.Count == 0) return;
        RedSegments = Steps(samples, s => s.enemy, seconds, peak, RedLine);
        // blue drawn last: where both sides stand equal the player's line shows
        BlueSegments = Steps(samples, s => s.player, seconds, peak, BlueLine);
    }

    int Steps(IReadOnlyList<BattleStats.Sample> samples, Func<BattleStats.Sample, int> count, float seconds, int peak, Color color)
    {
        int segments = 0;
        for (int i = 0; i < samples.Count; i++)
        {
            float x0 = samples[i].seconds / seconds;
            float x1 = i + 1 < samples.Count ? samples[i + 1].seconds / seconds : 1f;
            float y = 1f - count(samples[i]) / (float)peak;
            Segment(color, new Vector2(x0, y), new Vector2(MathF.Max(x0, x1), y), LINE);
            segments++;
            if (i + 1 < samples.Count)
            {
                float yNext = 1f - count(samples[i + 1]) / (float)peak;
                if (yNext != y) Segment(color, new Vector2(x1, MathF.Min(y, yNext)), new Vector2(x1, MathF.Max(y, yNext)), LINE);
            }
        }
        return segments;
    }

    /// <summary>A line between two points of the plot given as shares of it (y down), as a thin image; the ends overlap so steps join.</summary>
    void Segment(Color color, Vector2 from, Vector2 to, float thickness)
    {
        var img = UI.CreateImage("Line", _plot, color);
        img.raycastTarget = false;
        img.rectTransform.Set(from, to, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(thickness, thickness));
        _drawn.Add(img.gameObject);
    }

    void Label(string text, Vector2 anchor, Vector2 pivot, TextAnchor alignment, Vector2 offset, Vector2 size)
    {
        var t = UI.CreateText("Axis", _plot, text, UiTheme.CaptionSize - 2, alignment, UiTheme.MutedText);
        t.tabularDigits = true;
        t.rectTransform.Set(anchor, anchor, pivot, offset, size);
        _drawn.Add(t.gameObject);
    }

    static IReadOnlyList<BattleStats.Sample> Thin(IReadOnlyList<BattleStats.Sample> samples)
    {
        if (samples.Count <= MAX_POINTS) return samples;
        var thinned = new List<BattleStats.Sample>(MAX_POINTS);
        for (int i = 0; i < MAX_POINTS - 1; i++) thinned.Add(samples[i * (samples.Count - 1) / (MAX_POINTS - 1)]);
        thinned.Add(samples[^1]);
        return thinned;
    }
}

namespace Game;

/// <summary>
/// Per kind and side, the units lost and the damage dealt, in muted caption text: one column per side
/// under a small team-coloured heading. Fills its own rect.
/// </summary>
public class KindStatsView : MonoBehaviour
{
    public const float ROW = 17f, HEAD = 20f;
    // the whole roster of a side fits
    public const int MAX_ROWS = 8;

    /// <summary>Row height, heading height and row font; a card short of room sets smaller ones before <see cref="Show"/>.</summary>
    public float rowHeight = ROW, headHeight = HEAD;
    public int fontSize = UiTheme.CaptionSize - 2;

    /// <summary>The most rows either side needs for <paramref name="stats"/> (at least 1, at most <see cref="MAX_ROWS"/>).</summary>
    public static int RowsFor(BattleStats stats)
    {
        if (stats == null) return 1;
        int most = Math.Max(stats.Kinds.Count(k => k.Group == DefendableGroup.Player), stats.Kinds.Count(k => k.Group == DefendableGroup.Enemy));
        return Math.Clamp(most, 1, MAX_ROWS);
    }

    readonly List<GameObject> _rows = new();

    /// <summary>The row texts of the last <see cref="Show"/>, player's first (for tests).</summary>
    public List<string> Lines { get; } = new();

    public static KindStatsView Create(Transform parent, Vector2 size)
    {
        var rt = UI.CreateUIObject("KindStats", parent);
        rt.sizeDelta = size;
        return rt.gameObject.AddComponent<KindStatsView>();
    }

    /// <summary>"Swordsman  lost 3/5 · 240 damage".</summary>
    public static string Line(BattleStats.Kind k) => FormattableString.Invariant(
        $"{k.Name}  lost {k.Lost}/{k.Start} · {k.DamageDealt:0} damage");

    public void Show(BattleStats stats)
    {
        foreach (var go in _rows) if (go) Destroy(go);
        _rows.Clear();
        Lines.Clear();
        Column(stats, DefendableGroup.Player, "Blue", BattleHud.Blue, 0f);
        Column(stats, DefendableGroup.Enemy, "Red", BattleHud.Red, 0.5f);
    }

    void Column(BattleStats stats, DefendableGroup side, string title, Color team, float left)
    {
        var kinds = stats?.Kinds.Where(k => k.Group == side).ToList() ?? new List<BattleStats.Kind>();
        var head = UI.CreateText(title, transform, title, UiTheme.CaptionSize, TextAnchor.MiddleLeft, team, bold: true);
        head.rectTransform.Set(new Vector2(left, 0f), new Vector2(left + 0.5f, 0f), new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(-8f, headHeight));
        _rows.Add(head.gameObject);
        int shown = Math.Min(kinds.Count, MAX_ROWS);
        for (int i = 0; i < shown; i++)
        {
            string line = i == MAX_ROWS - 1 && kinds.Count > MAX_ROWS
                ? FormattableString.Invariant($"and {kinds.Count - MAX_ROWS + 1} more kinds")
                : Line(kinds[i]);
            Lines.Add(line);
            var t = UI.CreateText("Kind", transform, line, fontSize, TextAnchor.MiddleLeft, UiTheme.MutedText);
            t.tabularDigits = true;
            t.resizeTextForBestFit = true;
            t.resizeTextMinSize = 11;
            t.resizeTextMaxSize = fontSize;
            t.rectTransform.Set(new Vector2(left, 0f), new Vector2(left + 0.5f, 0f), new Vector2(0f, 0f), new Vector2(0f, headHeight + i * rowHeight), new Vector2(-8f, rowHeight));
            _rows.Add(t.gameObject);
        }
    }
}

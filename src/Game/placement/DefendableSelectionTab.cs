using System.Collections;

namespace Map;

/// <summary>
/// One tab of the picker: a selection group of unit cards inside a scroll view. The scroll view's
/// vertical position is kept in the preference store under "scrl" + <see cref="tabNumForScroll"/>
/// whenever it moves, and restored before the tab's first frame.
/// </summary>
public class DefendableSelectionTab : SelectionPanel, IInitializable<IEnumerable<DefendableTileUI>>
{
    public const string SCROLL_POS_PREFIX = "scrl";

    /// <summary>Parent of the cards inside the scroll view (editor-set).</summary>
    public RectTransform contentPanel;
    [SerializeField] internal ScrollRect _scrollRect;
    /// <summary>The number the scroll position is saved under; distinct per tab (editor-set).</summary>
    public int tabNumForScroll;

    bool _initialized;
    readonly List<DefendableTileUI> _tiles = new();

    public bool initialized => _initialized;
    public ScrollRect scrollRect { get => _scrollRect; set => _scrollRect = value; }
    public IReadOnlyList<DefendableTileUI> defendableTileList => _tiles;
    public new DefendableTileUI selectedTile => base.selectedTile as DefendableTileUI;

    public void Init(IEnumerable<DefendableTileUI> tiles)
    {
        if (_initialized) return;
        var list = tiles.ToArray();
        foreach (var tile in list)
        {
            tile.transform.SetParent(contentPanel, false);
            tile.transform.localScale = Vector3.One;
        }
        _tiles.AddRange(list);
        InitTiles(list);
        _initialized = true;
    }

    /// <summary>Selects nothing in this tab.</summary>
    public void ClearSelection() => base.selectedTile = null;

    /// <summary>Selects <paramref name="tile"/> (or nothing) in this tab.</summary>
    public void Select(DefendableTileUI tile) => base.selectedTile = tile;

    /// <summary>Bound to the scroll view's change notification.</summary>
    public void OnUpdateScrollPosition(Vector2 normalized) => UpdateScrollPositionForSession(tabNumForScroll, normalized.Y);

    public static void UpdateScrollPositionForSession(int tabNum, float position) =>
        PlayerPrefs.SetFloat(Key(tabNum), position);

    public static float GetLastSavedScroll(int tabNum) => PlayerPrefs.GetFloat(Key(tabNum), 0f);

    static string Key(int tabNum) => SCROLL_POS_PREFIX + tabNum.ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected override void Start()
    {
        if (PlayerPrefs.HasKey(Key(tabNumForScroll))) StartCoroutine(RestoreScroll());
    }

    IEnumerator RestoreScroll()
    {
        if (!_scrollRect) yield break;
        var position = new Vector2(_scrollRect.normalizedPosition.X, GetLastSavedScroll(tabNumForScroll));
        // the cards have been laid out by the end of the frame
        yield return new WaitForEndOfFrame();
        if (_scrollRect) _scrollRect.normalizedPosition = position;
    }
}

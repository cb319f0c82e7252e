/// <summary>
/// Shows that a vertical list scrolls: a thin bar beside it whose thumb is as long as the share of the
/// list in view and sits where the view is (drag it to scroll), and a fade over the top or bottom edge
/// while more lies that way, so a row cut by the edge reads as "more here" rather than as broken.
/// Everything hides while the whole list fits. Follows the list in <see cref="LateUpdate"/>, after
/// the layout of the frame has sized the content.
/// </summary>
public class ScrollHint : MonoBehaviour
{
    public const float MIN_THUMB = 36f;

    [SerializeField] internal ScrollRect _scroll;
    [SerializeField] internal RectTransform _track;
    [SerializeField] internal RectTransform _thumb;
    [SerializeField] internal GameObject _fadeTop;
    [SerializeField] internal GameObject _fadeBottom;

    /// <summary>True while the list is longer than its view.</summary>
    public bool Scrolls { get; private set; }

    public RectTransform Thumb => _thumb;
    public GameObject FadeTop => _fadeTop;
    public GameObject FadeBottom => _fadeBottom;

    protected override void LateUpdate() => Refresh();

    public void Refresh()
    {
        if (!_scroll || !_scroll.content || !_track || !_thumb) return;
        var view = _scroll.viewport ? _scroll.viewport : (RectTransform)_scroll.transform;
        float viewH = view.rect.height, contentH = _scroll.content.rect.height;
        Scrolls = contentH > viewH + 1f;
        if (_track.gameObject.activeSelf != Scrolls) _track.gameObject.SetActive(Scrolls);
        float pos = Scrolls ? Math.Clamp(_scroll.verticalNormalizedPosition, 0f, 1f) : 1f;
        SetActive(_fadeTop, Scrolls && pos < 0.995f);
        SetActive(_fadeBottom, Scrolls && pos > 0.005f);
        if (!Scrolls) return;

        float trackH = _track.rect.height;
        float thumbH = Math.Clamp(trackH * viewH / contentH, MIN_THUMB, trackH);
        // vertical position 1 is the top of the list: the thumb at the top of its track
        float y = (1f - pos) * (trackH - thumbH);
        _thumb.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0f), new Vector2(0, y), new Vector2(0, thumbH));
    }

    /// <summary>A drag on the thumb moves the list by the same share of its length.</summary>
    internal void DragBy(float screenDy)
    {
        if (!Scrolls || !_scroll) return;
        var track = _track.GetScreenRect();
        float thumbShare = _thumb.rect.height / Math.Max(1f, _track.rect.height);
        float free = track.height * (1f - thumbShare);
        if (free <= 0.5f) return;
        _scroll.StopMovement();
        _scroll.verticalNormalizedPosition = Math.Clamp(_scroll.verticalNormalizedPosition - screenDy / free, 0f, 1f);
    }

    static void SetActive(GameObject go, bool on)
    {
        if (go && go.activeSelf != on) go.SetActive(on);
    }

    /// <summary>
    /// Builds the bar at the right edge of <paramref name="frame"/> (inside its padding) and the two
    /// fades over the scroll view's top and bottom edges, fading from <paramref name="edge"/>.
    /// </summary>
    public static ScrollHint Build(RectTransform frame, ScrollRect scroll, Color edge, float inset = 12f)
    {
        var hint = scroll.gameObject.AddComponent<ScrollHint>();
        var track = PanelKit.Rect("ScrollBar", frame, new Vector2(1, 0), new Vector2(1, 1), new Vector2(-inset / 2f, 0),
            new Vector2(6, -2 * inset - 8), new Vector2(0.5f, 0.5f));
        PanelKit.Fill(track, new Color(1f, 1f, 1f, 0.08f), 3f, raycast: false);
        var thumb = PanelKit.Rect("Thumb", track, new Vector2(0, 0), new Vector2(1, 0), Vector2.Zero, new Vector2(0, 60), new Vector2(0.5f, 0f));
        PanelKit.Fill(thumb, UiTheme.MutedText, 3f);
        // a wider invisible grip: the visible bar is thin, the hit box need not be
        var grip = PanelKit.Rect("Grip", thumb, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(18, 0));
        PanelKit.Fill(grip, new Color(0f, 0f, 0f, 0f));
        var drag = thumb.gameObject.AddComponent<ScrollThumbDrag>();
        drag._hint = hint;

        var viewRt = (RectTransform)scroll.transform;
        hint._fadeTop = Fade(viewRt, "FadeTop", edge, top: true);
        hint._fadeBottom = Fade(viewRt, "FadeBottom", edge, top: false);
        hint._scroll = scroll;
        hint._track = track;
        hint._thumb = thumb;
        return hint;
    }

    // a few stacked strips stand in for a gradient: opaque at the edge, clear towards the list
    static GameObject Fade(RectTransform parent, string name, Color edge, bool top)
    {
        const int STEPS = 6;
        const float HEIGHT = 36f;
        var root = PanelKit.Rect(name, parent, new Vector2(0, top ? 0 : 1), new Vector2(1, top ? 0 : 1), Vector2.Zero,
            new Vector2(0, HEIGHT), new Vector2(0.5f, top ? 0f : 1f));
        for (int i = 0; i < STEPS; i++)
        {
            float h = HEIGHT * (STEPS - i) / STEPS;
            var strip = PanelKit.Rect("Strip" + i, root, new Vector2(0, top ? 0 : 1), new Vector2(1, top ? 0 : 1), Vector2.Zero,
                new Vector2(0, h), new Vector2(0.5f, top ? 0f : 1f));
            PanelKit.Fill(strip, new Color(edge.r, edge.g, edge.b, 0.2f), raycast: false);
        }
        root.gameObject.SetActive(false);
        return root.gameObject;
    }
}

/// <summary>Turns drags on the scroll bar's thumb into scrolling of its list.</summary>
public class ScrollThumbDrag : MonoBehaviour, IBeginDragHandler, IDragHandler
{
    [SerializeField] internal ScrollHint _hint;

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (_hint) _hint.DragBy(eventData.delta.Y);
    }
}

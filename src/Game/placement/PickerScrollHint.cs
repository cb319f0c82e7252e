namespace Map;

/// <summary>
/// Tells that a picker tab holds more cards than it shows: a thin scroll bar at the right edge whose
/// thumb follows the scroll position, and at the bottom a fade with "more" while cards are hidden
/// below; clicking the fade scrolls down by one view. Hidden while everything fits.
/// </summary>
public class PickerScrollHint : MonoBehaviour
{
    public const string MORE_TEXT = "\u2193 more";

    public ScrollRect scrollRect;
    /// <summary>The bar's track; the thumb is a child that the hint moves (editor-set).</summary>
    public RectTransform track;
    public RectTransform thumb;
    /// <summary>The bottom fade with its caption and button (editor-set).</summary>
    public GameObject moreBelow;

    /// <summary>Whether the cards are taller than the view.</summary>
    public bool Overflows { get; private set; }
    /// <summary>Whether some cards are hidden below the view.</summary>
    public bool MoreBelow { get; private set; }

    protected override void LateUpdate() => Refresh();

    public void Refresh()
    {
        if (!scrollRect || !scrollRect.content || !scrollRect.viewport) return;
        float content = scrollRect.content.rect.height, view = scrollRect.viewport.rect.height;
        Overflows = view > 0 && content > view + 1f;
        float position = Overflows ? scrollRect.verticalNormalizedPosition : 1f;
        MoreBelow = Overflows && position > 0.01f;
        if (track && track.gameObject.activeSelf != Overflows) track.gameObject.SetActive(Overflows);
        if (moreBelow && moreBelow.activeSelf != MoreBelow) moreBelow.SetActive(MoreBelow);
        if (!Overflows || !track || !thumb) return;
        float h = track.rect.height;
        float size = Math.Max(24f, h * view / content);
        thumb.anchorMin = Vector2.Zero;
        thumb.anchorMax = new Vector2(1, 0);
        thumb.pivot = Vector2.Zero;
        thumb.sizeDelta = new Vector2(0, size);
        thumb.anchoredPosition = new Vector2(0, (1f - Math.Clamp(position, 0f, 1f)) * (h - size));
    }

    /// <summary>Bound to the fade: one view further down.</summary>
    public void ScrollDown()
    {
        if (!scrollRect || !scrollRect.content || !scrollRect.viewport) return;
        float hidden = scrollRect.content.rect.height - scrollRect.viewport.rect.height;
        if (hidden <= 0) return;
        float step = scrollRect.viewport.rect.height * 0.8f / hidden;
        scrollRect.StopMovement();
        scrollRect.verticalNormalizedPosition = Math.Max(0f, scrollRect.verticalNormalizedPosition - step);
        Refresh();
    }
}

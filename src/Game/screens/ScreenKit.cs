/// <summary>
/// Pieces the menu, level selection and battle screens share, in the dark-glass look: the coin
/// display for the top right corner, caption and title labels, and small round buttons.
/// </summary>
public static class ScreenKit
{
    public static readonly Color Destructive = UiTheme.Destructive;

    /// <summary>
    /// The coin balance in a glass pill, anchored to the top right corner of <paramref name="parent"/>;
    /// it counts to every new balance over about a second.
    /// </summary>
    public static CoinsText CoinDisplay(Transform parent, Vector2 offset = default)
    {
        var pill = PanelKit.Rect("Coins", parent, Anchor.TopRight, Anchor.TopRight, new Vector2(-24, 20) + offset,
            new Vector2(190, 52), Anchor.TopRight);
        var bg = PanelKit.Card(pill);
        bg.cornerRadius = 26f;
        bg.raycastTarget = false;
        var icon = PanelKit.Rect("CoinIcon", pill, Anchor.Left, Anchor.Left, new Vector2(12, 0), new Vector2(34, 34), Anchor.Left);
        var iconImage = PanelKit.Fill(icon, Color.white, raycast: false);
        iconImage.sprite = RewardArt.CoinSprite;
        var textRt = PanelKit.Rect("CoinsText", pill, Vector2.Zero, Vector2.One, new Vector2(20, 0), new Vector2(-76, 0));
        var text = UI.CreateText("Text", textRt, "0", UiTheme.HeadingSize - 4, TextAnchor.MiddleRight, UiTheme.Primary, bold: true);
        text.rectTransform.Stretch();
        text.tabularDigits = true;
        var counter = text.gameObject.AddComponent<CoinsText>();
        counter._text = text;
        counter._coinChangeTime = 1f;
        return counter;
    }

    public static Text Label(Transform parent, string name, string text, int size, Color color, Vector2 anchor, Vector2 position,
        Vector2 boxSize, TextAnchor alignment = TextAnchor.MiddleLeft, bool bold = false, Vector2? pivot = null)
    {
        var rt = PanelKit.Rect(name, parent, anchor, anchor, position, boxSize, pivot ?? anchor);
        var t = UI.CreateText("Text", rt, text, size, alignment, color, bold);
        t.rectTransform.Stretch();
        return t;
    }

    /// <summary>A theme button placed by anchor and pivot (the pivot defaults to the anchor).</summary>
    public static Button Button(Transform parent, string name, string caption, bool primary, Vector2 anchor, Vector2 position,
        Vector2 size, Vector2? pivot = null, Color? background = null, int fontSize = UiTheme.BodySize)
    {
        var button = background.HasValue
            ? UI.CreateButton(name, parent, caption, background, UiTheme.TextColor, fontSize)
            : primary ? UI.CreateButton(name, parent, caption, UiTheme.Primary, UiTheme.PrimaryText, fontSize)
            : UI.CreateButton(name, parent, caption, UiTheme.Secondary, UiTheme.TextColor, fontSize);
        ((RectTransform)button.transform).Place(anchor, position, size, pivot ?? anchor);
        return button;
    }

    /// <summary>
    /// A round secondary button with a short caption (a glyph or one word) and a caption below it; the
    /// caption is part of the button, so a click on the word works like one on the circle.
    /// </summary>
    public static Button RoundButton(Transform parent, string name, string glyph, string caption, Vector2 anchor, Vector2 position)
    {
        var button = Button(parent, name, glyph, false, anchor, position, new Vector2(60, 60), fontSize: 26);
        button.image.cornerRadius = 30f;
        button.image.borderWidth = 1f;
        button.image.borderColor = UiTheme.PanelBorder;
        var label = UI.CreateText("Caption", button.transform, caption, UiTheme.CaptionSize, TextAnchor.UpperCenter, UiTheme.MutedText);
        // the hit box runs from the circle's edge down past the words, narrower than the 100 px between neighbours
        label.rectTransform.Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0f), new Vector2(0, 0), new Vector2(96, 30));
        label.alignment = TextAnchor.MiddleCenter;
        label.raycastTarget = true;
        return button;
    }

    /// <summary>A full-screen panel dimming what is behind it, with a centred glass card named for the show/hide animation.</summary>
    public static (RectTransform panel, RectTransform card) Modal(Transform parent, string name, Vector2 cardSize)
    {
        var panel = PanelKit.Full(name, parent);
        // the shared dialogs' backdrop and near-solid card: the busy menu behind must not read through
        PanelKit.Fill(panel, PanelKit.Backdrop);
        var card = PanelKit.At(PanelKit.CARD, panel, Anchor.Center, cardSize);
        PanelKit.Card(card, solid: true);
        return (panel, card);
    }
}

/// <summary>
/// Builds the pieces of the shared panels in the game's dark-glass look: rounded translucent
/// cards, gold and slate buttons, white and muted text, and the "Show"/"Hide" animations that
/// fade a panel and slide its card in over a quarter of a second.
/// </summary>
public static class PanelKit
{
    // dark enough, with the near-solid card over it, that the screen behind never reads through a dialog
    public static readonly Color Backdrop = new(0f, 0f, 0f, 0.72f);

    /// <summary>The panel colour with almost no see-through, for cards that carry text over a busy screen.</summary>
    public static readonly Color DialogPanel = Color.Hex("#1C2330", 0.97f);

    public const float SHOW_TIME = 0.25f;
    public const string CARD = "Card";

    /// <summary>A rect under <paramref name="parent"/> placed by anchors (y grows down), pivot and size.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax,
        Vector2 anchoredPosition = default, Vector2 sizeDelta = default, Vector2? pivot = null)
    {
        var rt = UI.CreateUIObject(name, parent);
        rt.Set(anchorMin, anchorMax, pivot ?? new Vector2(0.5f, 0.5f), anchoredPosition, sizeDelta);
        return rt;
    }

    /// <summary>A rect filling its parent.</summary>
    public static RectTransform Full(string name, Transform parent) => Rect(name, parent, Vector2.Zero, Vector2.One);

    /// <summary>A rect of a fixed size, centred on a point of its parent given in anchor units.</summary>
    public static RectTransform At(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset = default) =>
        Rect(name, parent, anchor, anchor, offset, size);

    public static Image Fill(RectTransform rt, Color color, float cornerRadius = 0f, bool raycast = true)
    {
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = cornerRadius;
        img.raycastTarget = raycast;
        return img;
    }

    /// <summary>The dark-glass card of the theme; <paramref name="solid"/> for a dialog's card.</summary>
    public static Image Card(RectTransform rt, bool solid = false)
    {
        var img = Fill(rt, solid ? DialogPanel : UiTheme.Panel, UiTheme.PanelRadius);
        img.borderWidth = 1f;
        img.borderColor = UiTheme.PanelBorder;
        return img;
    }

    /// <summary>A text filling <paramref name="rt"/>.</summary>
    public static Text Label(RectTransform rt, string text, int size, Color color,
        TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
    {
        var t = UI.CreateText("Text", rt, text, size, alignment, color, bold);
        t.rectTransform.Stretch();
        return t;
    }

    /// <summary>A theme button placed at <paramref name="anchor"/>, its background a sprite so a dialog can swap it.</summary>
    public static Button Button(string name, Transform parent, string caption, bool primary, Vector2 anchor, Vector2 size,
        Vector2 offset = default)
    {
        var button = primary ? UI.CreatePrimaryButton(name, parent, caption) : UI.CreateButton(name, parent, caption);
        var rt = (RectTransform)button.transform;
        rt.Set(anchor, anchor, new Vector2(0.5f, 0.5f), offset, size);
        button.image.color = Color.white;
        button.image.sprite = primary ? PositiveSprite : NegativeSprite;
        return button;
    }

    static Sprite _positive, _negative;

    /// <summary>Button backgrounds as sprites, so a dialog can swap a button's look through its view model.</summary>
    public static Sprite PositiveSprite => _positive ??= Solid("ButtonPositive", UiTheme.Primary);
    public static Sprite NegativeSprite => _negative ??= Solid("ButtonNegative", UiTheme.Secondary);

    static Sprite Solid(string name, Color color)
    {
        var tex = Texture2D.Generate(name, 4, 4, (_, _) => color);
        var sprite = Sprite.Create(tex);
        sprite.name = name;
        return sprite;
    }

    /// <summary>
    /// Animator for a panel: "Show" fades the panel in and lifts its card from slightly below and
    /// slightly small; "Hide" plays it back out. The resting state holds the panel fully shown, so
    /// a panel shown without animation is visible too.
    /// </summary>
    public static Animator AddShowHideAnimator(GameObject panel)
    {
        var group = panel.GetComponent<CanvasGroup>() ?? panel.AddComponent<CanvasGroup>();
        group.alpha = 1f;
        var anim = panel.AddComponent<Animator>();
        anim.runtimeAnimatorController = ShowHideController;
        anim.updateMode = AnimatorUpdateMode.UnscaledTime; // dialogs open over a paused battle too
        return anim;
    }

    static AnimatorController _controller;

    public static AnimatorController ShowHideController => _controller ??= BuildController();

    static AnimatorController BuildController()
    {
        var c = new AnimatorController("PanelShowHide");
        c.AddState("Idle", 1f, false, Pose("Idle", AnimationCurve.Constant(0f, 1f, 1f)));
        c.AddState("Show", SHOW_TIME, false, Pose("Show", AnimationCurve.EaseInOut(0f, 0f, SHOW_TIME, 1f)));
        c.AddState("Hide", SHOW_TIME, false, Pose("Hide", AnimationCurve.EaseInOut(0f, 1f, SHOW_TIME, 0f)));
        return c;
    }

    // one curve (0 = gone, 1 = in place) drives the panel's opacity and its card's offset and scale
    static AnimationClip Pose(string name, AnimationCurve amount)
    {
        var clip = new AnimationClip(name, amount.length > 1 ? amount[amount.length - 1].time : 0f);
        clip.SetCurve(amount, (root, v) =>
        {
            var group = root.GetComponent<CanvasGroup>();
            if (group) group.alpha = v;
            var card = root.transform.Find(CARD);
            if (card is RectTransform rt)
            {
                rt.anchoredPosition = new Vector2(0f, (1f - v) * 40f);
                float s = 0.92f + 0.08f * v;
                rt.localScale = new Vector3(s, s, 1f);
            }
        });
        return clip;
    }
}

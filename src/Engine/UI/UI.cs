/*
 * Assembles ready-made widgets in code from a shared set of colours and sizes. Each helper starts,
 * directly or through CreateImage and CreateText, at CreateUIObject, which makes the object, gives
 * it a rect transform and parents it. The composite helpers then build their children, add the
 * controlling component, hand it references to those children and return it. Sizes set here are
 * starting values that the caller may replace when placing the result. Within a helper the order
 * matters: Stretch comes before offset changes, and references are assigned before values that
 * redraw them.
 */
using System.Numerics;

namespace Engine;

/// <summary>Colours and sizes of the game's dark-glass look, shared by the factory below.</summary>
public static class UiTheme
{
    /// <summary>
    /// Colours are computed at run time and so cannot be default arguments; the helpers take a
    /// nullable colour and fall back to these instead.
    /// </summary>
    public static readonly Color Panel = Color.Hex("#1C2330", 0.92f);
    public static readonly Color PanelBorder = Color.Hex("#2E3A4D");
    public static readonly Color Primary = Color.Hex("#F2B441");
    public static readonly Color PrimaryText = Color.Hex("#1B1B1B");
    public static readonly Color Secondary = Color.Hex("#3A4658");
    public static readonly Color Destructive = Color.Hex("#E04B4B");
    public static readonly Color TextColor = Color.Hex("#F5F7FA");
    public static readonly Color MutedText = Color.Hex("#A9B4C2");
    public const float PanelRadius = 14f, ButtonRadius = 12f, ButtonHeight = 56f;
    /// <summary>
    /// BodySize must stay const, because it serves as a default argument below.
    /// </summary>
    public const int TitleSize = 48, HeadingSize = 32, BodySize = 22, CaptionSize = 16;
}

/// <summary>
/// Builds UI objects in code. Each helper makes a child of <paramref name="parent"/> (a template
/// child when the parent is a template) with a rect transform, placed by the caller afterwards.
/// </summary>
public static class UI
{
    /// <summary>A new object with a rect transform, under <paramref name="parent"/> if given.</summary>
    public static RectTransform CreateUIObject(string name, Transform parent = null)
    {
        // Template status is inherited from the parent, so a whole widget built under a template
        // consists of template objects.
        var go = parent != null && parent.gameObject.isTemplate ? GameObject.CreateTemplate(name) : new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        if (parent != null) rt.SetParent(parent, false);
        return rt;
    }

    /// <summary>A screen canvas (1280x720 reference, scaled to the window).</summary>
    public static Canvas CreateCanvas(string name, int sortingOrder = 0, Transform parent = null)
    {
        var rt = CreateUIObject(name, parent);
        var c = rt.gameObject.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        // Only a nested canvas is stretched over its parent; a root canvas has none to fill.
        if (parent != null) rt.Stretch();
        return c;
    }

    /// <summary>Places an element: anchors (both at <paramref name="anchor"/>), pivot, position and size.</summary>
    public static RectTransform Place(this RectTransform rt, Vector2 anchor, Vector2 anchoredPosition, Vector2 size, Vector2? pivot = null)
    {
        // Both anchors share one point, so size is the element's real size and not an addition to
        // the parent's. The pivot defaults to that same point: anchor (1, 0) with position zero
        // puts the element's top-right corner in the parent's top-right corner.
        rt.Set(anchor, anchor, pivot ?? anchor, anchoredPosition, size);
        return rt;
    }

    public static Image CreateImage(string name, Transform parent, Color color, Sprite sprite = null)
    {
        var img = CreateUIObject(name, parent).gameObject.AddComponent<Image>();
        img.color = color;
        img.sprite = sprite;
        return img;
    }

    /// <summary>A dark-glass panel: rounded, translucent, with a thin border.</summary>
    public static Image CreatePanel(string name, Transform parent)
    {
        var img = CreateImage(name, parent, UiTheme.Panel);
        img.cornerRadius = UiTheme.PanelRadius;
        img.borderWidth = 1f;
        img.borderColor = UiTheme.PanelBorder;
        return img;
    }

    public static Text CreateText(string name, Transform parent, string text, int fontSize = UiTheme.BodySize,
        TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null, bool bold = false)
    {
        var t = CreateUIObject(name, parent).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.alignment = alignment;
        t.color = color ?? UiTheme.TextColor;
        // The setter replaces the whole font style with Bold or Normal, so an italic style has to
        // be set after this call.
        t.bold = bold;
        // Text takes no pointer hits, so a press on a caption reaches the graphic behind it, such
        // as a button's background.
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A rounded button with a centred caption (the caption is the button's first Text child).</summary>
    public static Button CreateButton(string name, Transform parent, string caption, Color? background = null, Color? textColor = null,
        int fontSize = UiTheme.BodySize)
    {
        var img = CreateImage(name, parent, background ?? UiTheme.Secondary);
        img.cornerRadius = UiTheme.ButtonRadius;
        img.rectTransform.sizeDelta = new Vector2(240, UiTheme.ButtonHeight);
        var button = img.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        var label = CreateText("Text", img.transform, caption, fontSize, TextAnchor.MiddleCenter, textColor ?? UiTheme.TextColor, bold: true);
        label.rectTransform.Stretch();
        // Best fit shrinks a long caption instead of letting it spill. With fontSize 22 the search
        // tries 16 first, then 19 if that fits or 12 if not. Because the label wraps, a size fits
        // when the lines are no taller than the button and no word has to be broken.
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 10;
        label.resizeTextMaxSize = fontSize;
        label.horizontalOverflow = HorizontalWrapMode.Wrap;
        return button;
    }

    public static Button CreatePrimaryButton(string name, Transform parent, string caption) =>
        CreateButton(name, parent, caption, UiTheme.Primary, UiTheme.PrimaryText);

    /// <summary>A check box: background, check mark (the toggle's graphic) and a label to its right.</summary>
    public static Toggle CreateToggle(string name, Transform parent, string label, bool isOn = false)
    {
        var root = CreateUIObject(name, parent);
        root.sizeDelta = new Vector2(240, 40);
        var box = CreateImage("Background", root, UiTheme.Secondary);
        box.cornerRadius = 6;
        box.rectTransform.Place(Anchor.Left, new Vector2(0, 0), new Vector2(32, 32), Anchor.Left);
        var check = CreateImage("Checkmark", box.transform, UiTheme.Primary);
        check.cornerRadius = 4;
        check.raycastTarget = false;
        check.rectTransform.Stretch(7);
        var text = CreateText("Label", root, label, UiTheme.BodySize, TextAnchor.MiddleLeft);
        text.rectTransform.Stretch();
        // Must follow Stretch, which sets the offsets itself. The 44 units are the 32 of the box
        // plus a gap of 12.
        text.rectTransform.offsetMin = new Vector2(44, 0);
        var toggle = root.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = box;
        toggle.graphic = check;
        // Has to come after graphic is assigned, since this call shows or hides the check mark. A
        // new Toggle starts on: passing true changes nothing but still refreshes the mark, and
        // passing false switches it off without raising the event.
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A horizontal slider: track, fill and a round handle.</summary>
    public static Slider CreateSlider(string name, Transform parent, float min = 0, float max = 1, float value = 0)
    {
        var root = CreateUIObject(name, parent);
        root.sizeDelta = new Vector2(300, 32);
        var track = CreateImage("Background", root, UiTheme.Secondary);
        track.cornerRadius = 4;
        track.rectTransform.Stretch();
        // Insets of 12 at top and bottom leave a track 8 high in the 32 high root, so the corner
        // radius of 4 gives fully rounded ends.
        track.rectTransform.offsetMin = new Vector2(0, 12);
        track.rectTransform.offsetMax = new Vector2(0, -12);
        // The fill gets its own parent with the track's insets, because the slider rewrites the
        // fill's anchors as fractions of that parent.
        var fillArea = CreateUIObject("Fill Area", root);
        fillArea.Stretch();
        fillArea.offsetMin = new Vector2(0, 12);
        fillArea.offsetMax = new Vector2(0, -12);
        var fill = CreateImage("Fill", fillArea, UiTheme.Primary);
        fill.cornerRadius = 4;
        fill.raycastTarget = false;
        // With no offsets left, the fill's edges lie exactly on the anchors the slider sets.
        fill.rectTransform.Stretch();
        // Spans the whole root. As the handle's parent it is also the area in which Slider
        // measures presses and drags.
        var handleArea = CreateUIObject("Handle Slide Area", root);
        handleArea.Stretch();
        var handle = CreateImage("Handle", handleArea, UiTheme.TextColor);
        handle.cornerRadius = 14;
        // The slider puts both horizontal anchors at the value, so 28 is the real width.
        // Vertically it anchors the handle from 0 to 1, so a height of 0 means the full height of
        // the area. The radius of 14 is half the width.
        handle.rectTransform.sizeDelta = new Vector2(28, 0);
        var slider = root.gameObject.AddComponent<Slider>();
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        slider.targetGraphic = handle;
        // The rects are already assigned, so each of these calls moves them. The bounds come
        // before the value, which would otherwise be clamped to the default 0 to 1. For 10 to 20
        // the bounds are briefly 10 and 1, which Slider's clamp sorts, and the final call then
        // sets the wanted value without raising the event.
        slider.minValue = min;
        slider.maxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A one-line text box with a placeholder.</summary>
    public static InputField CreateInputField(string name, Transform parent, string placeholder = "",
        InputField.ContentType contentType = InputField.ContentType.Standard)
    {
        var bg = CreateImage(name, parent, Color.Hex("#121821"));
        bg.cornerRadius = 8;
        bg.borderWidth = 1;
        bg.borderColor = UiTheme.PanelBorder;
        bg.rectTransform.sizeDelta = new Vector2(240, 44);
        var area = CreateUIObject("Text Area", bg.transform);
        area.Stretch();
        // Leaves 216 by 32 for the text inside the default 240 by 44 box.
        area.offsetMin = new Vector2(12, 6);
        area.offsetMax = new Vector2(-12, -6);
        // Both texts overflow on one line instead of wrapping, so this mask is what keeps long
        // input inside the box.
        area.gameObject.AddComponent<RectMask2D>();
        var ph = CreateText("Placeholder", area, placeholder, UiTheme.BodySize, TextAnchor.MiddleLeft, UiTheme.MutedText);
        ph.rectTransform.Stretch();
        ph.horizontalOverflow = HorizontalWrapMode.Overflow;
        var text = CreateText("Text", area, "", UiTheme.BodySize, TextAnchor.MiddleLeft);
        text.rectTransform.Stretch();
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        var field = bg.gameObject.AddComponent<InputField>();
        // The background, not the text, shows the field's state; it also lies behind both texts,
        // which ignore the pointer.
        field.targetGraphic = bg;
        field.textComponent = text;
        field.placeholder = ph;
        field.contentType = contentType;
        return field;
    }

    /// <summary>
    /// A scroll view: a clipping viewport that fills it and a content rect anchored to the top
    /// (vertical) or left (horizontal) edge. Add children (or a layout group and a size fitter) to
    /// <see cref="ScrollRect.content"/>.
    /// </summary>
    public static ScrollRect CreateScrollView(string name, Transform parent, bool vertical = true, bool horizontal = false)
    {
        var bg = CreateImage(name, parent, Color.clear);
        var viewport = CreateUIObject("Viewport", bg.transform);
        viewport.Stretch();
        viewport.gameObject.AddComponent<RectMask2D>();
        var hit = viewport.gameObject.AddComponent<Image>();
        hit.color = Color.clear; // catches drags between items
        // Content is a child of the viewport, not of the background, so that the mask clips it.
        var content = CreateUIObject("Content", viewport);
        // Y grows downward, so anchors (0, 0) to (1, 0) are the top edge: the content takes the
        // viewport's width, starts 300 high and, with its pivot at the top, grows downward. The
        // horizontal case does the same from the left edge. With both axes or neither, the content
        // is a fixed 300 by 300 at the top left, tied to neither side's length.
        if (vertical && !horizontal) content.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 300));
        else if (horizontal && !vertical) content.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(300, 0));
        else content.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(300, 300));
        var scroll = bg.gameObject.AddComponent<ScrollRect>();
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.vertical = vertical;
        scroll.horizontal = horizontal;
        return scroll;
    }
}

public partial class SharedUIManager
{
    /// <summary>
    /// Overlay canvases with a higher sorting order draw on top, so a scene canvas has to stay
    /// below 100 to remain under these panels.
    /// </summary>
    public const int SORT_ORDER = 100;

    /// <summary>
    /// Builds the shared panels in code on one overlay canvas above every scene's canvas: loading
    /// panel, fade, dialog, rating prompt, the advertisement cover and the banner strip. All start
    /// hidden. The first instance built survives scene changes; a later one removes itself.
    /// </summary>
    public static SharedUIManager Create(string name = "SharedUIManager")
    {
        var root = new GameObject(name, typeof(RectTransform));
        // Components on an inactive object do not wake or enable, so the manager's OnEnable, which
        // subscribes to banner loading, waits until SetPanels has filled the fields and the root
        // is switched on below.
        root.SetActive(false);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = SORT_ORDER;
        var manager = root.AddComponent<SharedUIManager>();
        var t = root.transform;

        // Build order is draw order, since later siblings cover earlier ones: the banner lies
        // lowest, the dialog is under the loading panel, and the fade comes last so that it can
        // darken everything else here.
        var banner = BuildBanner(t);
        var popUp = BuildPopUp(t);
        var rating = BuildRating(t);
        var loading = BuildLoading(t);
        var (adsPanel, adsGroup) = BuildShowingAds(t);
        var fade = BuildFade(t);
        manager.SetPanels(fade, popUp, rating, loading, adsPanel, adsGroup, banner);

        // Wakes the manager now that its fields are set. The panels stay hidden because each was
        // switched off by its own flag, which activating the parent does not change.
        root.SetActive(true);
        return manager;
    }

    static GameObject BuildBanner(Transform parent)
    {
        // Anchor y runs downwards in this kit (0 is the top edge, 1 the bottom), so this is a
        // strip 56 high along the bottom of the screen.
        var rt = PanelKit.Rect("BannerPanel", parent, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero,
            new Vector2(0, 56), new Vector2(0.5f, 1f));
        PanelKit.Fill(rt, UiTheme.Panel, raycast: false);
        // OnBannerLoaded switches the strip on and off afterwards, following AdsManager's
        // IsBannerLoaded.
        rt.gameObject.SetActive(false);
        return rt.gameObject;
    }

    // Shared by the dialog and the rating prompt: dimmed backdrop, centred card, title and message.
    static (RectTransform panel, RectTransform card, Text title, Text message) DialogFrame(Transform parent, string name,
        Vector2 cardSize)
    {
        var panel = PanelKit.Full(name, parent);
        // The backdrop keeps raycasts on, unlike the decorative fills, so taps beside the card do
        // not reach the screen behind.
        PanelKit.Fill(panel, PanelKit.Backdrop);
        var card = PanelKit.At(PanelKit.CARD, panel, new Vector2(0.5f, 0.5f), cardSize);
        PanelKit.Card(card, solid: true);
        var title = PanelKit.Label(PanelKit.Rect("Title", card, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 28),
            new Vector2(-48, 44), new Vector2(0.5f, 0f)), "", 32, UiTheme.TextColor, bold: true);
        // Stretches with the card and leaves 200 of its height to the title and buttons: 160
        // remain on the dialog's 360 card, 140 on the rating's 340.
        var message = PanelKit.Label(PanelKit.Rect("Message", card, new Vector2(0, 0), new Vector2(1, 1),
            new Vector2(0, 6), new Vector2(-64, -200)), "", 22, UiTheme.MutedText);
        // screens write their own texts; a long one shrinks to fit the card instead of being cut off
        FitText(title, 18);
        FitText(message, 14);
        return (panel, card, title, message);
    }

    static void FitText(Text text, int minSize)
    {
        // The upper limit is the font size at the time of the call, so text only ever shrinks from
        // its designed size: a title between 32 and 18, a message between 22 and 14. Set the font
        // size before calling this.
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = minSize;
        text.resizeTextMaxSize = text.fontSize;
    }

    static PopUpDialog BuildPopUp(Transform parent)
    {
        var (panel, card, title, message) = DialogFrame(parent, "PopUpDialog", new Vector2(600, 360));
        // a badge standing just above the card, clear of the title
        var icon = PanelKit.Rect("Icon", card, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, -8),
            new Vector2(72, 72), new Vector2(0.5f, 1f));
        var iconImage = PanelKit.Fill(icon, Color.white, raycast: false);
        // The dialog's MViewModel setter shows the badge only for a model that carries an icon.
        icon.gameObject.SetActive(false);

        // three widgets in a row that centres the ones in use: a confirmation shows two, an information one
        var row = PanelKit.At("Buttons", card, new Vector2(0.5f, 1f), new Vector2(552, UiTheme.ButtonHeight), new Vector2(0, -52));
        var layout = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.childAlignment = TextAnchor.MiddleCenter;
        layout.spacing = 20f;
        // Buttons keep their own 170 width. Three with two gaps of 20 take 550 of the row's 552,
        // so a wider button or a fourth one would not fit. Inactive buttons are left out of the
        // layout, which is what centres the remaining ones.
        layout.childControlWidth = layout.childControlHeight = false;
        layout.childForceExpandWidth = layout.childForceExpandHeight = false;
        var buttons = new List<Button>();
        // This count is the dialog's limit: a model with four buttons makes the MViewModel setter
        // throw. Captions start empty because that setter writes them, along with the click
        // actions.
        for (int i = 0; i < 3; i++)
            buttons.Add(PanelKit.Button("Button" + i, row, "", i == 1, new Vector2(0.5f, 0.5f), new Vector2(170, UiTheme.ButtonHeight)));

        var dialog = panel.gameObject.AddComponent<PopUpDialog>();
        dialog.SetWidgets(title, message, iconImage, buttons, PanelKit.PositiveSprite, PanelKit.NegativeSprite);
        // With an animator, Show and Hide finish only when their states have played; without one
        // they would complete at once.
        dialog.Anim = PanelKit.AddShowHideAnimator(panel.gameObject);
        // Show throws on a panel whose object is already active, so it must start switched off.
        panel.gameObject.SetActive(false);
        return dialog;
    }

    static RatingPopUp BuildRating(Transform parent)
    {
        var (panel, card, title, message) = DialogFrame(parent, "RatingPopUp", new Vector2(600, 340));
        title.text = "Enjoying Battlegrid?";
        message.text = "If the battles are fun, a rating in the store helps a lot.";
        var rating = panel.gameObject.AddComponent<RatingPopUp>();
        var later = PanelKit.Button("Later", card, "Later", false, new Vector2(0.5f, 1f), new Vector2(200, UiTheme.ButtonHeight),
            new Vector2(-115, -52));
        // Wired once for good, whereas the general dialog's buttons are rewired for each model. At
        // offsets of -115 and 115, two buttons 200 wide leave a gap of 30 around the card's
        // centre.
        later.onClick.AddPersistentListener(rating.OnClickLater);
        var rate = PanelKit.Button("Rate", card, "Rate", true, new Vector2(0.5f, 1f), new Vector2(200, UiTheme.ButtonHeight),
            new Vector2(115, -52));
        rate.onClick.AddPersistentListener(rating.OnClickRate);
        rating.Anim = PanelKit.AddShowHideAnimator(panel.gameObject);
        panel.gameObject.SetActive(false);
        return rating;
    }

    static LoadingPanelScript BuildLoading(Transform parent)
    {
        var panel = PanelKit.Full("LoadingPanel", parent);
        PanelKit.Fill(panel, Color.Hex("#10151D"));

        PanelKit.Label(PanelKit.At("Title", panel, new Vector2(0.5f, 0.4f), new Vector2(800, 70)),
            "Battlegrid", 48, UiTheme.TextColor, bold: true);
        var hint = PanelKit.Label(PanelKit.At("Hint", panel, new Vector2(0.5f, 0.78f), new Vector2(800, 30)),
            "Preparing the battlefield", 16, UiTheme.MutedText);

        var bar = PanelKit.At("ProgressBar", panel, new Vector2(0.5f, 0.72f), new Vector2(640, 16));
        PanelKit.Fill(bar, UiTheme.PanelBorder, 8f, raycast: false);
        var fillArea = PanelKit.Full("Fill Area", bar);
        var fill = PanelKit.Full("Fill", fillArea);
        PanelKit.Fill(fill, UiTheme.Primary, 8f, raycast: false);
        var slider = bar.gameObject.AddComponent<Slider>();
        // The slider moves this rect's anchors to match its value, so the full stretch given above
        // is only a starting shape.
        slider.fillRect = fill;
        slider.interactable = false;
        // Display only: without a transition the non-interactable slider is not tinted with the
        // disabled colour.
        slider.transition = Selectable.Transition.None;
        slider.value = 0f;

        var picture = PanelKit.At("IconWithText", panel, new Vector2(0.5f, 0.58f), new Vector2(600, 60));
        // the coin and the line are centred together as one group
        var coin = PanelKit.At("Emblem", picture, new Vector2(0.5f, 0.5f), new Vector2(44, 44));
        PanelKit.Fill(coin, UiTheme.Primary, 22f, raycast: false);
        var ready = PanelKit.Label(PanelKit.At("Text", picture, new Vector2(0.5f, 0.5f), new Vector2(540, 60)),
            "Ready for battle", 32, UiTheme.TextColor, bold: true);
        var beside = picture.gameObject.AddComponent<IconBesideText>();
        beside._icon = coin;
        beside._text = ready;
        picture.gameObject.SetActive(false);

        // Added before the button because the button's listener needs this instance.
        var script = panel.gameObject.AddComponent<LoadingPanelScript>();
        // Occupies nearly the same place as the progress bar (0.74 against 0.72 of the height), so
        // the two must not be visible together.
        var cont = PanelKit.Button("ContinueButton", panel, "Continue", true, new Vector2(0.5f, 0.74f), new Vector2(260, UiTheme.ButtonHeight));
        cont.onClick.AddPersistentListener(script.OnBtnContinueClick);
        cont.gameObject.SetActive(false);

        script.slider = slider;
        script.ContinueBtn = cont.gameObject;
        script.IconWithTextGM = picture.gameObject;
        // Init shows these again at every load; the continue state hides the bar, so it belongs here too
        script.ObjsToDisable = new List<GameObject> { bar.gameObject, hint.gameObject };
        panel.gameObject.SetActive(false);
        return script;
    }

    static (GameObject, CanvasGroup) BuildShowingAds(Transform parent)
    {
        var rt = PanelKit.Full("ShowingAdsPanel", parent);
        PanelKit.Fill(rt, Color.black);
        var group = rt.gameObject.AddComponent<CanvasGroup>();
        // Activating the panel is not enough to see it: the group's alpha multiplies the black
        // fill, so whoever shows the cover must raise it too. Both objects are returned for that
        // reason.
        group.alpha = 0f;
        rt.gameObject.SetActive(false);
        return (rt.gameObject, group);
    }

    static FadePanel BuildFade(Transform parent)
    {
        var rt = PanelKit.Full("FadePanel", parent);
        // Starts fully clear and lets taps through, since as the topmost panel it would otherwise
        // block everything beneath it while active.
        PanelKit.Fill(rt, new Color(0f, 0f, 0f, 0f), raycast: false);
        var fade = rt.gameObject.AddComponent<FadePanel>();
        rt.gameObject.SetActive(false);
        return fade;
    }
}

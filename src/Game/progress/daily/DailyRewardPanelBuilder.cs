/// <summary>
/// Builds the daily reward panel: a centred glass card with the seven days in a row (today's with a
/// gold rim that pulses until collected, later days dimmed under a lock, collected days checked),
/// the collect button and a close button. It starts hidden.
/// </summary>
public static class DailyRewardPanelBuilder
{
    /// <summary>
    /// Seven tiles of 118 with six gaps of 10 take 826 + 60 = 886, which fits the 900 wide row; a
    /// wider tile or gap has to be checked against that sum.
    /// </summary>
    public static readonly Vector2 TILE_SIZE = new(118, 188);
    static readonly Color TileColor = Color.Hex("#243044");

    /// <summary>
    /// Puts the card together and hands the finished tiles and collect button to the panel
    /// component, whose Fill later binds them to the week's rewards. Until then the tiles show only
    /// placeholder content.
    /// </summary>
    public static DailyRewardPanel Build(Transform parent)
    {
        var (panel, card) = ScreenKit.Modal(parent, "DailyRewardPanel", new Vector2(960, 450));
        // Added before the buttons, because their listeners are bound to this component's methods.
        var dailyPanel = panel.gameObject.AddComponent<DailyRewardPanel>();
        ScreenKit.Label(card, "Title", "Daily reward", UiTheme.HeadingSize + 4, UiTheme.TextColor, Anchor.Top, new Vector2(0, 22),
            new Vector2(900, 46), TextAnchor.MiddleCenter, bold: true);
        ScreenKit.Label(card, "Subtitle", "A new reward every day of the week: collect today's, come back tomorrow for the next.", UiTheme.BodySize - 2,
            UiTheme.MutedText, Anchor.Top, new Vector2(0, 70), new Vector2(900, 28), TextAnchor.MiddleCenter);

        var row = PanelKit.Rect("Days", card, Anchor.Top, Anchor.Top, new Vector2(0, 120), new Vector2(900, TILE_SIZE.Y), Anchor.Top);
        var layout = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.childAlignment = TextAnchor.MiddleCenter;
        layout.spacing = 10f;
        // With control and expansion both off, the group only positions the tiles: each keeps the
        // size BuildTile gave it, and the spare 14 units stay at the ends of the row instead of
        // widening the gaps.
        layout.childControlWidth = layout.childControlHeight = false;
        layout.childForceExpandWidth = layout.childForceExpandHeight = false;
        var tiles = new List<DailyRewardTileUI>();
        // Index 0 becomes day 1, Monday. The list order matters, since the panel matches tiles to
        // rewards by index.
        for (int i = 0; i < DailyRewardContent.DAYS; i++) tiles.Add(BuildTile(row, i + 1));

        var collect = ScreenKit.Button(card, "CollectButton", "Collect today's coins", true, Anchor.Top, new Vector2(110, 344), new Vector2(300, UiTheme.ButtonHeight));
        collect.onClick.AddPersistentListener(dailyPanel.OnClickCollect);
        // The two button centres are 280 apart and their half widths add up to 250, which leaves a
        // gap of 30 between them.
        var close = ScreenKit.Button(card, "CloseButton", "Later", false, Anchor.Top, new Vector2(-170, 344), new Vector2(200, UiTheme.ButtonHeight));
        close.onClick.AddPersistentListener(dailyPanel.OnClickClose);

        dailyPanel._tileList = tiles;
        dailyPanel._collectBtn = collect;
        dailyPanel.Anim = PanelKit.AddShowHideAnimator(panel.gameObject);
        // Switched off last, once everything is wired, so the first time it is shown the panel
        // already has its tiles, button and animator.
        panel.gameObject.SetActive(false);
        return dailyPanel;
    }

    /// <summary>
    /// Builds one tile and fills in its component's references. Later siblings draw over earlier
    /// ones, so the creation order is also the layering: rim, texts and icon, then the lock dim,
    /// then the collected mark.
    /// </summary>
    static DailyRewardTileUI BuildTile(RectTransform row, int day)
    {
        var rt = UI.CreateUIObject("Day" + day, row);
        rt.sizeDelta = TILE_SIZE;
        var face = rt.gameObject.AddComponent<Image>();
        face.color = TileColor;
        face.cornerRadius = 12f;
        face.borderWidth = 1f;
        face.borderColor = UiTheme.PanelBorder;
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = face;
        var group = rt.gameObject.AddComponent<CanvasGroup>();
        var tile = rt.gameObject.AddComponent<DailyRewardTileUI>();
        // A press goes from the button to the tile's OnClick, which raises Clicked for the panel
        // to handle.
        button.onClick.AddPersistentListener(tile.OnClick);

        // The fill is fully transparent, so only the 3 unit border shows. It takes no raycasts,
        // leaving clicks to the tile's face, and stays off until a view model finds the day open
        // and uncollected.
        var todayRim = UI.CreateImage("TodayRim", rt, new Color(0f, 0f, 0f, 0f));
        todayRim.rectTransform.Stretch();
        todayRim.cornerRadius = 12f;
        todayRim.borderWidth = 3f;
        todayRim.borderColor = UiTheme.Primary;
        todayRim.raycastTarget = false;
        todayRim.gameObject.SetActive(false);

        var dayTxt = UI.CreateText("DayText", rt, "Day " + day, UiTheme.BodySize - 2, TextAnchor.MiddleCenter, UiTheme.TextColor, bold: true);
        dayTxt.rectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(0, 26));
        // The animation clips look this child up by the name "Icon"; under another name the coin
        // would stop moving without any error.
        var icon = UI.CreateImage("Icon", rt, Color.white, RewardArt.CoinSprite);
        icon.rectTransform.Place(Anchor.Center, new Vector2(0, -4), new Vector2(56, 56), Anchor.Center);
        icon.raycastTarget = false;
        var amount = UI.CreateText("AmountText", rt, "+ 0", UiTheme.BodySize, TextAnchor.MiddleCenter, UiTheme.Primary, bold: true);
        // Offsets run downward, so -34 lifts the amount's lower edge 34 above the tile's bottom.
        // With a height of 28 it covers 34 to 62, just clear of the status line, which covers 10
        // to 32.
        amount.rectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -34), new Vector2(0, 28));
        amount.tabularDigits = true;
        var status = UI.CreateText("StatusText", rt, "", UiTheme.CaptionSize - 2, TextAnchor.MiddleCenter, UiTheme.MutedText, bold: true);
        status.rectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(0, 22));

        // The overlay is left on here; the view model switches it by the reward's Locked value.
        // The padlock is a separate child, shown only for days later than today.
        var locked = UI.CreateUIObject("Locked", rt);
        locked.Stretch();
        var dim = locked.gameObject.AddComponent<Image>();
        dim.color = new Color(0.04f, 0.05f, 0.08f, 0.55f);
        dim.cornerRadius = 12f;
        dim.raycastTarget = false;
        // the padlock alone, so a missed day can keep the dim without claiming it will open
        var padlock = UI.CreateUIObject("Padlock", locked);
        padlock.Stretch();
        // A transparent shape with a thick border makes the ring. It spans -27 to -1 vertically
        // and the body -9 to 17, so the body, created after it, hides the lowest 8 units and
        // leaves an arch.
        var shackle = UI.CreateImage("Shackle", padlock, new Color(0f, 0f, 0f, 0f));
        shackle.rectTransform.Place(Anchor.Center, new Vector2(0, -14), new Vector2(24, 26), Anchor.Center);
        shackle.cornerRadius = 12f;
        shackle.borderWidth = 4f;
        shackle.borderColor = UiTheme.MutedText;
        shackle.raycastTarget = false;

        var lockBody = UI.CreateImage("Body", padlock, UiTheme.MutedText);
        lockBody.rectTransform.Place(Anchor.Center, new Vector2(0, 4), new Vector2(34, 26), Anchor.Center);
        lockBody.cornerRadius = 4f;
        lockBody.raycastTarget = false;
        var done = UI.CreateImage("Collected", rt, UiTheme.Primary);
        // The icon reaches 28 to the right of the centre and 24 below it, so this offset lays the
        // mark over its lower right corner. A radius of 16 on a 32 square makes it a circle.
        done.rectTransform.Place(Anchor.Center, new Vector2(22, 14), new Vector2(32, 32), Anchor.Center);
        done.cornerRadius = 16f;
        done.raycastTarget = false;
        var tick = UI.CreateText("Tick", done.transform, "\u2713", 20, TextAnchor.MiddleCenter, UiTheme.PrimaryText, bold: true);
        tick.rectTransform.Stretch();
        done.gameObject.SetActive(false);

        var anim = rt.gameObject.AddComponent<Animator>();
        anim.runtimeAnimatorController = TileController;
        // Unscaled time keeps the coin moving even when the game's time scale is zero.
        anim.updateMode = AnimatorUpdateMode.UnscaledTime;

        // The tile skips any reference that is not set, so one forgotten here shows up as a part
        // that never updates, not as an exception.
        tile._dayTxt = dayTxt;
        tile._amountTxt = amount;
        tile._rewardIconImage = icon;
        tile._lockedPanel = locked.gameObject;
        tile._collectedMark = done.gameObject;
        tile._todayMark = todayRim.gameObject;
        tile._alphaGroup = group;
        tile._anim = anim;
        status.transform.SetAsLastSibling(); // over the dim, so "Missed" still reads
        tile._statusTxt = status;
        tile._padlock = padlock.gameObject;
        return tile;
    }

    /// <summary>
    /// Built on first use and shared by the tiles. That works because the clips hold no tile of
    /// their own and find the icon from the root they are given.
    /// </summary>
    static AnimatorController _controller;

    /// <summary>"Highlight" pulses the day's coin until "Collect" pops it once and lets it rest.</summary>
    public static AnimatorController TileController => _controller ??= BuildController();

    /// <summary>
    /// The two trigger names must match the strings DailyRewardTileUI hashes. Both transitions
    /// start from any state, so Collect can interrupt the pulse, and nothing but another trigger
    /// leads out of Collect.
    /// </summary>
    static AnimatorController BuildController()
    {
        var c = new AnimatorController("DailyRewardTile");
        c.AddParameter("Highlight", AnimatorControllerParameterType.Trigger);
        c.AddParameter("Collect", AnimatorControllerParameterType.Trigger);
        var idle = c.AddState("Idle", 1f, true, IconScale("Idle", AnimationCurve.Constant(0f, 1f, 1f)));
        // Starts and ends at scale 1, so the loop repeats without a jump.
        var pulse = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.5f, 1.14f), new Keyframe(1f, 1f));
        var highlight = c.AddState("Highlight", 1f, true, IconScale("Highlight", pulse));
        // Peaks at 1.35 after 0.15 seconds and is back to 1 at 0.4, the length given to the state
        // below, so the coin rests at its normal size.
        var pop = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.15f, 1.35f), new Keyframe(0.4f, 1f));
        var collect = c.AddState("Collect", 0.4f, false, IconScale("Collect", pop));
        c.defaultState = idle;
        c.AddAnyStateTransition(highlight).AddCondition(AnimatorConditionMode.If, 0f, "Highlight");
        c.AddAnyStateTransition(collect).AddCondition(AnimatorConditionMode.If, 0f, "Collect");
        return c;
    }

    /// <summary>
    /// The clip lasts until the curve's last key, which gives 1 second for the pulse and 0.4 for
    /// the pop. A curve with fewer than two keys gets 1 second, which avoids a zero length or an
    /// index of -1.
    /// </summary>
    static AnimationClip IconScale(string name, AnimationCurve curve)
    {
        var clip = new AnimationClip(name, curve.length > 1 ? curve[curve.length - 1].time : 1f);
        clip.SetCurve(curve, (root, v) =>
        {
            var icon = root.transform.Find("Icon");
            if (icon) icon.localScale = new Vector3(v, v, 1f);
        });
        return clip;
    }
}

/*
 * Assembles the unit placement screen in code and opens it for a given level. OpenForLevel makes
 * sure the scene is registered, then hands GameManager a start-up record; Build is the callback
 * registered for the scene. Build creates an inactive canvas, lets one helper per region create
 * its widgets and hand them back, stores them in a UIManager, and connects the buttons before it
 * switches the canvas on. The arrays of three that describe resources share one order: manpower,
 * ability1, ability2. In the layout numbers y grows downwards, so an anchor with y 0 lies at the
 * top.
 */
namespace Map;

/// <summary>
/// Builds the placement scene "MapScene": a header with the level or team title, a hint and the coin
/// balance; the 10 by 10 grid as a large square on the left; on the right the budget with one bar per
/// resource, the unit picker with its basic and advanced tabs, and the actions along the bottom.
/// The screen reads everything it needs from <see cref="GameManager.StartUpMapSelectionData"/>; the
/// long-lived services it relies on are created here when the scene is opened without them.
/// </summary>
public static class MapScene
{
    public const string NAME = Model.Constants.SCENE_MAP;
    public const int SORT_ORDER = 10;
    /// <summary>
    /// Paired by position with the tab names in BuildPicker: this number goes to the Basic tab and
    /// the next one to the Advanced tab, each as its tabNumForScroll. Reordering one array there
    /// without the other would swap them.
    /// </summary>
    public const int BASIC_TAB_SCROLL_NUM = 0;
    public const int ADVANCED_TAB_SCROLL_NUM = 1;

    public const string HINT_LEVEL = "Pick a unit on the right, then click or drag across the grid; its right edge faces the enemy. Right-drag erases.";
    public const string HINT_CUSTOM = "Lay out this army (the grid's right edge faces the other army), then press Done. Right-drag erases.";

    static readonly Color Background = Color.Hex("#121821");
    static readonly Color CardColor = Color.Hex("#243042");
    static readonly Color CardHover = Color.Hex("#2E3C52");
    /// <summary>
    /// Painted on the card behind the grid, so it shows through the padding and the gaps as the
    /// lines between tiles. FieldGrass is the tile colour and is used again behind the icons in the
    /// picker, so a unit is seen on the same ground in both places.
    /// </summary>
    static readonly Color FieldDark = Color.Hex("#4D7832");
    static readonly Color FieldGrass = Color.Hex("#5C8A3A");
    static readonly Color Track = Color.Hex("#2E3A4D");

    /// <summary>
    /// Only records Build under the scene's name and index; no object is created until the scene
    /// manager runs that callback.
    /// </summary>
    public static void Register(int buildIndex = (int)SceneNames.MapScene) => SceneManager.Register(NAME, buildIndex, Build);

    /// <summary>
    /// Opens the placement screen of level <paramref name="levelNo"/> the way level selection does:
    /// the level's budget and the army last laid out on it. False with a reason when there is no such level.
    /// </summary>
    public static bool OpenForLevel(int levelNo, out string error)
    {
        // Stays null on success, so a non-null text goes together with a false result.
        error = null;
        // Has to precede the lookup, because a null from GetLevel is taken to mean that the level
        // does not exist.
        Game.AppServices.EnsureResources();
        var level = ResourceManager.GetLevel(levelNo);
        if (level == null) { error = $"There is no level {levelNo}."; return false; }
        // Registers only when the name is still unknown, so an earlier registration with a
        // different build index stays in force.
        if (!SceneManager.IsRegistered(NAME)) Register();
        // The record from ForLevel carries GameMode.Level, which makes Build choose the level
        // texts, and an ExitScene callback that does nothing but is not null, so it can be invoked
        // without a check.
        GameManager.OpenMapScene(ForLevel(level));
        return true;
    }

    /// <summary>The record with which level selection and quick start open a level's placement screen.</summary>
    public static StartUpMapSelectionData ForLevel(Model.ILevel level) => new()
    {
        DefendableMap = level.LastLoadedMap,
        Level = level,
        Abilities = level.Abilities,
        TeamTitle = TeamTitle.None,
        GameMode = Game.GameMode.Level,
        ExitScene = _ => { },
    };

    /// <summary>
    /// Runs once per opening of the scene. The order matters: services, then widgets, then the
    /// UIManager's fields and listeners, and activation last.
    /// </summary>
    public static void Build(Scene scene)
    {
        // Comes first so that the services exist by the time the components wake at the end of
        // this method.
        Game.AppServices.EnsureCreated();

        var canvas = UI.CreateCanvas("MapSceneCanvas", SORT_ORDER);
        var root = canvas.gameObject;
        // Keeps everything built below asleep. As in Unity, components added under an inactive
        // object do not wake until it is activated, so UIManager and the others find their fields
        // already filled in. Without this they would wake as soon as they were added, with null
        // references.
        root.SetActive(false);
        // Hangs on the canvas itself and not on the content root, so the colour also covers the
        // strip that the content root leaves free for the banner.
        PanelKit.Fill(PanelKit.Full("Background", canvas.transform), Background);
        // the actions along the bottom stay above the banner
        Transform t = BannerSpace.AddContentRoot(canvas.transform);
        var rootRt = (RectTransform)t;

        // header
        var title = PanelKit.Label(PanelKit.Rect("LevelTitle", t, Vector2.Zero, Vector2.Zero, new Vector2(24, 12), new Vector2(420, 44),
            Vector2.Zero), "", UiTheme.HeadingSize, UiTheme.TextColor, TextAnchor.MiddleLeft, bold: true);
        // the team's own pure colours read on a light plate, not on the dark glass
        var teamImage = PanelKit.Fill(PanelKit.Rect("TeamImage", t, Vector2.Zero, Vector2.Zero, new Vector2(24, 16), new Vector2(36, 36),
            Vector2.Zero), Color.white, 8f, raycast: false);
        // A child of the team image, so hiding that object hides the plate too. It starts at 24 +
        // 48 = 72 across and 16 - 4 = 12 down, which puts it under the team title at 86.
        PanelKit.Fill(PanelKit.Rect("Plate", teamImage.transform, Vector2.Zero, Vector2.Zero, new Vector2(48, -4), new Vector2(236, 44),
            Vector2.Zero), new Color(0.96f, 0.97f, 0.98f, 0.96f), 10f, raycast: false);
        // Created after the plate so that the text is drawn over it. The team widgets share the
        // top left corner with the level title, so only one of the two sets should have visible
        // content at a time.
        var teamGroup = PanelKit.Rect("TeamTitle", t, Vector2.Zero, Vector2.Zero, new Vector2(86, 12), new Vector2(220, 44), Vector2.Zero);
        var teamTitle = PanelKit.Label(teamGroup, "", UiTheme.HeadingSize, Color.white, TextAnchor.MiddleLeft, bold: true);
        teamTitle.resizeTextForBestFit = true;
        teamTitle.resizeTextMinSize = 18;
        teamTitle.resizeTextMaxSize = UiTheme.HeadingSize;
        var hint = PanelKit.Label(PanelKit.Rect("Hint", t, Vector2.Zero, Vector2.Zero, new Vector2(24, 58), new Vector2(1020, 22), Vector2.Zero),
            "", UiTheme.CaptionSize, UiTheme.MutedText, TextAnchor.MiddleLeft);
        var (coins, moreCoins) = BuildCoins(t);

        // grid
        var gridCard = PanelKit.Rect("MapPanel", t, Vector2.Zero, Vector2.Zero, new Vector2(24, 84), new Vector2(612, 612), Vector2.Zero);
        PanelKit.Fill(gridCard, FieldDark, 10f);
        var mapPanel = BuildGrid(gridCard);

        // right column
        var column = PanelKit.Rect("Column", t, new Vector2(0, 0), new Vector2(0, 1), new Vector2(660, 84), new Vector2(596, -108), Vector2.Zero);
        var budget = BuildBudget(column);
        var (picker, tooltip) = BuildPicker(column, t);
        var actions = BuildActions(column);

        var layout = root.AddComponent<PlacementLayout>();
        layout.root = rootRt;
        layout.grid = gridCard;
        layout.column = column;

        var ui = root.AddComponent<UIManager>();
        ui._mapPanel = mapPanel;
        ui._defendableSelectionPanel = picker;
        // From here the array positions become named fields: 0 is manpower, 1 is ability1 and 2 is
        // ability2. BuildBudget uses the same index for icon, colour and name, so a change of
        // order has to be made in both places.
        ui.manPowerTxt = budget.used[0];
        ui.ability1Txt = budget.used[1];
        ui.ability2Txt = budget.used[2];
        ui.manPowerExtraTxt = budget.extra[0];
        ui.ability1ExtraTxt = budget.extra[1];
        ui.ability2ExtraTxt = budget.extra[2];
        ui._budgetBars = budget.bars;
        ui._rewardBtn = budget.reward;
        ui._watchVideoInfo = budget.rewardInfo;
        ui._watchVideoInfoTxt = budget.rewardInfoText;
        ui._levelTxt = title;
        ui._teamTitleTxt = teamTitle;
        ui._teamImage = teamImage;
        // Blue has index 0 and red index 1; code that picks a sprite by position depends on this
        // order.
        ui._teamSprites = new[] { TeamSprite(true), TeamSprite(false) };
        ui._curencyImage = coins;
        ui._bottomPanelGO = actions.levelOnly;
        ui._loadLastMapBtn = actions.lastArmy;
        ui._playBtn = actions.play;
        ui._BannerPanel = null;
        // Sits on an object of its own outside the canvas, so switching the canvas root off does
        // not switch it off as well.
        ui._viewMapReturn = new GameObject("ViewMapReturn").AddComponent<ViewMapReturn>();

        budget.reward.onClick.AddPersistentListener(ui.GetReward);
        moreCoins.onClick.AddPersistentListener(ui.GetMoreCoins);
        actions.back.onClick.AddPersistentListener(ui.Close);
        actions.lastArmy.onClick.AddPersistentListener(ui.OnClickLoadLastMap);
        actions.view.onClick.AddPersistentListener(ui.ViewMap);
        actions.play.onClick.AddPersistentListener(ui.StartPlay);
        tooltip.picker = picker;

        // When there is no start-up record the comparison with null gives false, so the screen
        // falls back to the level wording.
        bool custom = GameManager.StartUpMapSelectionData?.GameMode == Game.GameMode.Custom;
        hint.text = custom ? HINT_CUSTOM : HINT_LEVEL;
        actions.backCaption.text = custom ? "Done" : "Back";
        // The hint label doubles as the UIManager's status line, so a status written there
        // replaces the hint text set above.
        ui._statusTxt = hint;
        // Must stay last: this is where the components wake, and they may read any field assigned
        // above.
        root.SetActive(true);
    }

    // ---------------------------------------------------------------- header

    static (GameObject group, Button more) BuildCoins(Transform parent)
    {
        var group = PanelKit.Rect("Coins", parent, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-24, 16), new Vector2(168, 44),
            new Vector2(1, 0));
        var pill = PanelKit.Card(PanelKit.Full("Pill", group));
        // Half of the group's height of 44, which gives fully round ends; the button below uses 16
        // for its height of 32 in the same way.
        pill.cornerRadius = 22f;
        pill.raycastTarget = false;
        var disc = PanelKit.Fill(PanelKit.At("CoinIcon", group, new Vector2(0, 0.5f), new Vector2(28, 28), new Vector2(24, 0)),
            UiTheme.Primary, raycast: false);
        disc.sprite = PlacementArt.Coin;
        var countRt = PanelKit.Rect("CoinsText", group, Vector2.Zero, Vector2.One, new Vector2(-2, 0), new Vector2(-96, 0));
        var count = UI.CreateText("Count", countRt, "0", UiTheme.BodySize, TextAnchor.MiddleRight, UiTheme.TextColor, bold: true);
        count.rectTransform.Stretch();
        count.tabularDigits = true;
        var coinsText = count.gameObject.AddComponent<CoinsText>();
        coinsText._text = count;
        var more = UI.CreateButton("MoreCoins", group, "+", UiTheme.Primary, UiTheme.PrimaryText, UiTheme.BodySize);
        ((RectTransform)more.transform).Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-6, 0), new Vector2(32, 32));
        more.image.cornerRadius = 16f;
        return (group.gameObject, more);
    }

    /// <summary>
    /// A plain 8 by 8 square of one colour; the rounded shape on screen comes from the corner
    /// radius of the image that shows it.
    /// </summary>
    static Sprite TeamSprite(bool blue)
    {
        var c = Color.Hex(blue ? "#2F6FDB" : "#D8423A");
        var tex = Texture2D.Generate(blue ? "team_blue" : "team_red", 8, 8, (_, _) => c);
        return Sprite.Create(tex);
    }

    // ---------------------------------------------------------------- grid

    /// <summary>
    /// The 10 by 10 grid filling <paramref name="card"/>, grass-coloured tiles with a hover mark.
    /// The owner sets <see cref="MapPanel.DefendableProvider"/> and calls <see cref="MapPanel.Init"/>.
    /// </summary>
    internal static MapPanel BuildGrid(RectTransform card)
    {
        var layoutRt = PanelKit.Full("GridLayout", card);
        var layout = layoutRt.gameObject.AddComponent<GridLayoutMap>();
        // With ten columns in a card of 612, the padding takes 16 and the nine gaps take 27, which
        // leaves 569, or just under 57 units per tile. The tile template's size of 56 matches
        // that, so a change of card size, padding or spacing affects all of these numbers.
        layout._padding = 8;
        layout._spacing = 3f;
        // Rows and columns both come from the x size, which keeps the grid square.
        // MapPanel.InitObject throws when the two differ.
        layout.rowCountSer = Model.Constants.SIDE_MAP_SIZE.x;
        layout.startCorner = GridLayoutGroup.Corner.UpperLeft;
        layout.startAxis = GridLayoutGroup.Axis.Horizontal;
        layout.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        layout.constraintCount = Model.Constants.SIDE_MAP_SIZE.x;
        layout.cellPrefab = TileTemplate();

        // Placed on the card while the layout sits on a child. The panel does nothing with the
        // tiles until Init is called and the layout reports that it is initialised.
        var panel = card.gameObject.AddComponent<MapPanel>();
        panel.gridLayout = layout;
        return panel;
    }

    /// <summary>
    /// Builds the pattern from which the layout makes its cells. The references stored in the tile
    /// point inside the pattern, so the icon and hover objects must remain its children for each
    /// copy to use its own.
    /// </summary>
    static MapTileUI TileTemplate()
    {
        var go = GameObject.CreateTemplate("MapTile");
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(56, 56);
        var bg = go.AddComponent<Image>();
        bg.color = FieldGrass;
        bg.cornerRadius = 4f;
        // Created before the icon, so a placed unit is drawn over the hover mark. Neither of them
        // takes the pointer, which leaves touches to the background image of the tile.
        var hover = UI.CreateImage("Hover", rt, new Color(1f, 1f, 1f, 0.22f));
        hover.rectTransform.Stretch();
        hover.cornerRadius = 4f;
        hover.borderWidth = 2f;
        hover.borderColor = new Color(1f, 1f, 1f, 0.75f);
        hover.raycastTarget = false;
        hover.gameObject.SetActive(false);
        var icon = UI.CreateImage("Icon", rt, Color.white);
        icon.rectTransform.Stretch(2f);
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        icon.gameObject.SetActive(false);
        var tile = go.AddComponent<MapTileUI>();
        tile.iconImg = icon;
        tile.hoverGO = hover.gameObject;
        return tile;
    }

    // ---------------------------------------------------------------- budget

    sealed class BudgetWidgets
    {
        /// <summary>
        /// The three arrays run in parallel: one index stands for one resource row in each of them.
        /// </summary>
        public readonly Text[] used = new Text[3];
        public readonly Text[] extra = new Text[3];
        public readonly BudgetBar[] bars = new BudgetBar[3];
        public Button reward;
        public GameObject rewardInfo;
        public Text rewardInfoText;
    }

    /// <summary>
    /// The card is 168 high and the picker starts at 180, so the two are 12 apart. Making this card
    /// taller means moving the picker's top as well.
    /// </summary>
    static BudgetWidgets BuildBudget(RectTransform column)
    {
        var w = new BudgetWidgets();
        var card = PanelKit.Rect("Budget", column, new Vector2(0, 0), new Vector2(1, 0), Vector2.Zero, new Vector2(0, 168), Vector2.Zero);
        PanelKit.Card(card);
        PanelKit.Label(PanelKit.Rect("Caption", card, Vector2.Zero, Vector2.Zero, new Vector2(16, 10), new Vector2(200, 30), Vector2.Zero),
            "BUDGET", UiTheme.CaptionSize, UiTheme.MutedText, TextAnchor.MiddleLeft, bold: true);

        // the video offer as one group, which the custom mode hides
        var offer = PanelKit.Rect("WatchVideoInfo", card, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-14, 8), new Vector2(360, 34),
            new Vector2(1, 0));
        // The group itself is handed out, so one SetActive call hides the text and the button
        // together. Of its 360 units the text takes 198 and the button 150, which leaves 12
        // between them.
        w.rewardInfo = offer.gameObject;
        w.rewardInfoText = PanelKit.Label(PanelKit.Rect("Info", offer, Vector2.Zero, new Vector2(0, 1), Vector2.Zero, new Vector2(198, 0), Vector2.Zero),
            "bonus for a video", UiTheme.CaptionSize, UiTheme.MutedText, TextAnchor.MiddleRight);
        w.reward = UI.CreateButton("RewardButton", offer, "+ Bonus", UiTheme.Secondary, UiTheme.TextColor, 16);
        ((RectTransform)w.reward.transform).Set(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0), Vector2.Zero, new Vector2(150, 0));
        w.reward.image.cornerRadius = 10f;

        for (int i = 0; i < 3; i++)
        {
            // Rows start at 50, 88 and 126. With a height of 34 the last one ends at 160, inside
            // the card's 168; a fourth row would not fit.
            float y = 50 + i * 38;
            var row = PanelKit.Rect("Row" + i, card, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, y), new Vector2(0, 34), Vector2.Zero);
            var icon = PanelKit.Fill(PanelKit.At("Icon", row, new Vector2(0, 0.5f), new Vector2(22, 22), new Vector2(28, 0)),
                PlacementArt.ResourceColor(i), raycast: false);
            icon.sprite = PlacementArt.ResourceIcon(i);
            PanelKit.Label(PanelKit.Rect("Name", row, Vector2.Zero, new Vector2(0, 1), new Vector2(48, 0), new Vector2(100, 0), Vector2.Zero),
                PlacementArt.ResourceName(i), UiTheme.CaptionSize, UiTheme.MutedText, TextAnchor.MiddleLeft);

            // Begins after the name, which ends at 148, and leaves 228 free at the right: 216 for
            // the two numbers and a gap of 12. In a column 596 wide the bar is 596 - 380 = 216
            // wide.
            var track = PanelKit.Rect("Bar", row, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(152, 0), new Vector2(-152 - 228, 12),
                new Vector2(0, 0.5f));
            PanelKit.Fill(track, Track, 6f, raycast: false);
            var fill = PanelKit.Fill(PanelKit.Full("Fill", track), UiTheme.Primary, 6f, raycast: false);
            // A filled image draws only the share given by fillAmount, counted from the left for
            // origin 0. At 0.25 a bar 216 wide shows 54 units; it starts empty.
            fill.type = Image.Type.Filled;
            fill.fillMethod = Image.FillMethod.Horizontal;
            fill.fillOrigin = 0;
            fill.fillAmount = 0f;
            var bar = track.gameObject.AddComponent<BudgetBar>();
            bar.fill = fill;
            bar.normalColor = PlacementArt.ResourceColor(i);
            w.bars[i] = bar;

            // Its right edge lies 66 from the card's edge, exactly where the extra text begins (12
            // + 54), so the numbers end in one line and the extra follows directly. Longer numbers
            // shrink to size 14 at the least to stay within 150.
            var used = PanelKit.Label(PanelKit.Rect("Used", row, new Vector2(1, 0), new Vector2(1, 1), new Vector2(-66, 0), new Vector2(150, 0),
                new Vector2(1, 0)), "0 / 0", UiTheme.BodySize, UiTheme.TextColor, TextAnchor.MiddleRight, bold: true);
            used.tabularDigits = true;
            used.resizeTextForBestFit = true;
            used.resizeTextMinSize = 14;
            used.resizeTextMaxSize = UiTheme.BodySize;
            w.used[i] = used;
            var extra = PanelKit.Label(PanelKit.Rect("Extra", row, new Vector2(1, 0), new Vector2(1, 1), new Vector2(-12, 0), new Vector2(54, 0),
                new Vector2(1, 0)), "", UiTheme.CaptionSize, UiTheme.MutedText, TextAnchor.MiddleLeft);
            extra.tabularDigits = true;
            w.extra[i] = extra;
        }
        return w;
    }

    // ---------------------------------------------------------------- picker

    /// <summary>
    /// The picker card (tabs, scrolling unit cards) in <paramref name="column"/> from 180 units below its
    /// top to 80 above its bottom, and its tooltip on <paramref name="screen"/>. The owner calls
    /// <see cref="DefendableSelectionPanel.Init"/> with the catalogue once it is ready.
    /// </summary>
    internal static (DefendableSelectionPanel, UnitTooltip) BuildPicker(RectTransform column, Transform screen)
    {
        // Starts 12 below the budget card and stops 80 above the column's end, where the actions
        // take 56, so 24 remain between them.
        var card = PanelKit.Rect("DefendableSelectionPanel", column, new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 180),
            new Vector2(0, -180 - 80), Vector2.Zero);
        PanelKit.Card(card);
        var picker = card.gameObject.AddComponent<DefendableSelectionPanel>();
        picker.defendableTilePrefab = CardTemplate();

        var pairs = new DefendableSelectionPanel.ButtonAndDefendableSelectionTab[2];
        string[] names = { "Basic", "Advanced" };
        int[] scrollNums = { BASIC_TAB_SCROLL_NUM, ADVANCED_TAB_SCROLL_NUM };
        for (int i = 0; i < 2; i++)
        {
            var button = UI.CreateButton(names[i] + "TabButton", card, names[i], UiTheme.Secondary, UiTheme.TextColor, 18);
            ((RectTransform)button.transform).Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(14 + i * 150, 12), new Vector2(140, 38));
            button.image.cornerRadius = 10f;
            var toggle = button.gameObject.AddComponent<ColorToggle>();
            toggle.img = button.image;
            // The true includes inactive objects. The whole screen is still switched off at this
            // point, so a search limited to active ones would not find the caption.
            toggle.label = button.GetComponentInChildren<Text>(true);

            // Begins at 58, under the buttons that end at 12 + 38 = 50, and leaves 6 free at the
            // card's bottom.
            var tabRt = PanelKit.Rect(names[i] + "Tab", card, Vector2.Zero, Vector2.One, new Vector2(0, 58), new Vector2(0, -64), Vector2.Zero);
            var scroll = UI.CreateScrollView("Scroll", tabRt);
            scroll.rectTransform().Stretch();
            scroll.scrollSensitivity = 48f;
            var content = scroll.content;
            var list = content.gameObject.AddComponent<VerticalLayoutGroup>();
            list.padding = new RectOffset(12, 12, 4, 12);
            list.spacing = 8f;
            // Cards keep the height of their template while their width follows the list, so the
            // template's width of 540 is only a starting value.
            list.childControlHeight = false;
            list.childForceExpandHeight = false;
            list.childControlWidth = true;
            list.childForceExpandWidth = true;
            // Lets the content grow with its cards, which is what gives the scroll view something
            // to scroll. Five cards need 4 + 5 * 86 + 4 * 8 + 12 = 478 units.
            var fitter = content.gameObject.AddComponent<ContentSizeFitter>();
            fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;

            var tab = tabRt.gameObject.AddComponent<DefendableSelectionTab>();
            tab.contentPanel = content;
            tab.scrollRect = scroll;
            tab.tabNumForScroll = scrollNums[i];
            scroll.onValueChanged.AddPersistentListener(tab.OnUpdateScrollPosition);
            AddScrollHint(tabRt, scroll);
            // Keeps each toggle with the tab it opens. This and the wiring above are done before
            // the second tab is switched off.
            pairs[i] = new DefendableSelectionPanel.ButtonAndDefendableSelectionTab(toggle, tab);
            // the picker shows the basic tab first; the advanced one waits for its button
            if (i > 0) tabRt.gameObject.SetActive(false);
        }
        picker.basicAndAdvanceSelectionTabs = pairs;

        // the tooltip lies over everything on the screen, and never takes the pointer
        var tipRt = PanelKit.Rect("UnitTooltip", screen, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(330, 150), Vector2.Zero);
        // The tooltip's parent is the screen and not the column. It is added after the column, so
        // it is drawn over everything in it, including the actions that Build adds to the column
        // later.
        var tipCard = PanelKit.Card(tipRt);
        tipCard.raycastTarget = false;
        var tipTitle = PanelKit.Label(PanelKit.Rect("Title", tipRt, Vector2.Zero, new Vector2(1, 0), new Vector2(16, 10), new Vector2(-32, 30),
            Vector2.Zero), "", UiTheme.BodySize, UiTheme.TextColor, TextAnchor.MiddleLeft, bold: true);
        var tipBody = PanelKit.Label(PanelKit.Rect("Body", tipRt, Vector2.Zero, Vector2.One, new Vector2(16, 44), new Vector2(-32, -54),
            Vector2.Zero), "", UiTheme.CaptionSize, UiTheme.MutedText, TextAnchor.UpperLeft);
        tipBody.lineSpacing = 1.25f;
        var tooltip = tipRt.gameObject.AddComponent<UnitTooltip>();
        tooltip.panel = tipRt;
        tooltip.titleTxt = tipTitle;
        tooltip.bodyTxt = tipBody;
        return (picker, tooltip);
    }

    /// <summary>A thin bar at the tab's right edge and a "more" fade at its bottom, shown while cards are hidden.</summary>
    static PickerScrollHint AddScrollHint(RectTransform tabRt, ScrollRect scroll)
    {
        // Four units wide and 3 from the right edge, so it covers the outermost 7. The fade below
        // stops 10 short of that edge and does not run over it.
        var track = PanelKit.Rect("ScrollBar", tabRt, new Vector2(1, 0), new Vector2(1, 1), new Vector2(-3, 4), new Vector2(4, -16),
            new Vector2(1, 0));
        PanelKit.Fill(track, new Color(1f, 1f, 1f, 0.08f), 2f, raycast: false);
        var thumb = PanelKit.Fill(PanelKit.Rect("Thumb", track, Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, 40), Vector2.Zero),
            new Color(1f, 1f, 1f, 0.45f), 2f, raycast: false);

        var fadeRt = PanelKit.Rect("MoreBelow", tabRt, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 0), new Vector2(-10, 40),
            new Vector2(0, 1));
        var fade = UI.CreateImage("Fade", fadeRt, Color.white, Sprite.Create(Fade));
        fade.rectTransform.Stretch();
        // The fade is the button's target graphic and has to receive the pointer for a press to
        // reach ScrollDown. While it is shown, the cards under these 40 units cannot be pressed
        // there.
        fade.raycastTarget = true;
        var more = UI.CreateText("More", fadeRt, PickerScrollHint.MORE_TEXT, UiTheme.CaptionSize, TextAnchor.LowerCenter, UiTheme.TextColor, bold: true);
        more.rectTransform.Stretch();
        more.rectTransform.offsetMax = new Vector2(0, -4);
        more.raycastTarget = false;
        var button = fadeRt.gameObject.AddComponent<Button>();
        button.targetGraphic = fade;

        // Sits on the tab and not on the track or the fade: both start inactive, and a component
        // on either would be switched off with it and could not bring it back.
        var hint = tabRt.gameObject.AddComponent<PickerScrollHint>();
        hint.scrollRect = scroll;
        hint.track = track;
        hint.thumb = thumb.rectTransform;
        hint.moreBelow = fadeRt.gameObject;
        button.onClick.AddPersistentListener(hint.ScrollDown);
        track.gameObject.SetActive(false);
        fadeRt.gameObject.SetActive(false);
        return hint;
    }

    /// <summary>
    /// Generated on first use and then shared by both tabs and by later builds of the scene, so it
    /// keeps the panel colour of that first time.
    /// </summary>
    static Texture2D _fade;
    // from clear at the top to the panel colour at the bottom
    static Texture2D Fade => _fade ??= Texture2D.Generate("picker_fade", 1, 32, (_, y) =>
    {
        var c = UiTheme.Panel;
        // Reaches 1 at row 26, so rows 26 to 31 are solid. The mostly squared curve keeps the
        // upper part faint: at row 13, a is 0.5 and the alpha is 0.25 * 0.97 + 0.015 = 0.2575.
        float a = Math.Clamp(y / 26f, 0f, 1f);
        return new Color(c.r, c.g, c.b, a * a * 0.97f + 0.03f * a);
    });

    /// <summary>
    /// Works only for components on UI objects; on a plain transform the cast throws.
    /// </summary>
    static RectTransform rectTransform(this Component c) => (RectTransform)c.transform;

    /// <summary>
    /// Uses the same value as minimum and preferred width, so the row cannot squeeze the button
    /// below it. A flexible share of 0 keeps that width, and a share above 0 takes up the space
    /// left over.
    /// </summary>
    static void Width(Component c, float preferred, float flexible)
    {
        var e = c.gameObject.AddComponent<LayoutElement>();
        e.preferredWidth = preferred;
        e.minWidth = preferred;
        e.flexibleWidth = flexible;
    }

    /// <summary>
    /// Builds the pattern for the unit cards. Creation order is drawing order: the contents come
    /// first, then the selection mark, the dimming and the lock, so a locked card is dimmed over
    /// all of its contents.
    /// </summary>
    static DefendableTileUI CardTemplate()
    {
        var go = GameObject.CreateTemplate("DefendableTile");
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(540, 86);
        var bg = go.AddComponent<Image>();
        bg.color = CardColor;
        bg.cornerRadius = 12f;
        var button = go.AddComponent<Button>();
        button.targetGraphic = bg;

        var iconBack = UI.CreateImage("IconBack", rt, FieldGrass);
        iconBack.rectTransform.Place(Anchor.Left, new Vector2(8, 0), new Vector2(72, 72), Anchor.Left);
        iconBack.cornerRadius = 10f;
        iconBack.raycastTarget = false;
        var icon = UI.CreateImage("Icon", iconBack.transform, Color.white);
        icon.rectTransform.Stretch(2f);
        icon.preserveAspect = true;
        icon.raycastTarget = false;

        var name = UI.CreateText("Name", rt, "", UiTheme.BodySize, TextAnchor.MiddleLeft, UiTheme.TextColor, bold: true);
        // Leaves 96 free on the left for the icon and 150 on the right, where the lock shows
        // padlock, coin and price.
        name.rectTransform.Set(Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(96, 10), new Vector2(-96 - 150, 32));

        var costs = new Text[3];
        for (int i = 0; i < 3; i++)
        {
            var chip = UI.CreateUIObject("Cost" + i, rt);
            // Chips start at 96, 192 and 288 with a width of 90, so they are 6 apart and line up
            // with the name above.
            chip.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(96 + i * 96, 48), new Vector2(90, 26));
            var ci = UI.CreateImage("Icon", chip, PlacementArt.ResourceColor(i), PlacementArt.ResourceIcon(i));
            ci.rectTransform.Place(Anchor.Left, Vector2.Zero, new Vector2(18, 18), Anchor.Left);
            ci.raycastTarget = false;
            var ct = UI.CreateText("Value", chip, "0", UiTheme.CaptionSize + 2, TextAnchor.MiddleLeft, UiTheme.TextColor);
            ct.rectTransform.Stretch();
            ct.rectTransform.offsetMin = new Vector2(24, 0);
            ct.tabularDigits = true;
            costs[i] = ct;
        }

        // The selection mark and the two overlays after it ignore the pointer, so the card's
        // button still gets the press, and all three start hidden.
        var selectedMark = UI.CreateImage("Selected", rt, new Color(0.949f, 0.706f, 0.255f, 0.10f));
        selectedMark.rectTransform.Stretch();
        selectedMark.cornerRadius = 12f;
        selectedMark.borderWidth = 3f;
        selectedMark.borderColor = UiTheme.Primary;
        selectedMark.raycastTarget = false;
        selectedMark.gameObject.SetActive(false);

        // too costly for this budget: dimmed, still selectable (the grid then says why it refuses)
        var cantFit = UI.CreateImage("CantFit", rt, new Color(0.04f, 0.06f, 0.09f, 0.55f));
        cantFit.rectTransform.Stretch();
        cantFit.cornerRadius = 12f;
        cantFit.raycastTarget = false;
        cantFit.gameObject.SetActive(false);

        // locked: the card dimmed, a padlock and the price at the right
        var lockGo = UI.CreateImage("Lock", rt, new Color(0.04f, 0.06f, 0.09f, 0.7f));
        lockGo.rectTransform.Stretch();
        lockGo.cornerRadius = 12f;
        lockGo.raycastTarget = false;
        var padlock = UI.CreateImage("Padlock", lockGo.transform, UiTheme.TextColor, PlacementArt.Padlock);
        // Measured from the right edge, the padlock covers 118 to 144, the coin 84 to 106 and the
        // price 8 to 80, all within the 150 that the name leaves free.
        padlock.rectTransform.Place(Anchor.Right, new Vector2(-118, 0), new Vector2(26, 26), Anchor.Right);
        padlock.raycastTarget = false;
        var coin = UI.CreateImage("Coin", lockGo.transform, UiTheme.Primary, PlacementArt.Coin);
        coin.rectTransform.Place(Anchor.Right, new Vector2(-84, 0), new Vector2(22, 22), Anchor.Right);
        coin.raycastTarget = false;
        var price = UI.CreateText("Price", lockGo.transform, "", UiTheme.BodySize, TextAnchor.MiddleLeft, UiTheme.Primary, bold: true);
        price.rectTransform.Place(Anchor.Right, new Vector2(-8, 0), new Vector2(72, 32), Anchor.Right);
        price.tabularDigits = true;
        lockGo.gameObject.SetActive(false);

        var tile = go.AddComponent<DefendableTileUI>();
        tile.img = icon;
        tile.nameTxt = name;
        tile.manPowerTxt = costs[0];
        tile.ability1Txt = costs[1];
        tile.ability2Txt = costs[2];
        tile.selectedEffectGO = selectedMark.gameObject;
        tile.lockEffectGO = lockGo.gameObject;
        tile.cantFitGO = cantFit.gameObject;
        tile.priceText = price;
        // Registered as a persistent listener because, in Unity, those are copied along with a
        // template and pointed at the copy's own component, while listeners added at run time are
        // not.
        button.onClick.AddPersistentListener(tile.OnClick);
        return tile;
    }

    // ---------------------------------------------------------------- actions

    sealed class ActionWidgets
    {
        /// <summary>
        /// The back button stands apart from the other three, which are children of levelOnly and
        /// disappear with it.
        /// </summary>
        public Button back, lastArmy, view, play;
        public Text backCaption;
        public GameObject levelOnly;
    }

    static ActionWidgets BuildActions(RectTransform column)
    {
        var a = new ActionWidgets();
        var row = PanelKit.Rect("Actions", column, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 56), new Vector2(0, 1));
        a.back = UI.CreateButton("CloseButton", row, "Back", UiTheme.Secondary, UiTheme.TextColor, 20);
        ((RectTransform)a.back.transform).Set(Vector2.Zero, new Vector2(0, 1), Vector2.Zero, Vector2.Zero, new Vector2(110, 0));
        // Looks among inactive objects too, as the screen is not switched on yet; Build later
        // writes "Done" or "Back" into this text.
        a.backCaption = a.back.GetComponentInChildren<Text>(true);

        // Starts 12 after the back button's 110 units. The back button is outside this group, so
        // the screen can still be left when the group is hidden.
        var levelOnly = PanelKit.Rect("BottomPanel", row, Vector2.Zero, Vector2.One, new Vector2(122, 0), new Vector2(-122, 0), Vector2.Zero);
        a.levelOnly = levelOnly.gameObject;
        // a row that closes up when the last-army button is hidden
        var layout = levelOnly.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = 12f;
        layout.childControlWidth = layout.childControlHeight = true;
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = true;
        a.lastArmy = UI.CreateButton("LoadLastMapButton", levelOnly, "Last army", UiTheme.Secondary, UiTheme.TextColor, 20);
        Width(a.lastArmy, 132, 0);
        a.view = UI.CreateButton("ViewMapButton", levelOnly, "View field", UiTheme.Secondary, UiTheme.TextColor, 20);
        Width(a.view, 132, 0);
        a.play = UI.CreatePrimaryButton("PlayButton", levelOnly, "Start battle");
        // The only button with a flexible share, so it takes the rest of the row. In a column 596
        // wide the group has 474: with all three buttons shown 186 remain for this one, and with
        // the last-army button hidden 330.
        Width(a.play, 160, 1);
        return a;
    }
}

/*
 * Assembles the level selection screen in code: Build makes the backdrop, canvas and controls,
 * then hands references to LevelSelectionPanel and LevelSelectionManager. Both components are
 * created before the buttons bound to their methods, and their fields are filled once the widgets
 * exist. BuildTileTemplate makes one LevelTileUI, with a padlock from BuildPadlock, and the panel
 * receives it as the prefab for level tiles. Offsets count rightwards and downwards from their
 * anchor, so a widget held inside the right or bottom edge has negative ones.
 */
namespace LevelSelection
{
    /// <summary>
    /// Builds "LevelSelectionMenu": the back button and title at the top left, the coins at the top
    /// right, the scrolling grid of square level tiles, and the video offer at the bottom right.
    /// </summary>
    public static class LevelSelectionScene
    {
        public const string NAME = Model.Constants.SCENE_LEVEL_SELECTION;
        /// <summary>
        /// Sets both the grid's fixed column count and the frame width worked out in Build, so the
        /// two stay in step when it changes.
        /// </summary>
        public const int COLUMNS = 6;
        public static readonly Vector2 TILE_SIZE = new(150, 150);
        const float SPACING = 20f;

        /// <summary>
        /// Build is passed as a delegate, not called here. The number beside it is the enum
        /// member's integer value, so renumbering SceneNames changes what is registered.
        /// </summary>
        public static void Register() => SceneManager.Register(NAME, (int)SceneNames.LevelSelectionMenu, Build);

        public static void Build(Scene scene)
        {
            Game.AppServices.EnsureCreated();
            // At 2 degrees per second of unscaled time the camera needs 180 seconds for a full
            // circle, slower than the default of 3.
            MainMenu.MenuBackdrop.Build(scene, spin: 2f);

            var canvas = UI.CreateCanvas("LevelSelectionCanvas");
            // the field behind stays a backdrop: dimmed, with a glass strip under the header
            PanelKit.Fill(PanelKit.Full("Dim", canvas.transform), new Color(0.05f, 0.07f, 0.1f, 0.45f), raycast: false);
            // The anchors span the top edge and the width delta is 0, so the strip follows the
            // canvas width; with pivot y at 0 its 92 units hang down from that edge.
            var header = PanelKit.Rect("Header", canvas.transform, Anchor.TopLeft, Anchor.TopRight, Vector2.Zero, new Vector2(0, 92), new Vector2(0.5f, 0f));
            PanelKit.Fill(header, UiTheme.Panel, raycast: false);
            var banner = PanelKit.Rect("BannerPanel", canvas.transform, Anchor.BottomLeft, Anchor.BottomRight, Vector2.Zero, new Vector2(0, 56), new Vector2(0.5f, 1f));
            PanelKit.Fill(banner, UiTheme.Panel, raycast: false);
            banner.gameObject.SetActive(false);
            // the levels and the video offer stay above the banner
            Transform root = BannerSpace.AddContentRoot(canvas.transform, banner.gameObject);

            // Has to exist before the back button, whose listener is bound to this instance. Its
            // template, hint, content and status fields are assigned further down.
            var panelGo = new GameObject("LevelSelectionPanel");
            var panel = panelGo.AddComponent<LevelSelectionPanel>();

            var back = ScreenKit.Button(root, "BackButton", "\u25C0  Menu", false, Anchor.TopLeft, new Vector2(24, 20), new Vector2(150, UiTheme.ButtonHeight));
            back.onClick.AddPersistentListener(panel.OnClickBack);
            ScreenKit.Label(root, "Title", "Campaign", UiTheme.HeadingSize + 4, UiTheme.TextColor, Anchor.TopLeft, new Vector2(200, 14),
                new Vector2(600, 44), bold: true);
            var hint = ScreenKit.Label(root, "Hint", LevelSelectionPanel.HINT, UiTheme.CaptionSize,
                UiTheme.MutedText, Anchor.TopLeft, new Vector2(200, 56), new Vector2(700, 24));
            ScreenKit.CoinDisplay(root);

            // Six tiles of 150 and the five gaps of 20 between them give 6 * 150 + 5 * 20 = 1000.
            // The frame adds 48, making 1048, which leaves room for the scroll view's inset of 12
            // on both sides.
            float width = COLUMNS * TILE_SIZE.X + (COLUMNS - 1) * SPACING;
            var frameRt = PanelKit.Rect("LevelsFrame", root, Anchor.Top, Anchor.Top, new Vector2(0, 100), new Vector2(width + 48, 520), Anchor.Top);
            PanelKit.Card(frameRt).raycastTarget = false;
            var scroll = UI.CreateScrollView("LevelsScroll", frameRt, vertical: true);
            var scrollRt = (RectTransform)scroll.transform;
            scrollRt.Stretch(12);
            scroll.movementType = ScrollRect.MovementType.Clamped;
            var grid = scroll.content.gameObject.AddComponent<GridLayoutGroup>();
            grid.cellSize = TILE_SIZE;
            grid.spacing = new Vector2(SPACING, SPACING);
            grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
            grid.constraintCount = COLUMNS;
            grid.childAlignment = TextAnchor.UpperCenter;
            grid.padding = new RectOffset(0, 0, 12, 12);
            // The content height follows the rows: 12 levels make two rows, so 12 + 150 + 20 + 150
            // + 12 = 344. The 300 set below is only a starting height.
            scroll.content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
            // content anchored to the top edge, so the first row shows first
            scroll.content.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 300));

            // Parented to the frame rather than the scroll content, so the grid does not lay it
            // out as a tile and it stays centred while the list scrolls.
            var status = ScreenKit.Label(frameRt, "Status", "Loading the levels...", UiTheme.BodySize, UiTheme.MutedText, Anchor.Center,
                Vector2.Zero, new Vector2(600, 40), TextAnchor.MiddleCenter);

            ScrollHint.Build(frameRt, scroll, Color.Hex("#1C2330"));

            panel.levelTilePrefab = BuildTileTemplate();
            panel._hintTxt = hint;
            // This object carries the grid, so a tile parented to it is placed in a cell and
            // counted in the scroll height.
            panel.contentPanel = scroll.content;
            panel._statusTxt = status;

            var manager = new GameObject("LevelSelectionManager").AddComponent<LevelSelectionManager>();
            // The left edge lies 24 + 230 = 254 units from the right and the caption ends at 266,
            // a gap of 12; a wider button needs the caption moved too.
            var video = ScreenKit.Button(root, "VideoButton", "\u25B6  Free coins", false, Anchor.BottomRight, new Vector2(-24, -28),
                new Vector2(230, UiTheme.ButtonHeight));
            video.onClick.AddPersistentListener(manager.CallAskPanelForWachVideo);
            manager._videoButton = video;
            // beside the button rather than above it: above, it ran into the levels frame's corner
            manager._videoCaption = ScreenKit.Label(root, "VideoCaption", "", UiTheme.CaptionSize, UiTheme.MutedText, Anchor.BottomRight,
                new Vector2(-266, -28), new Vector2(220, UiTheme.ButtonHeight), TextAnchor.MiddleRight);
            ScreenKit.Label(root, "BackHint", "Esc: back to the menu", UiTheme.CaptionSize, UiTheme.MutedText, Anchor.BottomLeft,
                new Vector2(24, -40), new Vector2(300, 22));
            manager._BannerPanel = null; // the banner space shows it, only while the banner is drawn
        }

        static readonly Color TileColor = Color.Hex("#243044");
        static readonly Color Gold = Color.Hex("#F2B441");

        /// <summary>A square tile: the number large in the middle, a padlock over a dimmed face while locked, a gold rim and check once won.</summary>
        static LevelTileUI BuildTileTemplate()
        {
            var go = GameObject.CreateTemplate("LevelTile");
            var rt = go.AddComponent<RectTransform>();
            rt.sizeDelta = TILE_SIZE;
            var face = go.AddComponent<Image>();
            face.color = TileColor;
            face.cornerRadius = UiTheme.PanelRadius;
            face.borderWidth = 1f;
            face.borderColor = UiTheme.PanelBorder;
            var button = go.AddComponent<Button>();
            button.targetGraphic = face;
            var tile = go.AddComponent<LevelTileUI>();
            button.onClick.AddPersistentListener(tile.OnClick);

            var caption = UI.CreateText("Caption", rt, "LEVEL", UiTheme.CaptionSize, TextAnchor.MiddleCenter, UiTheme.MutedText, bold: true);
            caption.rectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(0, 22));
            var number = UI.CreateText("Number", rt, "1", UiTheme.TitleSize + 4, TextAnchor.MiddleCenter, UiTheme.TextColor, bold: true);
            number.rectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(0, 8), Vector2.Zero);
            number.tabularDigits = true;

            // Both overlays stay active in the template. The viewModel setter of LevelTileUI
            // switches this one by Completed and the lock by Unlocked; a null level changes
            // neither.
            var done = UI.CreateUIObject("CompleteEffect", rt);
            done.Stretch();
            var rim = done.gameObject.AddComponent<Image>();
            rim.color = new Color(Gold.r, Gold.g, Gold.b, 0.12f);
            rim.cornerRadius = UiTheme.PanelRadius;
            rim.borderWidth = 3f;
            rim.borderColor = Gold;
            // The rim covers the whole face, so it must let the pointer through to the button
            // beneath.
            rim.raycastTarget = false;
            var check = UI.CreateImage("Check", done, Gold);
            check.rectTransform.Place(Anchor.TopRight, new Vector2(-8, 8), new Vector2(34, 34));
            // Half of the 34 unit side, which turns the square into a disc.
            check.cornerRadius = 17f;
            check.raycastTarget = false;
            var tick = UI.CreateText("Tick", check.transform, "\u2713", 24, TextAnchor.MiddleCenter, UiTheme.PrimaryText, bold: true);
            tick.rectTransform.Stretch();

            // Added after the number and the gold mark, so its dim layer draws over both.
            var locked = UI.CreateUIObject("Lock", rt);
            locked.Stretch();
            var dim = locked.gameObject.AddComponent<Image>();
            dim.color = new Color(0.04f, 0.05f, 0.08f, 0.7f);
            dim.cornerRadius = UiTheme.PanelRadius;
            dim.raycastTarget = false;
            BuildPadlock(locked);

            tile.lvlTxt = number;
            tile._lockGO = locked.gameObject;
            tile._completeEffect = done.gameObject;
            return tile;
        }

        /// <summary>
        /// Draws the padlock from two plain images in the tile's top right corner. The layer's name
        /// matters: LevelTileUI.Shake looks it up by PADLOCK and moves the whole overlay if it
        /// finds none.
        /// </summary>
        static void BuildPadlock(RectTransform overlay)
        {
            // its own layer over the dim, so a press on a locked tile can shake the padlock alone
            var parent = UI.CreateUIObject(LevelTileUI.PADLOCK, overlay);
            parent.Stretch();
            // A clear fill with a 4 unit border leaves only the outline, and a radius of half the
            // width rounds it into a loop.
            var shackle = UI.CreateImage("Shackle", parent, new Color(0f, 0f, 0f, 0f));
            shackle.rectTransform.Place(Anchor.TopRight, new Vector2(-14, 10), new Vector2(22, 24));
            shackle.cornerRadius = 11f;
            shackle.borderWidth = 4f;
            shackle.borderColor = UiTheme.MutedText;
            shackle.raycastTarget = false;
            // Drawn after the shackle to hide its lower end: the shackle spans 10 to 34 down and
            // the body starts at 24. Both are centred 25 units from the right edge, 14 + 11 and 10
            // + 15.
            var body = UI.CreateImage("Body", parent, UiTheme.MutedText);
            body.rectTransform.Place(Anchor.TopRight, new Vector2(-10, 24), new Vector2(30, 24));
            body.cornerRadius = 5f;
            body.raycastTarget = false;
        }
    }
}

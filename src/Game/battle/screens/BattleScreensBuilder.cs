/*
 * Assembles the battle's screen objects in code and wires them to their panel components. Build is
 * the entry point: it makes the canvas, puts a UIManager on it, has one private method construct
 * each panel under a shared content root, then hands the finished panels to that UIManager. Each
 * panel method adds the panel's component, binds the buttons to its handlers and ends by
 * deactivating the object. The result card needs the most work: its rows are stacked by a layout
 * group, and its header pictures are drawn pixel by pixel by Crest and InStar. GameOverPanel calls
 * RowButton again later, when another feature adds a button to the card.
 */
namespace Game
{
    /// <summary>
    /// Builds the battle's screens on their own canvas above the controls: the intro overlay (skip at
    /// the bottom right), the in-game strip (pause at the top left, the battle's name at the top
    /// centre), the pause menu, the game-over card, the map-only strip and the banner placeholder.
    /// Every panel starts hidden; <see cref="UIManager"/> shows them as the battle goes.
    /// </summary>
    public static class BattleScreensBuilder
    {
        public const int SORT_ORDER = 10;
        /// <summary>Width of the result card's rows (the card is this plus its padding).</summary>
        public const float CONTENT_WIDTH = 672f;

        /// <summary>
        /// Filled on first read and then kept in statics, so later calls to Build share the same
        /// two sprites instead of drawing the textures again.
        /// </summary>
        static Sprite _win, _lose;

        /// <summary>The two header pictures: a gold crest with a star for a win, a dark red one for a loss.</summary>
        public static Sprite WinHeader => _win ??= Crest("WinHeader", UiTheme.Primary, Color.Hex("#FFE3A3"), star: true);
        public static Sprite LoseHeader => _lose ??= Crest("LoseHeader", Color.Hex("#8E2F2A"), Color.Hex("#D8423A"), star: false);

        /// <summary>
        /// The order matters: the banner exists before the content root, which is built around it,
        /// and the panels exist before SetReferences receives them. The base map is not touched
        /// here, only passed on to the UIManager.
        /// </summary>
        public static UIManager Build(GameObject baseMap)
        {
            var canvas = UI.CreateCanvas("BattleScreens", SORT_ORDER);
            var ui = canvas.gameObject.AddComponent<UIManager>();

            // The anchors span the parent's bottom edge, so the width of 0 means no difference
            // from the parent's width; only the height of 56 is a real size.
            var banner = PanelKit.Rect("BannerPanel", canvas.transform, Anchor.BottomLeft, Anchor.BottomRight, Vector2.Zero, new Vector2(0, 56), new Vector2(0.5f, 1f));
            PanelKit.Fill(banner, UiTheme.Panel, raycast: false);
            banner.gameObject.SetActive(false);
            // the strip shows only under a banner actually drawn, and the screens stay above it
            Transform root = BannerSpace.AddContentRoot(canvas.transform, banner.gameObject, shrinkEvenly: false);

            var intro = BuildIntro(root);
            var gamePlay = BuildGamePlay(root);
            var navigation = BuildNavigation(root);
            var pause = BuildPause(root);
            var gameOver = BuildGameOver(root);
            ui.SetReferences(gameOver, navigation, gamePlay, pause, intro, baseMap, null);
            return ui;
        }

        static IntroPanel BuildIntro(Transform root)
        {
            var panel = PanelKit.Full("IntroPanel", root);
            // The component comes before the button because the listener below is bound to a
            // method of this very instance. The other panel methods keep the same order.
            var intro = panel.gameObject.AddComponent<IntroPanel>();
            var skip = ScreenKit.Button(panel, "SkipButton", "Skip intro  \u25B6", true, Anchor.BottomRight, new Vector2(-32, -32), new Vector2(220, UiTheme.ButtonHeight));
            skip.onClick.AddPersistentListener(intro.OnClickCancel);
            // The same x offset and width as the button keep the hint centred over it, 62 higher.
            // A taller button needs a larger gap. Offsets grow downward, so the negative y values
            // lift both off the bottom edge.
            ScreenKit.Label(panel, "SkipHint", "or press Space", UiTheme.CaptionSize, UiTheme.TextColor, Anchor.BottomRight,
                new Vector2(-32, -94), new Vector2(220, 22), TextAnchor.MiddleCenter);
            panel.gameObject.SetActive(false);
            return intro;
        }

        static GamePlayPanel BuildGamePlay(Transform root)
        {
            var panel = PanelKit.Full("GamePlayPanel", root);
            var strip = panel.gameObject.AddComponent<GamePlayPanel>();
            // The button ends at 24 + 150 = 174 from the left, which leaves 16 before the label
            // card at 190. Widening it means moving the card.
            var pause = ScreenKit.Button(panel, "PauseButton", "II  Pause", false, Anchor.TopLeft, new Vector2(24, 20), new Vector2(150, UiTheme.ButtonHeight));
            pause.onClick.AddPersistentListener(strip.OnClickPause);
            // beside the pause button: the top right belongs to the speed and survivor strip
            var labelRt = PanelKit.Rect("LevelLabel", panel, Anchor.TopLeft, Anchor.TopLeft, new Vector2(190, 20), new Vector2(220, 56), Anchor.TopLeft);
            // The card is only a backdrop; as a raycast target it would catch presses meant for
            // whatever lies beneath it.
            PanelKit.Card(labelRt).raycastTarget = false;
            var title = PanelKit.Label(labelRt, "", UiTheme.BodySize + 2, UiTheme.TextColor, bold: true);
            // The label is built empty and its text is left to the panel, which gets its reference
            // here.
            strip._titleTxt = title;
            panel.gameObject.SetActive(false);
            return strip;
        }

        static MapNavigationPanel BuildNavigation(Transform root)
        {
            var panel = PanelKit.Full("MapNavigationPanel", root);
            var nav = panel.gameObject.AddComponent<MapNavigationPanel>();
            var back = ScreenKit.Button(panel, "BackButton", "\u25C0  Back", false, Anchor.TopLeft, new Vector2(24, 20), new Vector2(150, UiTheme.ButtonHeight));
            back.onClick.AddPersistentListener(nav.OnClickBack);
            var labelRt = PanelKit.Rect("Label", panel, Anchor.Top, Anchor.Top, new Vector2(0, 20), new Vector2(520, 52), Anchor.Top);
            PanelKit.Card(labelRt).raycastTarget = false;
            PanelKit.Label(labelRt, "Viewing the battlefield  \u2022  Esc to go back", UiTheme.BodySize, UiTheme.TextColor);
            panel.gameObject.SetActive(false);
            return nav;
        }

        static PausePanel BuildPause(Transform root)
        {
            // The component goes on the outer panel and the widgets on the card inside it, so
            // deactivating the panel hides the card as well.
            var (panel, card) = ScreenKit.Modal(root, "PausePanel", new Vector2(440, 384));
            var pause = panel.gameObject.AddComponent<PausePanel>();
            ScreenKit.Label(card, "Title", "PAUSED", UiTheme.TitleSize, UiTheme.TextColor, Anchor.Top, new Vector2(0, 28), new Vector2(380, 60),
                TextAnchor.MiddleCenter, bold: true);
            // The keys are named only as text; this builder binds clicks alone. If the keys
            // change, this line and the hints on the intro and map strips must change too.
            ScreenKit.Label(card, "Hint", "The battle waits for you. P or Esc resumes.", UiTheme.CaptionSize, UiTheme.MutedText, Anchor.Top,
                new Vector2(0, 92), new Vector2(380, 24), TextAnchor.MiddleCenter);
            // The three buttons start at 140, 212 and 284, a step of 72, so they would overlap if
            // ButtonHeight reached 72.
            var resume = ScreenKit.Button(card, "ResumeButton", "Resume", true, Anchor.Top, new Vector2(0, 140), new Vector2(300, UiTheme.ButtonHeight));
            resume.onClick.AddPersistentListener(pause.OnClickResume);
            var reset = ScreenKit.Button(card, "RestartButton", "Restart", false, Anchor.Top, new Vector2(0, 212), new Vector2(300, UiTheme.ButtonHeight));
            reset.onClick.AddPersistentListener(pause.OnClickReset);
            var exit = ScreenKit.Button(card, "ExitButton", "Exit to menu", false, Anchor.Top, new Vector2(0, 284), new Vector2(300, UiTheme.ButtonHeight),
                background: UiTheme.Destructive);
            exit.onClick.AddPersistentListener(pause.OnClickExit);
            pause._resetBtn = reset.gameObject;
            panel.gameObject.SetActive(false);
            return pause;
        }

        static GameOverPanel BuildGameOver(Transform root)
        {
            var panel = PanelKit.Full("GameOverPanel", root);
            PanelKit.Fill(panel, PanelKit.Backdrop);
            // The width is CONTENT_WIDTH plus the side padding, 672 + 24 + 24 = 720. The height of
            // 400 is only a starting value, since the fitter below replaces it with the height of
            // the rows.
            var card = PanelKit.At(PanelKit.CARD, panel, Anchor.Center, new Vector2(720, 400));
            PanelKit.Card(card);
            var layout = card.gameObject.AddComponent<VerticalLayoutGroup>();
            layout.childAlignment = TextAnchor.UpperCenter;
            // Rows keep the sizes they are created with and stack in creation order, so moving a
            // block of code moves its row. An inactive row takes no room: hiding the reward group
            // shortens the card by 60 plus the 4 spacing.
            layout.childControlWidth = layout.childControlHeight = false;
            layout.childForceExpandWidth = layout.childForceExpandHeight = false;
            layout.spacing = 4f;
            layout.padding = new RectOffset(24, 24, 18, 22);
            card.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;

            // The layout group positions every row, so the zero offset here, as in the rows below,
            // has no effect.
            var headerRt = PanelKit.Rect("Header", card, Anchor.Top, Anchor.Top, Vector2.Zero, new Vector2(76, 76));
            var header = PanelKit.Fill(headerRt, Color.white, raycast: false);
            // A starting picture only; GameOverPanel swaps it according to the outcome.
            header.sprite = WinHeader;
            header.preserveAspect = true;

            var title = RowText(card, "Title", UiTheme.TitleSize, UiTheme.Primary, 56, bold: true);
            var message = RowText(card, "Message", UiTheme.BodySize + 2, UiTheme.TextColor, 28);
            var levelInfo = RowText(card, "LevelNumberInfo", UiTheme.BodySize, UiTheme.MutedText, 28);

            var coinRow = PanelKit.Rect("CoinLine", card, Anchor.Top, Anchor.Top, Vector2.Zero, new Vector2(CONTENT_WIDTH, 48));
            var coinImageRt = PanelKit.Rect("CoinImage", coinRow, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-70, 0), new Vector2(40, 40));
            PanelKit.Fill(coinImageRt, Color.white, raycast: false).sprite = RewardArt.CoinSprite;
            var coinsRt = PanelKit.Rect("CoinsText", coinRow, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(62, 0), new Vector2(180, 48));
            var coins = PanelKit.Label(coinsRt, "+ 0", UiTheme.HeadingSize + 4, UiTheme.Primary, TextAnchor.MiddleLeft, bold: true);
            coins.tabularDigits = true;

            // The offer has a row of its own so that GameOverPanel can hide it whole, when no
            // coins were paid, no video is available or the coins are already doubled.
            var rewardGroup = PanelKit.Rect("RewardGroup", card, Anchor.Top, Anchor.Top, Vector2.Zero, new Vector2(CONTENT_WIDTH, 60));
            var gameOver = panel.gameObject.AddComponent<GameOverPanel>();
            var doubleBtn = ScreenKit.Button(rewardGroup, "DoubleButton", "\u25B6  Watch a video to double your coins", false, Anchor.Center,
                Vector2.Zero, new Vector2(440, UiTheme.ButtonHeight));
            doubleBtn.onClick.AddPersistentListener(gameOver.OnClickDouble);

            var stats = PanelKit.Rect("StatsArea", card, Anchor.Top, Anchor.Top, Vector2.Zero, new Vector2(CONTENT_WIDTH, 0));

            var row = PanelKit.Rect("Buttons", card, Anchor.Top, Anchor.Top, Vector2.Zero, new Vector2(CONTENT_WIDTH, UiTheme.ButtonHeight + 12));
            var rowLayout = row.gameObject.AddComponent<HorizontalLayoutGroup>();
            rowLayout.childAlignment = TextAnchor.MiddleCenter;
            rowLayout.spacing = 12f;
            // the buttons share the row, so one more (a replay, say) still fits the card
            rowLayout.childControlWidth = true;
            // Without expansion the buttons stop at their preferred width: three take 3 * 180 + 2
            // * 12 = 564 of the 672. A fourth would need 756, so each shrinks to (672 - 36) / 4 =
            // 159. At the minimum of 110 five still fit (598), but six do not (720).
            rowLayout.childForceExpandWidth = false;
            rowLayout.childControlHeight = rowLayout.childForceExpandHeight = false;
            var next = RowButton(row, "Next Level  \u25B6", primary: true);
            next.name = "NextLevelButton";
            next.onClick.AddPersistentListener(gameOver.OnClickNextLevel);
            var retry = RowButton(row, "Retry", primary: false);
            retry.name = "RetryButton";
            retry.onClick.AddPersistentListener(gameOver.OnClickRetry);
            // Home is created last, and AddButton inserts at Home's index, so added buttons land
            // before it.
            var home = RowButton(row, "Home", primary: false);
            home.name = "HomeButton";
            home.onClick.AddPersistentListener(gameOver.OnClickHome);

            // the balance the battle just paid into, counting up in the corner, under the battle's own top strip
            ScreenKit.CoinDisplay(panel, new Vector2(0, 100));

            // The header array must hold the win picture first and the loss second: GameOverPanel
            // picks index 0 or 1 by outcome and ignores an array of any other length.
            gameOver.SetWidgets(title, message, coins, levelInfo, rewardGroup.gameObject, next, retry, home, coinImageRt.gameObject,
                header, new[] { WinHeader, LoseHeader }, stats, row);
            // SetWidgets has no parameter for this row. Left unset, the row would stay active with
            // its coin and figure hidden, leaving a blank band in the card.
            gameOver._coinRow = coinRow.gameObject;
            gameOver.Anim = PanelKit.AddShowHideAnimator(panel.gameObject);
            panel.gameObject.SetActive(false);
            return gameOver;
        }

        /// <summary>
        /// Best fit shrinks a long text from the given size down to 14 to keep it inside the fixed
        /// row, so the row height never depends on the wording.
        /// </summary>
        static Text RowText(RectTransform card, string name, int size, Color color, float height, bool bold = false)
        {
            var rt = PanelKit.Rect(name, card, Anchor.Top, Anchor.Top, Vector2.Zero, new Vector2(CONTENT_WIDTH, height));
            var t = PanelKit.Label(rt, "", size, color, bold: bold);
            t.resizeTextForBestFit = true;
            t.resizeTextMinSize = 14;
            t.resizeTextMaxSize = size;
            return t;
        }

        /// <summary>A button sized for the game-over card's row.</summary>
        internal static Button RowButton(Transform row, string caption, bool primary)
        {
            var b = primary ? UI.CreatePrimaryButton(caption, row, caption) : UI.CreateButton(caption, row, caption);
            ((RectTransform)b.transform).sizeDelta = new Vector2(180, UiTheme.ButtonHeight);
            // at most 180 wide, narrower when the row holds more
            var element = b.gameObject.AddComponent<LayoutElement>();
            // The row's layout takes the width from this element, while the height still comes
            // from the sizeDelta above, because the row does not control heights.
            element.preferredWidth = 180f;
            element.minWidth = 110f;
            return b;
        }

        // a shield outline: straight sides on top, curving to a point below; a star or a cross inside
        static Sprite Crest(string name, Color fill, Color rim, bool star)
        {
            const int size = 96;
            var tex = Texture2D.Generate(name, size, size, (x, y) =>
            {
                // The added half samples pixel centres, which makes the picture symmetric: columns
                // 0 and 95 give about -0.99 and +0.99.
                float u = (x + 0.5f) / size * 2f - 1f;      // -1..1 across
                float v = (y + 0.5f) / size;                  // 0 top .. 1 bottom (either way reads as a badge)
                // Half the shield's width at this height: constant down to 0.55, then falling as a
                // square root to 0 at 0.97. At v = 0.76 it is 0.86 * sqrt(0.5), about 0.61. The
                // Max keeps the root's argument from going negative below the point.
                float half = v < 0.55f ? 0.86f : 0.86f * MathF.Sqrt(Math.Max(0f, 1f - (v - 0.55f) / 0.42f));
                if (v < 0.06f || v > 0.97f || MathF.Abs(u) > half) return Color.clear;
                // The rim is measured along the row, about 5 pixels on each side. Near the point,
                // where half drops below 0.1, the whole row is rim.
                bool edge = MathF.Abs(u) > half - 0.1f || v < 0.12f;
                if (edge) return rim;
                // Doubling brings v to the same scale as u, so the mark is not squashed. Its
                // centre sits at 0.45, a little above the middle, in the wide part of the shield.
                float cx = u, cy = (v - 0.45f) * 2f;
                // The cross is the set of points near either diagonal, where |cx| and |cy| differ
                // by less than 0.1, cut off at 0.4 from the centre.
                bool mark = star ? InStar(cx, cy, 0.5f) : MathF.Abs(MathF.Abs(cx) - MathF.Abs(cy)) < 0.1f && MathF.Abs(cx) < 0.4f;
                return mark ? (star ? Color.white : rim) : fill;
            });
            var sprite = Sprite.Create(tex);
            sprite.name = name;
            return sprite;
        }

        // a five-pointed star, point up: inside when the point is inside the ten-sided outline
        static bool InStar(float x, float y, float r)
        {
            const int points = 5;
            var outline = new Vector2[points * 2];
            for (int i = 0; i < outline.Length; i++)
            {
                // Even corners are tips at r and odd ones are notches at 0.45 r, 36 degrees apart.
                // Corner 0 is (0, -r), which points up because y grows downward.
                float radius = i % 2 == 0 ? r : r * 0.45f;
                float angle = MathF.PI * i / points;
                outline[i] = new Vector2(radius * MathF.Sin(angle), -radius * MathF.Cos(angle));
            }
            bool inside = false;
            // j trails i by one and starts at the last corner, so the edge that closes the outline
            // is tested too.
            for (int i = 0, j = outline.Length - 1; i < outline.Length; j = i++)
            {
                var a = outline[i];
                var b = outline[j];
                // Counts the edges crossed by a ray running right from the point; an odd count
                // means inside. From the centre it crosses one edge. The first test passes only
                // edges whose ends lie on different sides of y, so the division never meets a
                // horizontal edge, and a corner exactly at y is not counted twice.
                if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
            }
            return inside;
        }
    }
}

/*
 * Assembles the main menu in code and wires it to one UIManager, which Build creates first because
 * nearly all the buttons bind to its methods. The rewards card, settings and information panels
 * come from helper methods that return the objects Build still needs, and the last lines of Build
 * store those in the manager's fields. MenuColumnFit receives the left column's widgets and
 * rearranges them when the height is short, so the positions given here are its roomy layout.
 * Offsets count rightwards and downwards from the anchor.
 */
namespace MainMenu
{
    /// <summary>
    /// Builds "MainMenu": the turning battlefield behind, the title and the level line at the top left,
    /// the campaign, quick start and custom battle buttons stacked at the left, the coins at the top
    /// right, the rewards card at the right (daily reward, free coins with their countdown, coins for a
    /// video), small round buttons for settings, information, rating and more games, and the settings,
    /// information and daily reward panels, which start hidden.
    /// </summary>
    public static class MainMenuScene
    {
        public const string NAME = Model.Constants.SCENE_MAIN;
        /// <summary>
        /// One hour, 60 * 60, handed to the hourly coin panel as its interval.
        /// </summary>
        public const int HOURLY_INTERVAL_SECONDS = 3600;

        /// <summary>
        /// Registers Build as a delegate under both the scene name and the integer value of its
        /// enum member; the menu is not built by this call itself.
        /// </summary>
        public static void Register() => SceneManager.Register(NAME, (int)SceneNames.MainMenu, Build);

        public static void Build(Scene scene)
        {
            Game.AppServices.EnsureCreated();
            MenuBackdrop.Build(scene);

            // Two levels are used below: the content goes under root, while the banner strip hangs
            // directly on the canvas, outside the area that is kept clear of it.
            var canvas = UI.CreateCanvas("MainMenuCanvas");
            Transform root = BannerSpace.AddContentRoot(canvas.transform, pinLeft: true); // clear of the banner
            // The manager sits on its own object, outside the canvas, and MenuColumnFit is added
            // to the same object later.
            var menuGo = new GameObject("MainMenuUIManager");
            var menu = menuGo.AddComponent<UIManager>();

            // a dark wash behind the left column keeps the white text readable over the bright field
            var wash = PanelKit.Rect("LeftWash", root, Anchor.TopLeft, Anchor.BottomLeft, Vector2.Zero, new Vector2(470, 0), new Vector2(0, 0.5f));
            PanelKit.Fill(wash, new Color(0.07f, 0.09f, 0.13f, 0.72f), raycast: false);

            ScreenKit.Label(root, "Title", "BATTLEGRID", UiTheme.TitleSize + 8, UiTheme.TextColor, Anchor.TopLeft, new Vector2(48, 40),
                new Vector2(420, 64), bold: true);
            // Starts empty; the manager gets the label as _levelTxt at the end of Build.
            var levelLine = ScreenKit.Label(root, "LevelLine", "", UiTheme.BodySize, UiTheme.Primary, Anchor.TopLeft, new Vector2(50, 106),
                new Vector2(420, 30));
            var tagline = ScreenKit.Label(root, "Tagline", "Lay out an army. Watch it fight.", UiTheme.CaptionSize, UiTheme.MutedText, Anchor.TopLeft,
                new Vector2(50, 138), new Vector2(420, 22));

            // The three main buttons are 60 high and 76 apart, at 196, 272 and 348, which leaves
            // gaps of 16. The last ends at 408, and the hint below runs from 420 to 442.
            // MenuColumnFit.ROOMY_HEIGHT is built on that 442, so moving the stack means changing
            // that constant as well.
            var campaign = ScreenKit.Button(root, "CampaignButton", "Campaign", true, Anchor.TopLeft, new Vector2(48, 196), new Vector2(340, 60), fontSize: 26);
            campaign.onClick.AddPersistentListener(menu.OnClickLevel);
            var quick = ScreenKit.Button(root, "QuickStartButton", "Quick Start", true, Anchor.TopLeft, new Vector2(48, 272), new Vector2(340, 60), fontSize: 26);
            quick.onClick.AddPersistentListener(menu.OnClickQuickStart);
            var custom = ScreenKit.Button(root, "CustomButton", "Custom Battle", true, Anchor.TopLeft, new Vector2(48, 348), new Vector2(340, 60), fontSize: 26);
            custom.onClick.AddPersistentListener(menu.OnClickCustom);
            var quickHint = ScreenKit.Label(root, "QuickHint", "Quick Start opens the next level you have not won.", UiTheme.CaptionSize, UiTheme.MutedText,
                Anchor.TopLeft, new Vector2(50, 420), new Vector2(400, 22));

            // The -96 of the four round buttons is also ROUND_Y_ROOMY in MenuColumnFit. Its first
            // Fit writes that constant over the value here, so a change in this place alone does
            // not last. The x positions are kept, 100 units apart.
            var settingsBtn = ScreenKit.RoundButton(root, "SettingsButton", "\u2022\u2022\u2022", "Settings", Anchor.BottomLeft, new Vector2(60, -96));
            settingsBtn.onClick.AddPersistentListener(menu.OnClickSettings);
            var infoBtn = ScreenKit.RoundButton(root, "InfoButton", "i", "How to play", Anchor.BottomLeft, new Vector2(160, -96));
            infoBtn.onClick.AddPersistentListener(menu.OnClickInfo);
            var rateBtn = ScreenKit.RoundButton(root, "RateButton", "\u2605", "Rate us", Anchor.BottomLeft, new Vector2(260, -96));
            rateBtn.onClick.AddPersistentListener(menu.OnClickRate);
            var moreBtn = ScreenKit.RoundButton(root, "MoreAppsButton", "+", "More games", Anchor.BottomLeft, new Vector2(360, -96));
            moreBtn.onClick.AddPersistentListener(menu.OnClickMoreApps);

            // These fields have to be filled before the component's Start, which records the
            // present positions as the roomy layout to return to. With three buttons the layout is
            // roomy from a height of 610, compact with the hint from 518, and without the hint
            // below that.
            var fit = menuGo.AddComponent<MenuColumnFit>();
            // The content root rather than the full canvas, so the height measured is that of the
            // area the column really lies in.
            fit._canvas = (RectTransform)root;
            // ScreenKit.Label returns the text, which sits inside a holder object; the holder is
            // what has to be hidden, and for the hint below also moved.
            fit._tagline = tagline.transform.parent.gameObject;
            fit._hint = (RectTransform)quickHint.transform.parent;
            // Order counts: in the compact layout button i goes to 146 + 64 * i, so these land at
            // 146, 210 and 274 from top to bottom.
            fit._buttons = new List<RectTransform> { (RectTransform)campaign.transform, (RectTransform)quick.transform, (RectTransform)custom.transform };
            fit._roundButtons = new List<RectTransform>
            {
                (RectTransform)settingsBtn.transform, (RectTransform)infoBtn.transform, (RectTransform)rateBtn.transform, (RectTransform)moreBtn.transform,
            };

            // Pivot y of 1 is the lower edge, so the line ends 14 units above the bottom whatever
            // its height.
            var version = ScreenKit.Label(root, "Version", "", UiTheme.CaptionSize, UiTheme.MutedText, Anchor.BottomLeft, new Vector2(48, -14),
                new Vector2(200, 22), pivot: new Vector2(0, 1));
            ScreenKit.Label(root, "BackHint", "Esc: quit", UiTheme.CaptionSize, UiTheme.MutedText, Anchor.BottomLeft, new Vector2(300, -14),
                new Vector2(150, 22), TextAnchor.MiddleRight, pivot: new Vector2(0, 1));

            ScreenKit.CoinDisplay(root);
            // The daily reward button comes back unwired; its listener is added near the end of
            // Build.
            var dailyOpen = BuildRewardsCard(root, menu);

            // The panels are built after the column and the rewards card, so as later siblings
            // they draw over them when opened.
            var settings = BuildSettings(root, menu, out var slider, out var toggle, out var revoke);
            var info = BuildInfo(root, menu);
            var daily = DailyRewardPanelBuilder.Build(root);

            // A full-width strip along the bottom edge, 56 units high and hidden at first. It is
            // made after the content root, so it reaches BannerSpace through its placeholder field
            // below instead of as an argument.
            var banner = PanelKit.Rect("BannerPanel", canvas.transform, Anchor.BottomLeft, Anchor.BottomRight, Vector2.Zero, new Vector2(0, 56), new Vector2(0.5f, 1f));
            PanelKit.Fill(banner, UiTheme.Panel, raycast: false);
            banner.gameObject.SetActive(false);

            dailyOpen.onClick.AddPersistentListener(menu.OnClickDailyReward);
            menu.moreAppsBtn = moreBtn.gameObject;
            menu.infoPanel = info;
            menu.settngGo = settings;
            menu._dailyRewardPanel = daily;
            menu._levelTxt = levelLine;
            menu._volumeSlider = slider;
            menu.versionText = version;
            menu._musicToggle = toggle;
            canvas.GetComponent<BannerSpace>().placeholder = banner.gameObject; // shown only under a banner drawn
            menu.GDPR_RevokeConsent_Btn = revoke;
        }

        /// <summary>
        /// Fills the card from top to bottom at fixed offsets and returns the daily reward button.
        /// The inner width is 312, the card's 360 less 24 on each side. The tightest gap below a
        /// button is 60 units, from the video button at 308 to its caption at 368, so a
        /// UiTheme.ButtonHeight above 60 would make them overlap.
        /// </summary>
        static Button BuildRewardsCard(Transform root, UIManager menu)
        {
            var card = PanelKit.Rect("RewardsCard", root, Anchor.TopRight, Anchor.TopRight, new Vector2(-24, 96), new Vector2(360, 404), Anchor.TopRight);
            PanelKit.Card(card);
            ScreenKit.Label(card, "Title", "Rewards", UiTheme.HeadingSize, UiTheme.TextColor, Anchor.TopLeft, new Vector2(24, 16), new Vector2(300, 40), bold: true);

            var daily = ScreenKit.Button(card, "DailyRewardButton", "Daily reward", false, Anchor.TopLeft, new Vector2(24, 68), new Vector2(312, UiTheme.ButtonHeight));

            // free coins each hour: what the button pays, and the countdown while it waits
            var hourlyGo = new GameObject("HourlyFreeCoinPanel");
            // The RectTransform is added before parenting, and the false argument keeps local
            // values instead of preserving the world position; Place then sets the final
            // rectangle.
            var hourlyRt = hourlyGo.AddComponent<RectTransform>();
            hourlyRt.SetParent(card, false);
            // headed apart from the daily reward above: a second, separate way to earn coins
            ScreenKit.Label(card, "HourlyHeading", "Free coins every hour", UiTheme.CaptionSize, UiTheme.MutedText, Anchor.TopLeft,
                new Vector2(24, 136), new Vector2(312, 22), bold: true);
            // Children use offsets inside this 130 unit box: text from 0 to 30, the button from
            // 36, the countdown from 98 to 122. The heading belongs to the card, so it does not
            // move or hide with this box.
            hourlyRt.Place(Anchor.TopLeft, new Vector2(24, 162), new Vector2(312, 130));
            var hourly = hourlyGo.AddComponent<HourlyFreeCoinPanel>();
            var about = ScreenKit.Label(hourlyRt, "RewardText", "", UiTheme.BodySize, UiTheme.TextColor, Anchor.TopLeft, Vector2.Zero, new Vector2(312, 30));
            var collect = ScreenKit.Button(hourlyRt, "CollectButton", "Collect free coins", true, Anchor.TopLeft, new Vector2(0, 36), new Vector2(312, UiTheme.ButtonHeight));
            collect.onClick.AddPersistentListener(hourly.CollectReward);
            var timer = ScreenKit.Label(hourlyRt, "Timer", "", UiTheme.CaptionSize + 2, UiTheme.MutedText, Anchor.TopLeft, new Vector2(0, 98), new Vector2(312, 24));
            // Digits of equal width keep the countdown from shifting sideways as it ticks.
            timer.tabularDigits = true;
            hourly._timeInterval = HOURLY_INTERVAL_SECONDS;
            hourly._rewardCoins = 20;
            hourly._timerTxt = timer;
            hourly._RewardAbontText = about;
            hourly._rewardBtn = collect;

            var video = ScreenKit.Button(card, "VideoRewardButton", "\u25B6  Coins for a video", false, Anchor.TopLeft, new Vector2(24, 308), new Vector2(312, UiTheme.ButtonHeight));
            // Sits on the button's own object, so it is active only while the button is; the
            // caption is a separate child of the card.
            var videoReward = video.gameObject.AddComponent<SimpleVideoRewardButton>();
            videoReward._button = video;
            videoReward._caption = ScreenKit.Label(card, "VideoCaption", "", UiTheme.CaptionSize, UiTheme.MutedText, Anchor.TopLeft,
                new Vector2(24, 368), new Vector2(312, 22), TextAnchor.MiddleCenter);
            return daily;
        }

        /// <summary>
        /// Builds the hidden settings dialog and returns its outer object, the one to switch on and
        /// off. The slider, toggle and consent button go out as parameters because the manager
        /// keeps its own references to them.
        /// </summary>
        static GameObject BuildSettings(Transform root, UIManager menu, out Slider slider, out Engine.Toggle toggle, out GameObject revoke)
        {
            var (panel, card) = ScreenKit.Modal(root, "SettingsPanel", new Vector2(520, 470));
            ScreenKit.Label(card, "Title", "Settings", UiTheme.HeadingSize, UiTheme.TextColor, Anchor.Top, new Vector2(0, 24), new Vector2(460, 44),
                TextAnchor.MiddleCenter, bold: true);
            ScreenKit.Label(card, "VolumeLabel", "Music volume", UiTheme.BodySize, UiTheme.TextColor, Anchor.TopLeft, new Vector2(40, 96), new Vector2(200, 32));
            // Ranges from 0 to 1 and starts halfway. No listener is attached here to the slider or
            // the toggle; Build only hands both to the manager.
            slider = UI.CreateSlider("VolumeSlider", card, 0f, 1f, 0.5f);
            ((RectTransform)slider.transform).Place(Anchor.TopLeft, new Vector2(220, 96), new Vector2(260, 32));
            toggle = UI.CreateToggle("MusicToggle", card, "Music on");
            ((RectTransform)toggle.transform).Place(Anchor.TopLeft, new Vector2(40, 152), new Vector2(300, 40));
            var privacy = ScreenKit.Button(card, "PrivacyButton", "Privacy policy", false, Anchor.Top, new Vector2(0, 220), new Vector2(440, UiTheme.ButtonHeight));
            privacy.onClick.AddPersistentListener(menu.OnClickPrivacy);
            var withdraw = ScreenKit.Button(card, "RevokeConsentButton", "Withdraw ad consent", false, Anchor.Top, new Vector2(0, 290),
                new Vector2(440, UiTheme.ButtonHeight));
            withdraw.onClick.AddPersistentListener(menu.RevokeGDPR);
            revoke = withdraw.gameObject;
            var close = ScreenKit.Button(card, "CloseButton", "Close", true, Anchor.Top, new Vector2(0, 376), new Vector2(200, UiTheme.ButtonHeight));
            close.onClick.AddPersistentListener(menu.OnClickCloseSettings);
            // Hides the outer panel, which takes the card and its controls with it; the separate
            // consent button reference stays valid while hidden.
            panel.gameObject.SetActive(false);
            return panel.gameObject;
        }

        /// <summary>
        /// Builds the hidden help dialog in the same way, with nothing to hand out but the panel,
        /// since its text is fixed and its one button is wired here.
        /// </summary>
        static GameObject BuildInfo(Transform root, UIManager menu)
        {
            var (panel, card) = ScreenKit.Modal(root, "InfoPanel", new Vector2(640, 440));
            ScreenKit.Label(card, "Title", "How to play", UiTheme.HeadingSize, UiTheme.TextColor, Anchor.Top, new Vector2(0, 24), new Vector2(580, 44),
                TextAnchor.MiddleCenter, bold: true);
            var body = ScreenKit.Label(card, "Body",
                "Pick a level and lay out your army on the 10 by 10 grid within the level's budget of three resources.\n\n" +
                "Press \"Start battle\" and watch: every unit finds its own target. The side with units left wins.\n\n" +
                "A first win pays the level's coins and opens the next level. Spend coins on new kinds of unit.",
                UiTheme.BodySize - 2, UiTheme.MutedText, Anchor.Top, new Vector2(0, 84), new Vector2(560, 240), TextAnchor.UpperLeft);
            // Breaks the long sentences at the label's 560 units instead of letting them run out
            // of the card. The box ends at 84 + 240 = 324, and the close button starts at 346, so
            // longer text has little room to grow.
            body.horizontalOverflow = HorizontalWrapMode.Wrap;
            var close = ScreenKit.Button(card, "CloseButton", "Close", true, Anchor.Top, new Vector2(0, 346), new Vector2(200, UiTheme.ButtonHeight));
            close.onClick.AddPersistentListener(menu.OnClickCloseInfo);
            panel.gameObject.SetActive(false);
            return panel.gameObject;
        }
    }
}

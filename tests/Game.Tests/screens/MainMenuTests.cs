/*
 * Loads the real main menu in a headless engine and checks how it reacts to buttons, handlers and
 * the back key. Open builds a host, runs the test's own set-up, loads the menu and normally closes
 * the daily reward; the test then acts and reads back panels, preferences, the active scene or the
 * opened addresses. Game time advances through the host, so whatever is animated or loaded is
 * waited for with RunUntil. Much of the checked state sits in statics such as PlayerPrefs,
 * GameManager and Application, so values the menu reads while loading belong in Open's callback.
 */
using Engine;

namespace Game.Tests.screens;

/// <summary>The main menu's handlers and settings, driven through its buttons and the back key.</summary>
public class MainMenuTests
{
    /// <summary>
    /// The order matters: before runs once the host and services exist but ahead of the scene load,
    /// so the menu finds the stored values on its first frames. The two steps after loading give it
    /// its first UI passes, without which clicks would aim at widgets not yet laid out.
    /// </summary>
    static (HeadlessHost host, MainMenu.UIManager menu) Open(Action before = null, bool dismissDaily = true)
    {
        var host = ScreenDriver.NewHost();
        AppServices.EnsureCreated();
        before?.Invoke();
        host.LoadScene(MainMenu.MainMenuScene.NAME);
        host.Step(2);
        // Dismissing asserts that the panel does open within two seconds, so a test whose set-up
        // stops it from opening, or which needs it open, has to pass false.
        if (dismissDaily) ScreenDriver.DismissDailyReward(host);
        return (host, ScreenDriver.Find<MainMenu.UIManager>());
    }

    static PopUpDialog PopUp => SharedUIManager.Instance.PopUp;

    [Theory]
    [InlineData(0, "{all} Levels Left")]
    [InlineData(3, "3 Levels Completed")]
    public void The_level_line_counts_the_completed_levels(int completed, string expected)
    {
        // With 0 the loop body is skipped and the line is expected to count what is left; with 3,
        // levels 1 to 3 are marked and it counts what is done.
        var (host, menu) = Open(() =>
        {
            for (int n = 1; n <= completed; n++) PrefManager.SetLevelCompleted(n, true);
        });
        // Attribute arguments must be constants, so the total is filled in here: with 40 levels,
        // "{all} Levels Left" becomes "40 Levels Left". The other case has no placeholder and
        // passes through unchanged.
        int all = ResourceManager.Levels.Count();
        // The text gets up to three seconds to reach its final value. The message argument is
        // evaluated after the wait, so a failure reports the text as it stood at the end.
        Assert.True(host.RunUntil(() => menu.LevelText.text == expected.Replace("{all}", all.ToString()), 3f), menu.LevelText.text);
    }

    [Fact]
    public void The_volume_slider_starts_at_a_half_stores_nothing_until_moved_and_then_stores_at_once()
    {
        var (host, menu) = Open();
        Assert.Equal(0.5f, menu.VolumeSlider.value);
        // The key itself is checked, not its value, because a 0.5 written while the menu opens
        // would look the same as the untouched default.
        Assert.False(PlayerPrefs.HasKey("volume"));
        Assert.Equal(AudioManager.IsSoundEnable, menu.MusicToggle.isOn);

        menu.VolumeSlider.value = 0.8f;
        // No frame is run between moving the slider and this read, so the value has to be stored
        // by the change itself. The default of 0 makes a missing key fail.
        Assert.Equal(0.8f, PlayerPrefs.GetFloat("volume", 0f), 3);
        menu.MusicToggle.isOn = !menu.MusicToggle.isOn;
        Assert.Equal(menu.MusicToggle.isOn, AudioManager.IsSoundEnable);
        Assert.Equal("Version " + Application.version, menu.VersionText.text);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void The_music_switch_shows_the_stored_choice_whatever_the_volume(int stored, bool ticked)
    {
        var (host, menu) = Open(() =>
        {
            // Both cases store the same volume of 0.5, so a difference in the tick can come only
            // from the stored switch.
            PlayerPrefs.SetInt(AudioManager.SOUND_ENABLE_KEY, stored);
            PlayerPrefs.SetFloat("volume", 0.5f);
        });
        host.Step(2);
        Assert.Equal(ticked, menu.MusicToggle.isOn);
        Assert.Equal(0.5f, menu.VolumeSlider.value);
    }

    [Theory]
    [InlineData(2, 3)]
    [InlineData(0, 1)]
    public void Quick_start_opens_the_first_level_not_yet_won(int won, int expected)
    {
        // Levels are won from 1 upwards without gaps: two wins leave level 3 as the next, no wins
        // leave level 1.
        var (host, _) = Open(() => { for (int n = 1; n <= won; n++) PrefManager.SetLevelCompleted(n, true); });
        ScreenDriver.Click(host, "QuickStartButton");
        ScreenDriver.WaitForScene(host, Map.MapScene.NAME);
        // The choice travels to the map through this static, so it is read after the map scene has
        // opened.
        var data = GameManager.StartUpMapSelectionData;
        Assert.Equal(expected, data.Level.LevelNo);
        Assert.Equal(GameMode.Level, data.GameMode);
        Assert.Equal(TeamTitle.None, data.TeamTitle);
        Assert.NotNull(data.ExitScene);
    }

    [Fact]
    public void Quick_start_does_nothing_once_every_level_is_won()
    {
        // Goes by each level's own LevelNo instead of counting, so the test holds whatever numbers
        // the level list uses.
        var (host, _) = Open(() => { foreach (var l in ResourceManager.Levels) PrefManager.SetLevelCompleted(l.LevelNo, true); });
        ScreenDriver.Click(host, "QuickStartButton");
        host.Step(3);
        Assert.Equal(MainMenu.MainMenuScene.NAME, ScreenDriver.ActiveScene);
    }

    [Fact]
    public void The_back_key_closes_info_then_settings_waits_for_an_open_dialog_and_then_asks_before_quitting()
    {
        var (host, menu) = Open();
        ScreenDriver.Click(host, "SettingsButton");
        ScreenDriver.Click(host, "InfoButton"); // under the settings' backdrop: the press lands on the backdrop
        Assert.True(menu.SettingsPanel.activeSelf);
        Assert.False(menu.InfoPanel.activeSelf);
        // Calling the handler directly gets past the backdrop and puts info on top of settings,
        // the stacked state the next two presses need.
        menu.OnClickInfo();
        Assert.True(menu.InfoPanel.activeSelf);

        host.PressKey(KeyCode.Escape);
        Assert.False(menu.InfoPanel.activeSelf);
        Assert.True(menu.SettingsPanel.activeSelf);
        host.PressKey(KeyCode.Escape);
        Assert.False(menu.SettingsPanel.activeSelf);
        // The press that closed the last panel must not also raise the quit question; that takes a
        // press of its own.
        Assert.False(PopUp.Showing);

        host.PressKey(KeyCode.Escape);
        Assert.True(PopUp.Showing);
        Assert.Equal("Confirm Exit", PopUp.TitleText.text);
        Assert.Equal("Do you want to quit the game?", PopUp.MessageText.text);
        // the back key on the open dialog is its "No": the dialog closes, nothing quits, nothing reopens
        host.PressKey(KeyCode.Escape);
        // The key only starts the hide animation, and Showing stays true until it ends, hence the
        // wait that follows.
        Assert.Equal(ShowState.HideAnimation, PopUp.CurrentShowState);
        Assert.True(host.RunUntil(() => !PopUp.Showing, 1f));
        // Extra frames with no input would reveal a dialog that the same key press had opened
        // again.
        host.Step(5);
        Assert.False(PopUp.Showing);
        Assert.False(Application.quitRequested);

        host.PressKey(KeyCode.Escape);
        Assert.True(PopUp.Showing);
        // The button is clicked once the dialog has finished opening. Index 1 is the confirming
        // answer, here the one that quits.
        Assert.True(host.RunUntil(() => PopUp.CurrentShowState == ShowState.Show, 1f));
        ScreenDriver.Click(host, PopUp.ButtonWidgets[1]);
        Assert.True(Application.quitRequested);
    }

    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(1280, 400, true)]
    [InlineData(1600, 400, true)]
    public void In_a_short_window_the_round_buttons_stay_clear_of_the_left_column(int w, int h, bool compact)
    {
        // The size is set before the menu loads, so its first layout already works with the tested
        // window.
        var (host, _) = Open(() => Screen.SetSize(w, h));
        host.Step(2);
        // The two windows 400 high are compact at either width, while 1280 by 720 is not, so among
        // these cases it is the height that decides.
        Assert.Equal(compact, ScreenDriver.Find<MainMenu.MenuColumnFit>().Compact);
        // the hint may have made way in the shortest layouts; what shows must not overlap
        var column = new[] { "CampaignButton", "QuickStartButton", "CustomButton", "QuickHint", "Tagline" }
            .Select(n => EngineObject.FindObjectsOfType<RectTransform>().FirstOrDefault(r => r.name == n && r.gameObject.activeInHierarchy))
            .Where(r => r != null).Select(r => r.GetScreenRect()).ToList();
        // Missing or hidden names were dropped from the list, and up to two of the five may be.
        // Without this floor, a renamed button could empty the list and the overlap checks below
        // would pass without comparing anything.
        Assert.True(column.Count >= 3);
        foreach (var name in new[] { "SettingsButton", "InfoButton", "RateButton", "MoreAppsButton" })
        {
            var round = ((RectTransform)ScreenDriver.Button(name).transform).GetScreenRect();
            // The caption has a rectangle of its own below the round button, so it can collide
            // with the column even when the button does not.
            var caption = ((RectTransform)ScreenDriver.Button(name).transform.Find("Caption")).GetScreenRect();
            foreach (var c in column)
            {
                Assert.False(round.Overlaps(c), $"{name} overlaps the column at {w}x{h}");
                Assert.False(caption.Overlaps(c), $"{name}'s caption overlaps the column at {w}x{h}");
            }
            // Screen rectangles count y downwards, so yMax is the caption's lower edge and h the
            // bottom of the window.
            Assert.True(caption.yMax <= h, $"{name}'s caption leaves the window");
        }
    }

    [Fact]
    public void The_caption_under_a_round_button_is_part_of_the_button()
    {
        var (host, menu) = Open();
        var caption = ScreenDriver.Button("SettingsButton").transform.Find("Caption").GetComponent<Text>();
        Assert.Equal("Settings", caption.text);
        // The click aims at the centre of the text, not of the button, and must still reach the
        // button's handler.
        ScreenDriver.Click(host, caption);
        Assert.True(menu.SettingsPanel.activeSelf);
    }

    [Theory]
    [InlineData("RateButton")]
    [InlineData("MoreAppsButton")]
    public void The_back_key_answers_no_to_a_menu_confirmation(string button)
    {
        var (host, _) = Open();
        ScreenDriver.Click(host, button);
        Assert.True(host.RunUntil(() => PopUp.CurrentShowState == ShowState.Show, 1f));
        host.PressKey(KeyCode.Escape);
        Assert.True(host.RunUntil(() => !PopUp.Showing, 1f));
        // Waits a few frames after the dialog has gone, so that neither an address opened late nor
        // a second dialog raised by the same press goes unnoticed.
        host.Step(3);
        Assert.Empty(Application.openedURLs);
        Assert.False(PopUp.Showing); // not replaced by "Confirm Exit"
    }

    [Fact]
    public void The_back_key_puts_the_rating_prompt_off_like_its_later_button()
    {
        // A count of 10 is enough to make the prompt due. The daily reward is left open because
        // the test needs both panels stacked.
        var (host, menu) = Open(() => GameManager.TOTAL_GAME_COUNT = 10, dismissDaily: false);
        var rating = SharedUIManager.RatingPopUp;
        Assert.True(host.RunUntil(() => rating.CurrentShowState == ShowState.Show, 1f));
        host.PressKey(KeyCode.Escape);
        Assert.True(host.RunUntil(() => !rating.Showing, 1f));
        host.Step(3);
        // The next threshold is counted from the games played so far, 10 here, not from the old
        // threshold.
        Assert.Equal(10 + RatingPopUp.MIN_GAME_COUNT_AFTER_LATER, RatingPopUp.NEXT_MIN_COUNT);
        Assert.False(PopUp.Showing);
        Assert.True(menu.DailyRewardPanel.Showing); // one press, one panel: the daily reward beneath stays
        Assert.Empty(Application.openedURLs);
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, "https://battlegrid.example/apps/id")]
    [InlineData(RuntimePlatform.Android, "market://details?id=")]
    public void Rate_asks_first_and_opens_the_store_page_of_the_platform(RuntimePlatform platform, string prefix)
    {
        var (host, menu) = Open();
        // The platform is changed after the menu has loaded, so the address must be picked when it
        // is needed and not kept from start-up.
        Application.platformOverride = platform;
        ScreenDriver.Click(host, "RateButton");
        Assert.Equal("RATE US?", PopUp.TitleText.text);
        Assert.Equal("If you like our game, please take a moment and rate us on store!\n Thank you for your support!", PopUp.MessageText.text);
        // The click has only asked the question so far; an address may be opened by the answer
        // alone.
        Assert.Empty(Application.openedURLs);
        Assert.True(host.RunUntil(() => PopUp.CurrentShowState == ShowState.Show, 1f));
        ScreenDriver.Click(host, PopUp.ButtonWidgets[1]);
        Assert.Single(Application.openedURLs);
        Assert.StartsWith(prefix, Application.openedURLs[0]);
        Assert.True(AdsManager.VisitingMyLinks);
    }

    [Fact]
    public void More_games_searches_the_publisher_and_privacy_opens_the_policy_page()
    {
        var (host, menu) = Open();
        Application.platformOverride = RuntimePlatform.Android;
        menu.OnClickMoreApps();
        Assert.Equal("MORE GAMES", PopUp.TitleText.text);
        Assert.Equal("CHECK OUR OTHER GAMES?", PopUp.MessageText.text);
        // Invoking the button's event skips the event system, so there is no need to wait for the
        // dialog to finish opening, as a real click does.
        PopUp.ButtonWidgets[1].onClick.Invoke();
        Assert.Equal("market://search?q=pub:Battlegrid%20Games", Application.openedURLs.Last());

        menu.OnClickPrivacy();
        // Last is used because the store search is already in the list; the policy opens straight
        // away, without a question.
        Assert.Equal(MainMenu.MenuLinks.PRIVACY_POLICY_ANDROID, Application.openedURLs.Last());
    }

    [Theory]
    [InlineData("http://battlegrid.example/privacy")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData(null)]
    public void Only_https_and_market_addresses_are_opened(string url)
    {
        new HeadlessHost();
        // Refusal is reported by returning false, also for null, which must not throw. Plain http
        // is refused although it differs from https by one letter.
        Assert.False(MainMenu.MenuLinks.Open(url));
        Assert.Empty(Application.openedURLs);
    }

    [Theory]
    [InlineData(GDPRStatus.GDPRConsent.AUTOMATIC_PERSONAL_CONSENT, false)]
    [InlineData(GDPRStatus.GDPRConsent.PERSONAL_CONSENT, true)]
    [InlineData(GDPRStatus.GDPRConsent.UNKNOWN, true)]
    public void The_withdraw_button_shows_unless_consent_was_settled_automatically(GDPRStatus.GDPRConsent state, bool shown)
    {
        var (host, menu) = Open(() => GDPRStatus.ConsentState = state);
        Assert.Equal(shown, menu.RevokeConsentButton.activeSelf);
        // Called directly because in the automatic case the button is hidden and could not be
        // clicked. In the UNKNOWN case this checks that the state stays as it was.
        menu.RevokeGDPR();
        Assert.Equal(GDPRStatus.GDPRConsent.UNKNOWN, GDPRStatus.ConsentState);
    }

    [Fact]
    public void Campaign_and_custom_battle_open_their_scenes()
    {
        var (host, _) = Open();
        ScreenDriver.Click(host, "CustomButton");
        ScreenDriver.WaitForScene(host, CustomMode.CustomModeScene.NAME);

        host.LoadScene(MainMenu.MainMenuScene.NAME);
        host.Step(2);
        // Closing the panel earlier did not collect the reward, so it opens again on this second
        // visit and would cover the button.
        ScreenDriver.DismissDailyReward(host);
        ScreenDriver.Click(host, "CampaignButton");
        ScreenDriver.WaitForScene(host, LevelSelection.LevelSelectionScene.NAME);
    }

    [Fact]
    public void The_rating_prompt_shows_on_arrival_when_due()
    {
        // One game past the starting threshold makes the prompt due, and it must be up within the
        // two frames that Open runs.
        var (host, _) = Open(() => GameManager.TOTAL_GAME_COUNT = RatingPopUp.MIN_GAME_COUNT_AT_START + 1, dismissDaily: false);
        Assert.True(SharedUIManager.RatingPopUp.Showing);
    }

    [Fact]
    public void The_daily_reward_opens_on_arrival_only_while_todays_waits()
    {
        var (host, menu) = Open(dismissDaily: false);
        Assert.True(menu.DailyRewardPanel.Showing);
        DailyRewadManager.CollectDailyRewad(RewardClock.Now.ToWeekOfDay());
        host.LoadScene(MainMenu.MainMenuScene.NAME);
        host.Step(2);
        // The menu is looked up again because the reload built a new one; the earlier reference
        // belongs to the scene that was replaced.
        Assert.False(ScreenDriver.Find<MainMenu.UIManager>().DailyRewardPanel.Showing);
    }
}

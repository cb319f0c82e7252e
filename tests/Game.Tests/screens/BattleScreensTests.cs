/*
 * Checks the battle interface by playing short battles to a known end and reading the panels that
 * UIManager.Instance holds. The fixture's constructor opens a first battle, which makes the level
 * catalogue available; f.Open then replaces it with the battle under test. An army facing an empty
 * map fixes the winner without a fight. Input goes through ScreenDriver clicks or key presses on
 * the host, and the outcome shows in active flags, texts, Time.timeScale and the loaded scenes.
 * Progress, coins and the ad hooks are static state, so they are set before the battle that reads
 * them.
 */
using System.Numerics;
using Engine;
using Game.Tests.scene;

namespace Game.Tests.screens;

/// <summary>The battle's screens over real battles: the result card's texts and buttons, the reward and its doubling, pause, keys, and map-only viewing.</summary>
public class BattleScreensTests
{
    static readonly string[,] Army = BattleSceneFixture.Map((3, 4, "swordsman"), (5, 5, "archer"));
    static readonly string[,] EnemyArmy = BattleSceneFixture.Map((3, 4, "e_swordsman"));
    /// <summary>
    /// A side without units has lost as soon as play begins, which lets a test choose the winner by
    /// choosing who gets this map.
    /// </summary>
    static readonly string[,] Nobody = BattleSceneFixture.Map();

    /// <summary>
    /// Computed at each read because the levels are there only after a fixture has been opened; a
    /// static field could be filled too early.
    /// </summary>
    static int LastLevelNo => ResourceManager.Levels.Max(l => l.LevelNo);

    /// <summary>
    /// Finishes the open battle and waits until the result card has reached Show, the state after
    /// its opening animation, so that its buttons can be clicked. The maps must already decide the
    /// battle.
    /// </summary>
    static GameOverPanel FightAndShow(BattleSceneFixture f)
    {
        f.SkipAndFinish();
        var panel = UIManager.Instance.GameOverPanel;
        Assert.True(f.Host.RunUntil(() => panel.CurrentShowState == ShowState.Show, 5f));
        return panel;
    }

    public enum Case { FirstWin, ReplayWin, Loss, LastLevelWin, CustomWin, CustomLoss }

    /// <summary>
    /// A null text means that the line must be hidden. Attribute arguments have to be constants, so
    /// {last} and {reward} stand for values read from the catalogue at run time. The spaces inside
    /// the level line are part of the exact text.
    /// </summary>
    [Theory]
    //                                title            message       level line                   coins    next   retry
    [InlineData(Case.FirstWin, "VICTORY!", "You Win!", " LEVEL 1  COMPLETE", "+ 20", true, true)]
    [InlineData(Case.ReplayWin, "VICTORY!", "You Win!", " LEVEL 1  COMPLETE", null, true, true)]
    [InlineData(Case.Loss, "DEFEAT!", "You Lost!", " LEVEL 1  FAILED", null, false, true)]
    [InlineData(Case.LastLevelWin, "VICTORY!", "You Win!", " LEVEL {last}  COMPLETE", "+ {reward}", false, true)]
    [InlineData(Case.CustomWin, "Blue Player Won!", "Blue Team Won!", null, null, false, false)]
    [InlineData(Case.CustomLoss, "Red Player Won!", "Red Team Won!", null, null, false, false)]
    public void Result_card_shows_the_texts_and_buttons_of_its_case(Case c, string title, string message, string levelLine,
        string coinLine, bool next, bool retry)
    {
        bool custom = c is Case.CustomWin or Case.CustomLoss;
        bool won = c is Case.FirstWin or Case.ReplayWin or Case.LastLevelWin or Case.CustomWin;
        using var f = new BattleSceneFixture(Army, Nobody);
        // This is read after the fixture is built, since LastLevelNo needs the loaded levels.
        int levelNo = c == Case.LastLevelWin ? LastLevelNo : 1;
        var level = ResourceManager.GetLevel(levelNo);
        // Marking level 1 as won beforehand is what makes this a replay, and a replayed win shows
        // no coins.
        if (c == Case.ReplayWin) PrefManager.SetLevelCompleted(1, true);
        PrefManager.SetLevelLocked(levelNo, false); // a locked level pays nothing
        // The losing side gets the empty map, so the winner follows from the case alone. Custom
        // battles carry no level, which is why their card has no level line.
        f.Open(won ? Army : Nobody, won ? Nobody : EnemyArmy, level: custom ? null : level, mode: custom ? GameMode.Custom : GameMode.Level);

        var panel = FightAndShow(f);

        Assert.Equal(title, panel.TitleText.text);
        Assert.Equal(message, panel.MessageText.text);
        Assert.Equal(levelLine != null, panel.LevelNumberInfo.gameObject.activeSelf);
        // With a last level of 50, for example, the expected text becomes " LEVEL 50  COMPLETE";
        // rows without the placeholder pass through Replace unchanged.
        if (levelLine != null) Assert.Equal(levelLine.Replace("{last}", levelNo.ToString()), panel.LevelNumberInfo.text);
        Assert.Equal(coinLine != null, panel.CoinsText.gameObject.activeSelf);
        Assert.Equal(coinLine != null, panel.CoinImage.activeSelf);
        if (coinLine != null) Assert.Equal(coinLine.Replace("{reward}", level.RewardCoins.ToString()), panel.CoinsText.text);
        Assert.False(panel.RewardGroup.activeSelf); // no video to show in a test run
        // Next is offered only after a win that has a level following it, so a loss, the last
        // level and custom battles hide it.
        Assert.Equal(next, panel.NextLevelButton.gameObject.activeSelf);
        Assert.Equal(retry, panel.RestartButton.gameObject.activeSelf);
        Assert.True(panel.HomeButton.gameObject.activeSelf);
        Assert.Same(panel.HeaderSprites[won ? 0 : 1], panel.HeaderImage.sprite);
        // A custom result tints the title with the winning side's colour; level results are not
        // checked for colour.
        if (custom) Assert.Equal(Color.Hex(won ? "#9CC3FF" : "#FFB1A6"), panel.TitleText.color);
    }

    [Fact]
    public void A_watched_video_doubles_the_reward_once_and_an_unwatched_one_changes_nothing()
    {
        using var f = new BattleSceneFixture(Army, Nobody);
        // Each click on the button takes one entry. The first video reports false, and the second
        // reports true twice and then false, as a provider that repeats its callback might.
        var answers = new Queue<bool[]>(new[] { new[] { false }, new[] { true, true, false } });
        // Both hooks are set before the battle ends, because the card decides whether to offer the
        // video when it is shown.
        GameOverPanel.IsAdsAvaliable = _ => true;
        GameOverPanel.ShowAds = (_, done) => { foreach (bool a in answers.Dequeue()) done(a); };
        f.Open(Army, Nobody, level: ResourceManager.GetLevel(1));
        var panel = FightAndShow(f);
        int reward = ResourceManager.GetLevel(1).RewardCoins;
        // The balance equals the reward alone, so the player started with no coins and the win has
        // been paid once.
        Assert.Equal(reward, ResourceManager.Coins);
        Assert.True(panel.RewardGroup.activeInHierarchy);
        var doubleButton = panel.RewardGroup.GetComponentInChildren<Button>();

        // The false answer must leave the coins, the text and the offer as they were, so the
        // player can try again.
        ScreenDriver.Click(f.Host, doubleButton);
        Assert.Equal(reward, ResourceManager.Coins);
        Assert.True(panel.RewardGroup.activeSelf);
        Assert.Equal("+ " + reward, panel.CoinsText.text);

        ScreenDriver.Click(f.Host, doubleButton);
        // With a reward of 20 the balance goes from 20 to 40 and not to 60: the second true in the
        // same answer pays nothing. The offer then disappears.
        Assert.Equal(2 * reward, ResourceManager.Coins);
        Assert.False(panel.RewardGroup.activeSelf);
        // The multiplication binds before the string concatenation, so a reward of 20 gives "+
        // 40".
        Assert.Equal("+ " + 2 * reward, panel.CoinsText.text);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_rating_prompt_follows_a_won_result_one_second_later(bool win, bool expectPrompt)
    {
        using var f = new BattleSceneFixture(Army, Nobody);
        GameManager.TOTAL_GAME_COUNT = RatingPopUp.MIN_GAME_COUNT_AT_START; // this battle's end makes the prompt due
        f.Open(win ? Army : Nobody, win ? Nobody : EnemyArmy, level: ResourceManager.GetLevel(1));
        var rating = SharedUIManager.RatingPopUp;
        var panel = UIManager.Instance.GameOverPanel;
        // -1 means not shown yet. The time is taken when the opening animation begins, since the
        // prompt's one second is counted from there and not from the card's final state.
        float shownAt = -1f;
        panel.ShowStateChanged += (_, st) => { if (st == ShowState.ShowAnimation) shownAt = Time.time; };
        f.SkipAndFinish();
        Assert.True(f.Host.RunUntil(() => shownAt >= 0f, 5f));
        // Checks at 0.9 and 1.1 seconds bracket the delay. A lost battle goes through the same two
        // moments but must still show no prompt at the second.
        Assert.True(f.Host.RunUntil(() => Time.time >= shownAt + 0.9f, 5f));
        Assert.False(rating.Showing);
        Assert.True(f.Host.RunUntil(() => Time.time >= shownAt + 1.1f, 5f));
        Assert.Equal(expectPrompt, rating.Showing);
    }

    [Fact]
    public void A_pause_holds_the_result_back_until_the_battle_resumes()
    {
        using var f = new BattleSceneFixture(Army, Nobody, level: null);
        f.Open(Army, Nobody, level: ResourceManager.GetLevel(1));
        // The battle is over here but the card comes only after a delay, which leaves time to
        // press pause.
        f.SkipAndFinish();
        var ui = UIManager.Instance;
        Assert.True(ui.GamePlayPanel.gameObject.activeInHierarchy);
        ScreenDriver.Click(f.Host, "PauseButton");
        Assert.Equal(0f, Time.timeScale);
        Assert.True(ui.PausePanel.gameObject.activeInHierarchy);
        // Sixty frames at time scale 0 must not bring the card up, because its delay runs on game
        // time.
        for (int i = 0; i < 60; i++) f.Host.Step();
        Assert.False(ui.GameOverPanel.Showing);

        ScreenDriver.Click(f.Host, "ResumeButton");
        Assert.Equal(1f, Time.timeScale);
        Assert.False(ui.PausePanel.gameObject.activeSelf);
        Assert.True(f.Host.RunUntil(() => ui.GameOverPanel.Showing, 2f));
    }

    [Theory]
    [InlineData(GameMode.Level, true)]
    [InlineData(GameMode.Custom, false)]
    public void The_pause_menu_offers_a_restart_in_level_mode_only(GameMode mode, bool restart)
    {
        using var f = new BattleSceneFixture(Army, EnemyArmy);
        f.Open(Army, EnemyArmy, level: mode == GameMode.Level ? ResourceManager.GetLevel(1) : null, mode: mode);
        f.SkipAndStart();
        // The same key opens and closes the menu, and closing it must also set the clock running
        // again.
        f.Host.PressKey(KeyCode.P);
        var pause = UIManager.Instance.PausePanel;
        Assert.True(pause.gameObject.activeSelf);
        // A custom battle has no level to place again, so its menu hides the restart button.
        Assert.Equal(restart, pause.ResetButton.activeSelf);
        f.Host.PressKey(KeyCode.P);
        Assert.False(pause.gameObject.activeSelf);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Space_skips_the_intro_and_escape_opens_then_closes_the_pause_menu()
    {
        using var f = new BattleSceneFixture(Army, EnemyArmy);
        f.Open(Army, EnemyArmy, level: ResourceManager.GetLevel(1));
        var ui = UIManager.Instance;
        // The intro starts after a short delay, so its panel has to be waited for. The base map is
        // hidden while the intro runs and returns with the skip.
        Assert.True(f.Host.RunUntil(() => ui.IntroPanel.gameObject.activeSelf, 5f));
        Assert.False(ui.BaseMap.activeSelf);
        f.Host.PressKey(KeyCode.Space);
        Assert.False(ui.IntroPanel.gameObject.activeSelf);
        Assert.True(ui.BaseMap.activeSelf);
        // Play begins 0.7 seconds after a skip, so the game panel appears later than the intro
        // panel goes.
        Assert.True(f.Host.RunUntil(() => ui.GamePlayPanel.gameObject.activeSelf, 3f));

        f.Host.PressKey(KeyCode.Escape);
        Assert.True(ui.PausePanel.gameObject.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        f.Host.PressKey(KeyCode.Escape);
        Assert.False(ui.PausePanel.gameObject.activeSelf);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Exit_and_home_go_to_the_main_menu_and_next_level_to_the_placement_of_the_next_level()
    {
        using var f = new BattleSceneFixture(Army, Nobody);
        // The real scenes have to be registered before a button can navigate to them.
        ScreenDriver.RegisterAll();
        f.Open(Army, Nobody, level: ResourceManager.GetLevel(1));
        var panel = FightAndShow(f);
        ScreenDriver.Click(f.Host, panel.HomeButton);
        ScreenDriver.WaitForScene(f.Host, MainMenu.MainMenuScene.NAME);

        f.Open(Army, EnemyArmy, level: ResourceManager.GetLevel(1));
        f.SkipAndStart();
        ScreenDriver.Click(f.Host, "PauseButton");
        ScreenDriver.Click(f.Host, "ExitButton");
        ScreenDriver.WaitForScene(f.Host, MainMenu.MainMenuScene.NAME);
        // The battle was left while paused, so the exit has to restore the time scale or the menu
        // would open with a stopped clock.
        Assert.Equal(1f, Time.timeScale);

        f.Open(Army, EnemyArmy, level: ResourceManager.GetLevel(1));
        f.SkipAndStart();
        ScreenDriver.Click(f.Host, "PauseButton");
        // Restart leads back to the placement of the same level: the selection data still names
        // level 1, with no exit callback set.
        ScreenDriver.Click(f.Host, "RestartButton");
        ScreenDriver.WaitForScene(f.Host, Map.MapScene.NAME);
        Assert.Equal(1, GameManager.StartUpMapSelectionData.Level.LevelNo);
        Assert.Null(GameManager.StartUpMapSelectionData.ExitScene);
    }

    [Fact]
    public void Other_features_add_buttons_to_the_row_and_content_to_the_stats_area_and_the_card_grows()
    {
        using var f = new BattleSceneFixture(Army, Nobody);
        f.Open(Army, Nobody, level: ResourceManager.GetLevel(1));
        var panel = FightAndShow(f);
        int clicks = 0;
        var extra = panel.AddButton("Share", () => clicks++);
        // Two frames let the layout place the new button before its position in the row is read
        // and it is clicked.
        f.Host.Step(2);
        // The added button goes directly before Home, so Home keeps its place after the additions.
        Assert.Equal(panel.HomeButton.transform.GetSiblingIndex() - 1, extra.transform.GetSiblingIndex());
        ScreenDriver.Click(f.Host, extra);
        Assert.Equal(1, clicks);

        var card = (RectTransform)panel.StatsArea.parent;
        float before = card.rect.height;
        // Only the stats area is enlarged; the card has to gain the same 120 units through its
        // layout, compared to one decimal.
        panel.StatsArea.sizeDelta = new Vector2(panel.StatsArea.sizeDelta.X, panel.StatsArea.sizeDelta.Y + 120f);
        f.Host.Step(2);
        Assert.Equal(before + 120f, card.rect.height, 1);
    }

    [Fact]
    public void In_map_only_viewing_the_back_button_unloads_only_the_battle_scene()
    {
        using var f = new BattleSceneFixture(Army, EnemyArmy);
        // A marker scene is loaded first so that there is something beneath the battle whose
        // survival can be checked.
        SceneManager.Register("UnderneathForViewing", 160, _ => new GameObject("underneath marker"));
        f.Host.LoadScene("UnderneathForViewing");
        bool calledBack = false;
        // The battle is started through GameManager and not f.Open, because this test has to
        // supply its own ExitScene callback.
        GameManager.StartOrLoadTheGame(new StartUpGameData
        {
            Level = ResourceManager.GetLevel(1), GameMode = GameMode.Level, PlayerDefendableMap = Army, EnemyDefendableMap = EnemyArmy,
            ViewMapOnly = true, ExitScene = () => calledBack = true,
        });
        f.Host.Step(3);
        var ui = UIManager.Instance;
        Assert.True(ui.NavigationPanel.gameObject.activeSelf);
        Assert.True(ui.NavigationPanel.initialized);
        Assert.True(ui.BaseMap.activeSelf);
        Assert.False(ui.GamePlayPanel.gameObject.activeSelf);

        ScreenDriver.Click(f.Host, "BackButton");
        f.Host.Step();
        Assert.True(calledBack);
        // GetSceneByName gives null for a scene that is not loaded, so this pair proves that the
        // battle went and the scene below it stayed.
        Assert.Null(SceneManager.GetSceneByName(GameScene.NAME));
        Assert.NotNull(SceneManager.GetSceneByName("UnderneathForViewing"));
    }
}

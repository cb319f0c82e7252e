/*
 * Opens the window on one named screen and returns the exit status: 3 when the window will not
 * open, otherwise the host's. Run redirects the data root, opens the host, seeds progress, loads a
 * menu scene or starts a battle, and only then enters the host's loop. What can be done only in a
 * running scene is left to a driver component, MenuDriver for the settings and Driver for battles,
 * kept alive across the scene change.
 */
using Engine;
using Engine.RaylibBackend;
using Game;

namespace App.Diagnostics;

/// <summary>
/// Puts a screen into a state worth looking at: progress seeded in a temporary data folder, then the
/// scene opened and, for the battle screens, a level fought with a known army until the state is reached.
/// </summary>
public static class ScreenTour
{
    /// <summary>
    /// ShowScreenCommand takes its help text and accepted names from this list. A name added here
    /// without a case in Run falls through to StartBattle.
    /// </summary>
    public static readonly string[] Screens = { "menu", "settings", "levels", "daily", "pause", "victory", "defeat", "custom" };

    public static int Run(string screen, string screenshot, int frames)
    {
        // Must come before anything reads or writes progress, or Seed would change the player's
        // own data. The process id keeps two tours running at once apart.
        Application.dataRootOverride = Path.Combine(Path.GetTempPath(), $"battlegrid-show-{Environment.ProcessId}");
        AppServices.RegisterScenes();
        var options = new RaylibHostOptions { screenshotPath = screenshot, frames = frames };
        using var host = new RaylibHost(options);
        if (!host.Open(out var error))
        {
            Console.Error.WriteLine(error);
            return 3;
        }
        AppServices.EnsureCreated();
        Seed(screen);
        switch (screen)
        {
            case "menu":
            // Opens the same scene as "menu"; the difference is made in Seed, which leaves today's
            // reward uncollected.
            case "daily":
                SceneManager.LoadScene(MainMenu.MainMenuScene.NAME);
                break;
            case "settings":
                SceneManager.LoadScene(MainMenu.MainMenuScene.NAME);
                var opener = new GameObject("ScreenTourDriver").AddComponent<MenuDriver>();
                EngineObject.DontDestroyOnLoad(opener.gameObject);
                break;
            case "levels":
                SceneManager.LoadScene(LevelSelection.LevelSelectionScene.NAME);
                break;
            default:
                StartBattle(screen);
                break;
        }
        int code = host.Run();
        // Cleaning up is best effort: a file in use or a denied access leaves the folder behind
        // and does not touch the exit status.
        try { Directory.Delete(Application.dataRoot, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return code;
    }

    static void Seed(string screen)
    {
        ResourceManager.Coins = 340;
        for (int n = 1; n <= 3; n++)
        {
            PrefManager.SetLevelCompleted(n, true);
            ResourceManager.UnlockNextLevelIfHave(n);
        }
        // everything but the daily panel opens with today's reward already taken
        if (screen != "daily") DailyRewadManager.CollectDailyRewad(RewardClock.Now.ToWeekOfDay());
        else
        {
            int today = RewardClock.Now.ToWeekOfDay();
            // Marks the days before today as collected: when today is 3, days 1 and 2 are set, and
            // when it is 1 the loop does nothing.
            for (int d = 1; d < today; d++)
            {
                var r = (DailyReward)DailyRewadManager.GetDailyRewardForDay(d);
                r.Collected = true;
            }
        }
    }

    static void StartBattle(string screen)
    {
        int levelNo = screen == "victory" ? 4 : 1;
        var level = ResourceManager.GetLevel(levelNo);
        // The level's stored solution is preferred; a level without one gets the default army.
        var win = Model.LevelSolutions.Load().For(levelNo)?.ArmyMap ?? DefaultArmy.ForLevel(level);
        var lose = new string[10, 10];
        // One soldier on a field of 100 cells, the rest left null, is what brings the defeat
        // about.
        lose[9, 5] = "swordsman";
        // A custom battle carries no Level, yet it still borrows level 1's enemy map.
        bool custom = screen == "custom";
        GameManager.StartOrLoadTheGame(new StartUpGameData
        {
            Level = custom ? null : level,
            GameMode = custom ? GameMode.Custom : GameMode.Level,
            PlayerDefendableMap = screen == "defeat" ? lose : win,
            EnemyDefendableMap = level.EnemyMap,
        });
        var driver = new GameObject("ScreenTourDriver").AddComponent<Driver>();
        EngineObject.DontDestroyOnLoad(driver.gameObject);
        driver.Pause = screen == "pause";
    }

    /// <summary>Opens the menu's settings once the menu is up.</summary>
    sealed class MenuDriver : MonoBehaviour
    {
        protected override void Update()
        {
            var menu = FindObjectOfType<MainMenu.UIManager>();
            if (!menu) return;
            menu.OnClickSettings();
            // Removing the driver makes this a single click; otherwise the settings would be
            // opened again on each update.
            Destroy(gameObject);
        }
    }

    /// <summary>Skips the intro, hurries the battle, and pauses it a moment into the fight when asked.</summary>
    sealed class Driver : MonoBehaviour
    {
        public bool Pause;
        /// <summary>
        /// Negative until the battle is first seen in the Playing state, then the time of that
        /// moment.
        /// </summary>
        float _playingSince = -1f;

        protected override void Update()
        {
            var lm = LevelManager.Instance;
            var ui = Game.UIManager.Instance;
            if (!lm || !ui) return;
            if (lm.CurrentState == LevelManager.State.Intro) ui.IntroPanel.OnClickCancel();
            // Reads the state afresh, since cancelling the intro may just have changed it.
            if (lm.CurrentState != LevelManager.State.Playing) return;
            if (_playingSince < 0f) _playingSince = Time.unscaledTime;
            if (Pause)
            {
                // Unscaled time keeps the 1.5 seconds independent of the game's speed. The panel
                // test stops repeated clicks while it is open, but a pause closed by hand is
                // opened again on the next update.
                if (Time.unscaledTime - _playingSince > 1.5f && !ui.PausePanel.gameObject.activeSelf) ui.GamePlayPanel.OnClickPause();
                return;
            }
            // Set on each update, so a speed set elsewhere does not last. The pause case has
            // returned above and runs at normal speed.
            Time.timeScale = 4f;
        }
    }
}

/*
 * Checks start-up through the real scenes on a headless engine. One test opens a scene first,
 * keeps the service instances it finds, then visits the menu and the level selection to see that
 * those instances live on without duplicates. Another follows the first-run route from the privacy
 * scene to the main menu, with the answers a player would give set beforehand. The last is plain
 * arithmetic on the window size and needs no engine.
 */
using Engine;

namespace Game.Tests.screens;

/// <summary>The long-lived services: made once by whichever scene opens first, kept across scene changes.</summary>
public class StartUpTests
{
    [Theory]
    [InlineData(MainMenu.MainMenuScene.NAME)]
    [InlineData(LevelSelection.LevelSelectionScene.NAME)]
    [InlineData(GameScene.NAME)]
    public void Any_scene_opened_first_makes_the_services_once_and_they_outlive_it(string first)
    {
        // The battle scene needs a game mode and two army maps, so it goes through GameManager;
        // empty 10 by 10 maps are enough here. The other scenes load by name alone.
        var host = ScreenDriver.NewHost();
        if (first == GameScene.NAME)
            GameManager.StartOrLoadTheGame(new StartUpGameData { GameMode = GameMode.Custom, PlayerDefendableMap = new string[10, 10], EnemyDefendableMap = new string[10, 10] });
        else SceneManager.LoadScene(first);
        host.Step(2);

        // These references are kept so that the last assertion tests the same objects after two
        // scene changes, not whatever Instance returns by then. A destroyed engine object converts
        // to false.
        var services = new Component[]
        {
            GameManager.Instance, SceneLoader.Instance, DataManager.Instance, SharedUIManager.Instance, AudioManager.Instance,
            AnalyticManager.Instance, AdsManager.Instance, ResourceManager.Instance,
        };
        Assert.All(services, s => Assert.True(s, "a service is missing"));
        Assert.True(ResourceManager.Initialized);
        Assert.NotNull(DailyRewadManager.Instance);

        host.LoadScene(MainMenu.MainMenuScene.NAME);
        host.LoadScene(LevelSelection.LevelSelectionScene.NAME);
        Assert.Single(EngineObject.FindObjectsOfType<GameManager>());
        Assert.Single(EngineObject.FindObjectsOfType<SharedUIManager>());
        Assert.Single(EngineObject.FindObjectsOfType<ResourceManager>());
        Assert.Single(EngineObject.FindObjectsOfType<AudioManager>());
        Assert.All(services, s => Assert.True(s, "a service went with the scene"));
    }

    [Fact]
    public void Plain_start_opens_the_privacy_scene_which_leads_through_the_splash_to_the_main_menu()
    {
        var host = ScreenDriver.NewHost();
        PrivacyScene.Register();
        SplashScene.Register();
        Assert.Equal(PrivacyScene.NAME, AppServices.FirstSceneName);
        // Stored acceptance and consent are set before the load, so the route needs no clicks, and
        // the unreachable network keeps it off real connections.
        PlayerPrefs.SetString(AcceptPolicyManager.ACCEPT_POLICY_STRING, AcceptPolicyManager.USER_ACCEPTED_STRING); // accepted on an earlier run
        GDPRStatus.ConsentState = GDPRStatus.GDPRConsent.PERSONAL_CONSENT;
        Application.reachabilityOverride = NetworkReachability.NotReachable;
        host.LoadScene(AppServices.FirstSceneName);
        Assert.True(host.RunUntil(() => ScreenDriver.ActiveScene == MainMenu.MainMenuScene.NAME, 30f), ScreenDriver.ActiveScene);
    }

    /// <summary>
    /// Expected sizes are whole multiples of 16 by 9, capped at 1280x720. A 1280x600 screen allows
    /// 66 steps by height (600 / 9 = 66.7), giving 1056x594; an unknown 0x0 screen gets the full
    /// size.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1280, 720)]
    [InlineData(2560, 1440, 1280, 720)]
    [InlineData(1280, 720, 1280, 720)]
    [InlineData(1024, 768, 1024, 576)]
    [InlineData(1280, 600, 1056, 594)]
    [InlineData(0, 0, 1280, 720)]
    public void The_window_opens_at_1280x720_or_the_largest_16_9_size_that_fits(int sw, int sh, int w, int h) =>
        Assert.Equal((w, h), GameManager.StartWindowSize(sw, sh));
}

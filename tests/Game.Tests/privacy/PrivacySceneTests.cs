/*
 * Runs the start of the game from its first scene: the policy panel of AcceptPolicyManager, the
 * loading panel, the splash with LoadTheScene and at last the main menu. Open creates the fixture
 * without its services, applies the stored state a test wants, registers the scenes and loads the
 * first one. That order matters, because the first scene reads the stored acceptance and the start
 * counter as soon as it runs.
 */
using Engine;
using Game.Tests.services;

namespace Game.Tests.privacy;

public class PrivacySceneTests
{
    /// <summary>
    /// Set by each Open. It keeps the fixture within reach of a test that needs StepUntil, as Open
    /// returns only the host.
    /// </summary>
    static ServicesFixture _f;

    static HeadlessHost Open(Action before = null)
    {
        var f = _f = new ServicesFixture(create: false);
        // Runs after the fixture is built and before the scene loads, so the stored values are in
        // place when the scene reads them.
        before?.Invoke();
        StartUpScenes.Register();
        // The splash needs a main menu scene to go to. One is added only if the name is still
        // free, and a bare object is enough because the test looks at the active scene's name.
        if (!SceneManager.IsRegistered(Model.Constants.SCENE_MAIN))
            SceneManager.Register(Model.Constants.SCENE_MAIN, (int)SceneNames.MainMenu, _ => new GameObject("MenuStandIn"));
        f.Host.LoadScene(StartUpScenes.FIRST_SCENE);
        f.Host.Step();
        return f.Host;
    }

    /// <summary>
    /// Looked up anew on each use, so it follows the scene that is loaded and gives null once the
    /// manager is gone.
    /// </summary>
    static AcceptPolicyManager Manager => EngineObject.FindObjectOfType<AcceptPolicyManager>();

    [Fact]
    public void First_start_shows_the_policy_counts_the_start_and_waits_for_acceptance()
    {
        var host = Open();
        Assert.True(Manager.PolicyPanel.activeInHierarchy);
        Assert.True(PlayerPrefs.GetInt("GAME_START_COUNTER") >= 1);
        // The count is remembered so that the wait can show that a start is counted once and not
        // again as time passes.
        int counted = PlayerPrefs.GetInt("GAME_START_COUNTER");
        host.RunFor(5f);
        Assert.NotNull(Manager); // still here: nothing goes on without acceptance
        Assert.Equal(counted, PlayerPrefs.GetInt("GAME_START_COUNTER"));

        var accept = Manager.PolicyPanel.GetComponentsInChildren<Button>().Single(b => b.name == "AcceptAndContinue");
        host.Click(ServicesFixture.CentreOf(accept));
        // Key and value are spelled out here instead of taken from the constants: if either
        // changed, players who had accepted would be asked again.
        Assert.Equal("accepted_with_policy", PlayerPrefs.GetString("accepted"));
        Assert.True(SharedUIManager.LoadingPanel.gameObject.activeSelf);
        // the splash comes in behind the loading panel no earlier than 0.98 of its 4-second clock
        host.RunFor(3.8f);
        // 0.98 of 4 seconds is 3.92, so after 3.8 seconds the splash must still be missing; the
        // extra second below reaches past that point.
        Assert.Null(EngineObject.FindObjectOfType<LoadTheScene>());
        Assert.True(host.RunUntil(() => EngineObject.FindObjectOfType<LoadTheScene>() != null, 1f));
    }

    [Fact]
    public void Later_starts_go_straight_to_the_splash_and_still_count()
    {
        var host = Open(() =>
        {
            PlayerPrefs.SetString(AcceptPolicyManager.ACCEPT_POLICY_STRING, AcceptPolicyManager.USER_ACCEPTED_STRING);
            PlayerPrefs.SetInt("GAME_START_COUNTER", 10);
        });
        Assert.False(Manager.PolicyPanel.activeSelf);
        Assert.True(SharedUIManager.LoadingPanel.gameObject.activeSelf);
        // this scene adds one; the shared panels count their own start as well
        Assert.Equal(12, PlayerPrefs.GetInt("GAME_START_COUNTER"));
        Assert.True(host.RunUntil(() => EngineObject.FindObjectOfType<LoadTheScene>() != null, 5f));
    }

    [Fact]
    public void Policy_link_opens_the_policy_page()
    {
        var host = Open();
        var link = Manager.PolicyPanel.GetComponentsInChildren<Button>().Single(b => b.name == "PrivacyPolicyLink");
        host.Click(ServicesFixture.CentreOf(link));
        Assert.Equal(new[] { "https://battlegrid.example/privacy" }, Application.openedURLs);
        // Opening the policy is not accepting it, so the panel stays.
        Assert.True(Manager.PolicyPanel.activeSelf);
    }

    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(1.0f, false)]
    public void Two_back_presses_quit_only_when_close_together(float gap, bool quits)
    {
        var host = Open();
        host.PressKey(KeyCode.Escape); // right after launch: a single press only starts the count
        Assert.False(Application.quitRequested);
        // Less one frame for the key press, so that the presses lie about gap seconds apart.
        host.RunFor(gap - host.FrameTime);
        host.PressKey(KeyCode.Escape);
        Assert.Equal(quits, Application.quitRequested);
    }

    [Fact]
    public void Whole_start_runs_privacy_splash_then_the_main_menu()
    {
        var host = Open(() =>
        {
            // the endpoint of the fixture refuses, and the bridge places the player outside the EEA
            QuillonAndroid.TimeZoneSource = () => "America/Denver";
            QuillonAndroid.LocaleSource = () => "en_US.UTF-8";
            // Starts without an answer, so the automatic consent found at the end must come from
            // this run.
            GDPRStatus.ConsentState = GDPRStatus.GDPRConsent.UNKNOWN;
        });
        // Calls the button's handler directly; the click itself is covered by the first-start
        // test.
        Manager.OnClickAcceptAndContinue();
        Assert.True(_f.StepUntil(() => SceneManager.GetActiveScene().name == Model.Constants.SCENE_MAIN, 20));
        Assert.True(AdsManager.Instance.Inilized);
        Assert.Equal(GDPRStatus.GDPRConsent.AUTOMATIC_PERSONAL_CONSENT, GDPRStatus.ConsentState);
        // the long-lived services came along
        Assert.True(AudioManager.Instance.IsInit);
        Assert.NotNull(NotificationManager.Instance);
    }
}

/*
 * Plays the splash scene up to the menu and checks how consent gets settled: kept from earlier,
 * answered by the endpoint, judged from the device's time zone and locale, or asked of the player.
 * Start builds a ServicesFixture, sets the static network and device sources, registers the scenes
 * and loads the splash. The tests then use StepUntil, since the request runs on a real socket
 * while game time moves only with stepped frames. The final tests give GoogleCheck.Parse text
 * directly, without a scene.
 */
using System.Diagnostics;
using Engine;
using Game.Tests.services;

namespace Game.Tests.splash;

public class SplashTests
{
    /// <summary>
    /// The properties look their objects up again on each read, so Splash can come back null once
    /// the menu has replaced the scene; tests that need it later keep it in a local.
    /// </summary>
    sealed class Run
    {
        public ServicesFixture Fixture;
        public LoadTheScene Splash => Engine.EngineObject.FindObjectOfType<LoadTheScene>();
        public bool InMenu => SceneManager.GetActiveScene().name == Model.Constants.SCENE_MAIN;
        public GDPRPopUp Dialog => (GDPRPopUp)SharedUIManager.Instance.GDPRDialog;
        public bool DialogShown => Dialog && Dialog.gameObject.activeSelf;
    }

    static Run Start(string endpoint, GDPRStatus.GDPRConsent consent, bool bridgeInside = false,
        NetworkReachability reach = NetworkReachability.ReachableViaLocalAreaNetwork, bool revoke = false)
    {
        var f = new ServicesFixture(consent: consent, tune: s => s.consentEndpoint = endpoint);
        // Has to follow the fixture, whose constructor sets the network to reachable and would
        // overwrite this value.
        Application.reachabilityOverride = reach;
        // Time zone and locale are set to agree, so the device gives one clear verdict: Austria is
        // inside the EEA, the United States outside.
        QuillonAndroid.TimeZoneSource = () => bridgeInside ? "Europe/Vienna" : "America/Denver";
        QuillonAndroid.LocaleSource = () => bridgeInside ? "de_AT.UTF-8" : "en_US.UTF-8";
        SplashScene.Register();
        // A bare object stands in for the menu, and only when no menu scene is registered yet.
        if (!SceneManager.IsRegistered(Model.Constants.SCENE_MAIN))
            SceneManager.Register(Model.Constants.SCENE_MAIN, (int)SceneNames.MainMenu, _ => new GameObject("MenuStandIn"));
        // Withdrawal enters through GameManager, which leaves the ForRevokeGDPR mark in
        // SplashLoadDetails that the withdrawal test reads at the end.
        if (revoke) GameManager.LoadSpashForGDPR(true);
        else SceneManager.LoadScene(SplashScene.NAME);
        f.Host.Step(2); // switched in at the end of the first frame, started in the second
        return new Run { Fixture = f };
    }

    /// <summary>Steps frames with a little real time between them (the request runs on a real socket).</summary>
    static bool StepUntil(Run r, Func<bool> condition, double wallSeconds = 5)
    {
        // The limit is real time, not game time. The condition is tested before each step, so one
        // that already holds costs no frame, and running out of time returns false for the caller
        // to assert on.
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > wallSeconds) return false;
            r.Fixture.Host.Step();
            Thread.Sleep(2);
        }
        return true;
    }

    [Theory]
    [InlineData(GDPRStatus.GDPRConsent.PERSONAL_CONSENT)]
    [InlineData(GDPRStatus.GDPRConsent.NON_PERSONAL_CONSENT_ONLY)]
    public void Settled_consent_skips_the_request(GDPRStatus.GDPRConsent consent)
    {
        using var endpoint = new ConsentEndpoint(ConsentEndpoint.Answer.True);
        var r = Start(endpoint.Url, consent);
        Assert.False(r.Splash.checkConsent);
        // An online fill takes about 250 frames with a sleep after each, so the limit is set well
        // above the default 5 s.
        Assert.True(StepUntil(r, () => r.InMenu, 30));
        Assert.Equal(0, endpoint.Requests);
        Assert.Equal(consent, GDPRStatus.ConsentState);
        Assert.True(AdsManager.Instance.Inilized);
        Assert.True(AudioManager.Instance.IsInit);
    }

    [Theory]
    [InlineData(GDPRStatus.GDPRConsent.UNKNOWN)]
    [InlineData(GDPRStatus.GDPRConsent.AUTOMATIC_PERSONAL_CONSENT)]
    public void Endpoint_answering_false_settles_consent_without_a_dialog(GDPRStatus.GDPRConsent consent)
    {
        using var endpoint = new ConsentEndpoint(ConsentEndpoint.Answer.False);
        // The device says inside while the endpoint says outside; no dialog appears only if the
        // endpoint's answer wins.
        var r = Start(endpoint.Url, consent, bridgeInside: true);
        Assert.True(StepUntil(r, () => !r.Splash.checkConsent));
        Assert.Equal(1, endpoint.Requests);
        Assert.False(r.DialogShown);
        Assert.Equal(GDPRStatus.GDPRConsent.AUTOMATIC_PERSONAL_CONSENT, GDPRStatus.ConsentState);
        Assert.Equal("endpoint: outside the EEA", r.Splash.ConsentRoute);
    }

    [Fact]
    public void Endpoint_answering_true_shows_the_dialog_and_the_splash_waits_for_the_answer()
    {
        using var endpoint = new ConsentEndpoint(ConsentEndpoint.Answer.True);
        // Here the device says outside, so the dialog can only come from the endpoint's answer.
        var r = Start(endpoint.Url, GDPRStatus.GDPRConsent.UNKNOWN, bridgeInside: false);
        Assert.True(StepUntil(r, () => r.DialogShown));
        // Three seconds of game time without an answer must not let the splash move on.
        r.Fixture.Host.RunFor(3f);
        Assert.True(r.Splash.checkConsent);
        Assert.False(AdsManager.Instance.Inilized); // advertising waits for consent

        var yes = r.Dialog.GetComponentsInChildren<Button>().Single(b => b.name == "Yes");
        r.Fixture.Host.Click(ServicesFixture.CentreOf(yes));
        Assert.False(r.Splash.checkConsent);
        Assert.Equal(GDPRStatus.GDPRConsent.PERSONAL_CONSENT, GDPRStatus.ConsentState);
        // Gives the splash one more frame in which to see the settled consent and start
        // advertising.
        r.Fixture.Host.Step();
        Assert.True(AdsManager.Instance.Inilized);
        Assert.Equal("true", SecondAdNetwork.GetMetaData("gdpr", "consent"));
    }

    [Theory]
    [InlineData(ConsentEndpoint.Answer.Garbage, false)]
    [InlineData(ConsentEndpoint.Answer.MissingMember, false)]
    [InlineData(ConsentEndpoint.Answer.ServerError, false)]
    [InlineData(ConsentEndpoint.Answer.Garbage, true)]
    [InlineData(ConsentEndpoint.Answer.ServerError, true)]
    public void Unusable_answer_falls_back_to_the_device_bridge(ConsentEndpoint.Answer answer, bool inside)
    {
        using var endpoint = new ConsentEndpoint(answer);
        var r = Start(endpoint.Url, GDPRStatus.GDPRConsent.UNKNOWN, bridgeInside: inside);
        // Waits for the route and not for checkConsent, because with the device inside the EEA
        // checkConsent stays true until the player answers.
        Assert.True(StepUntil(r, () => r.Splash.ConsentRoute != ""));
        Assert.Equal(inside ? "device: inside the EEA" : "device: outside the EEA", r.Splash.ConsentRoute);
        Assert.Equal(inside, r.DialogShown);
        // Inside the EEA the dialog is still open, so nothing is stored yet; outside, consent is
        // settled without asking.
        Assert.Equal(inside ? GDPRStatus.GDPRConsent.UNKNOWN : GDPRStatus.GDPRConsent.AUTOMATIC_PERSONAL_CONSENT, GDPRStatus.ConsentState);
        Assert.Equal(inside, r.Splash.checkConsent);
    }

    [Fact]
    public void Endpoint_that_never_answers_is_given_up_within_two_seconds()
    {
        using var endpoint = new ConsentEndpoint(ConsentEndpoint.Answer.Nothing);
        var r = Start(endpoint.Url, GDPRStatus.GDPRConsent.UNKNOWN, bridgeInside: false);
        var clock = Stopwatch.StartNew();
        Assert.True(StepUntil(r, () => !r.Splash.checkConsent, 10));
        // The lower bound shows that the wait ended by timeout and not by an early error; it sits
        // below 2 s because Start has already stepped two frames before the clock begins. The
        // upper bound leaves room for a slow machine.
        Assert.InRange(clock.Elapsed.TotalSeconds, 1.5, 2.6);
        Assert.Equal("device: outside the EEA", r.Splash.ConsentRoute);
        Assert.Equal(GDPRStatus.GDPRConsent.AUTOMATIC_PERSONAL_CONSENT, GDPRStatus.ConsentState);
    }

    [Fact]
    public void Without_network_the_request_fails_over_at_once_and_the_bar_fills_in_seven_frames()
    {
        var r = Start("http://127.0.0.1:1/consent", GDPRStatus.GDPRConsent.UNKNOWN, bridgeInside: false,
            reach: NetworkReachability.NotReachable);
        var clock = Stopwatch.StartNew();
        Assert.True(StepUntil(r, () => r.InMenu, 10));
        // Only real time is checked here; the seven frames are counted in
        // Offline_fill_counts_seven_steps.
        Assert.True(clock.Elapsed.TotalSeconds < 2.5);
    }

    [Fact]
    public void Offline_fill_counts_seven_steps()
    {
        var r = Start("http://127.0.0.1:1/consent", GDPRStatus.GDPRConsent.PERSONAL_CONSENT,
            reach: NetworkReachability.NotReachable);
        var splash = r.Splash;
        Assert.True(StepUntil(r, () => splash.Finished, 10));
        Assert.Equal(7, splash.FillFrames);
        Assert.True(SharedUIManager.LoadingPanel.CurrentProgress >= 1f);
    }

    [Fact]
    public void Online_fill_takes_about_eight_seconds_at_thirty_frames()
    {
        var r = Start("http://127.0.0.1:1/consent", GDPRStatus.GDPRConsent.PERSONAL_CONSENT);
        var splash = r.Splash;
        Assert.True(StepUntil(r, () => splash.Finished, 20));
        // At 1/30 s a frame, 250 frames are about 8.3 s; one frame either way allows for rounding.
        Assert.InRange(splash.FillFrames, 249, 251);
    }

    [Fact]
    public void Withdrawing_consent_asks_again_and_returns_to_the_menu_without_filling()
    {
        using var endpoint = new ConsentEndpoint(ConsentEndpoint.Answer.True);
        var r = Start(endpoint.Url, GDPRStatus.GDPRConsent.UNKNOWN, revoke: true);
        var splash = r.Splash;
        Assert.True(StepUntil(r, () => r.DialogShown));
        r.Dialog.UserSelectNo();
        Assert.True(StepUntil(r, () => r.InMenu));
        // The splash may already be destroyed with its scene, which the engine's truth test on the
        // object reveals; a destroyed one is taken as 0 fill frames below.
        Assert.True(splash.Finished || !splash);
        Assert.Equal(0, splash ? splash.FillFrames : 0);
        Assert.Equal(GDPRStatus.GDPRConsent.NON_PERSONAL_CONSENT_ONLY, GDPRStatus.ConsentState);
        Assert.True(GameManager.SplashLoadDetails.ForRevokeGDPR);
    }

    /// <summary>
    /// Members the parser does not know, such as "other", are ignored.
    /// </summary>
    [Theory]
    [InlineData("{\"is_request_in_eea_or_unknown\":true}", true)]
    [InlineData("{\"is_request_in_eea_or_unknown\":false, \"other\": 1}", false)]
    public void Consent_answer_parses(string json, bool inside) => Assert.Equal(inside, GoogleCheck.Parse(json).is_request_in_eea_or_unknown);

    /// <summary>
    /// The member must be present and a real JSON boolean: "yes" and 1 are not converted, and empty
    /// text or a bare true fails with the same FormatException.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("true")]
    [InlineData("{\"is_request_in_eea_or_unknown\":\"yes\"}")]
    [InlineData("{\"is_request_in_eea_or_unknown\":1}")]
    [InlineData("{}")]
    public void Consent_answer_that_is_not_the_expected_json_is_refused(string json) =>
        Assert.Throws<FormatException>(() => GoogleCheck.Parse(json));
}

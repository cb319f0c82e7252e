/*
 * Covers the two ways of asking for consent and how their answers are stored. GDPRStatus keeps an
 * enum member's name, set through the GDPRPopUp dialog, whose steps are also written to the
 * analytics file. ConsentAskScript is a screen of its own, which keeps "true" or "false" under
 * another key and then loads the next scene. The dialog tests need the services of
 * ServicesFixture; the others run on a bare HeadlessHost.
 */
using Engine;
using Game.Tests.services;

namespace Game.Tests.privacy;

public class ConsentTests
{
    /// <summary>
    /// Only the exact member name counts. "2" and the lower-case name are listed because a lenient
    /// enum parse would accept them; the null row stores nothing at all.
    /// </summary>
    [Theory]
    [InlineData(null, GDPRStatus.GDPRConsent.UNKNOWN)]
    [InlineData("PERSONAL_CONSENT", GDPRStatus.GDPRConsent.PERSONAL_CONSENT)]
    [InlineData("AUTOMATIC_PERSONAL_CONSENT", GDPRStatus.GDPRConsent.AUTOMATIC_PERSONAL_CONSENT)]
    [InlineData("personal_consent", GDPRStatus.GDPRConsent.UNKNOWN)]
    [InlineData("2", GDPRStatus.GDPRConsent.UNKNOWN)]
    [InlineData("banana", GDPRStatus.GDPRConsent.UNKNOWN)]
    public void Stored_consent_reads_by_member_name_and_anything_else_is_unknown(string stored, GDPRStatus.GDPRConsent expected)
    {
        new HeadlessHost();
        if (stored != null) PlayerPrefs.SetString(GDPRStatus.CONSENT_STATE_KEY, stored);
        Assert.Equal(expected, GDPRStatus.ConsentState);
    }

    /// <summary>
    /// Gives "" while the file does not exist yet, so that a missing event fails as an assertion
    /// and not as a file error.
    /// </summary>
    static string Analytics() =>
        File.Exists(AnalyticsLog.FilePath) ? File.ReadAllText(AnalyticsLog.FilePath) : "";

    [Theory]
    [InlineData("Yes", GDPRStatus.GDPRConsent.PERSONAL_CONSENT, "V2 Accepted")]
    [InlineData("No", GDPRStatus.GDPRConsent.NON_PERSONAL_CONSENT_ONLY, "V2 No_Consent")]
    public void Consent_dialog_tells_its_listener_first_then_stores_the_answer_and_closes(string button,
        GDPRStatus.GDPRConsent stored, string analyticsEvent)
    {
        // Starts from UNKNOWN, so that the state seen by the listener can be told from the answer
        // stored afterwards.
        var f = new ServicesFixture(consent: GDPRStatus.GDPRConsent.UNKNOWN);
        var dialog = (GDPRPopUp)SharedUIManager.Instance.GDPRDialog;
        var seen = new List<GDPRStatus.GDPRConsent>();
        // Notes the stored state at the moment of the event. A single UNKNOWN in the list shows
        // that the event came once, and before the answer was written.
        dialog.OnUserChoose += () => seen.Add(GDPRStatus.ConsentState);
        SharedUIManager.Instance.ShowGDPRDialog();
        f.Host.Step();
        Assert.True(dialog.gameObject.activeInHierarchy);
        Assert.Contains("Gdpr Dialog showed", Analytics());

        // Buttons are matched by object name; Single fails if the name is missing or occurs twice.
        var b = dialog.GetComponentsInChildren<Button>().Single(x => x.name == button);
        f.Host.Click(ServicesFixture.CentreOf(b));
        Assert.Equal(new[] { GDPRStatus.GDPRConsent.UNKNOWN }, seen);
        Assert.Equal(stored, GDPRStatus.ConsentState);
        Assert.False(dialog.gameObject.activeSelf);
        Assert.Contains(analyticsEvent, Analytics());
    }

    [Fact]
    public void Policy_link_of_the_dialog_opens_the_policy_and_marks_the_player_as_away()
    {
        var f = new ServicesFixture();
        var dialog = (GDPRPopUp)SharedUIManager.Instance.GDPRDialog;
        dialog.PrivacyPolicyLink();
        Assert.True(AdsManager.VisitingMyLinks);
        Assert.Equal(new[] { "https://battlegrid.example/privacy" }, Application.openedURLs);
        Assert.Contains("V2 privacy clicked", Analytics());
    }

    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(1.0f, false)]
    public void Two_back_presses_on_the_dialog_quit_only_when_close_together(float gap, bool quits)
    {
        var f = new ServicesFixture();
        SharedUIManager.Instance.ShowGDPRDialog();
        // Gives the dialog a second to open before the first press.
        f.Host.RunFor(1f);
        f.Host.PressKey(KeyCode.Escape);
        Assert.False(Application.quitRequested); // one press alone does nothing
        // One frame is taken off to allow for the frame of the key press, so the presses lie about
        // gap seconds apart: 0.3 quits and 1.0 does not.
        f.Host.RunFor(gap - f.Host.FrameTime);
        f.Host.PressKey(KeyCode.Escape);
        Assert.Equal(quits, Application.quitRequested);
    }

    [Theory]
    [InlineData(true, "true")]
    [InlineData(false, "false")]
    public void Plain_consent_screen_keeps_the_answer_and_goes_on(bool yes, string stored)
    {
        var host = new HeadlessHost();
        // The target is registered under the index that the script loads. The starting scene gets
        // 950, so buildIndex tells which of the two is active.
        SceneManager.Register("ConsentNext", ConsentAskScript.NEXT_SCENE_INDEX, _ => new GameObject("next marker"));
        SceneManager.Register("ConsentFirst", 950, _ => { });
        host.LoadScene("ConsentFirst");
        var panel = new GameObject("AcceptPanel");
        panel.SetActive(false);
        var script = new GameObject("Consent").AddComponent<ConsentAskScript>();
        // Set before the first step, because that is when the script switches the panel on.
        script.AcceptPanel = panel;
        host.Step();
        Assert.True(panel.activeSelf);
        // Without an answer the script has to stay in its own scene.
        Assert.Equal(950, SceneManager.GetActiveScene().buildIndex);

        if (yes) script.OnCLickYes(); else script.OnCLickNo();
        host.Step();
        Assert.Equal(stored, PlayerPrefs.GetString(ConsentAskScript.GDPR_CONSENT_KEY));
        Assert.Equal(ConsentAskScript.NEXT_SCENE_INDEX, SceneManager.GetActiveScene().buildIndex);
    }

    [Fact]
    public void Plain_consent_screen_answered_before_goes_straight_on()
    {
        var host = new HeadlessHost();
        SceneManager.Register("ConsentNext", ConsentAskScript.NEXT_SCENE_INDEX, _ => new GameObject("next marker"));
        SceneManager.Register("ConsentFirst", 950, _ => { });
        host.LoadScene("ConsentFirst");
        // A stored refusal is an answer too: the script goes on for "false" and asks only when
        // nothing is stored. The value has to be there before the script runs.
        PlayerPrefs.SetString(ConsentAskScript.GDPR_CONSENT_KEY, "false");
        var panel = new GameObject("AcceptPanel");
        var script = new GameObject("Consent").AddComponent<ConsentAskScript>();
        script.AcceptPanel = panel;
        host.Step(2);
        // The scene change may already have destroyed the panel, so the engine's own null test
        // comes before activeSelf is read.
        Assert.True(!panel || !panel.activeSelf);
        Assert.Equal(ConsentAskScript.NEXT_SCENE_INDEX, SceneManager.GetActiveScene().buildIndex);
    }
}

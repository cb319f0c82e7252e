/// <summary>
/// The consent dialog, held by the shared panels: the player agrees or declines to personalised
/// advertising. <see cref="OnUserChoose"/> runs before the answer is stored; the splash resumes in
/// a later frame and finds it stored. Two back presses within <see cref="tapSpeed"/> quit.
/// </summary>
public class GDPRPopUp : MonoBehaviour
{
    public const string EVENT_ACCEPTED = "V2 Accepted";
    public const string EVENT_NO_CONSENT = "V2 No_Consent";
    public const string EVENT_PRIVACY_CLICKED = "V2 privacy clicked";

    public Action OnUserChoose;
    public float tapSpeed = 0.5f;
    public float lastTapTime;

    public void UserSelectYes() => Choose(GDPRStatus.GDPRConsent.PERSONAL_CONSENT, EVENT_ACCEPTED);

    public void UserSelectNo() => Choose(GDPRStatus.GDPRConsent.NON_PERSONAL_CONSENT_ONLY, EVENT_NO_CONSENT);

    void Choose(GDPRStatus.GDPRConsent state, string analyticsEvent)
    {
        OnUserChoose?.Invoke();
        GDPRStatus.ConsentState = state;
        AnalyticManager.CustomEvent(analyticsEvent);
        gameObject.SetActive(false);
    }

    public void PrivacyPolicyLink()
    {
        AdsManager.VisitingMyLinks = true;
        AnalyticManager.CustomEvent(EVENT_PRIVACY_CLICKED);
        Application.OpenURL(ServicesSettings.Current.privacyPolicyUrl);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) BackPressQuit.Press(ref lastTapTime, tapSpeed);
    }

    /// <summary>Builds the dialog under the shared panels' canvas, hidden, and hands it to them.</summary>
    public static GDPRPopUp AttachTo(SharedUIManager shared)
    {
        if (!shared) return null;
        if (shared.GDPRDialog is GDPRPopUp existing && existing) return existing;
        var panel = PanelKit.Full("GDPRPopUp", shared.transform);
        PanelKit.Fill(panel, new Color(0.03f, 0.04f, 0.06f, 0.9f));
        var card = PanelKit.At(PanelKit.CARD, panel, new Vector2(0.5f, 0.5f), new Vector2(760, 500));
        // opaque, so the splash beneath does not show through the text
        PanelKit.Card(card).color = Color.Hex("#1C2330");
        PanelKit.Label(PanelKit.Rect("Title", card, Vector2.Zero, new Vector2(1, 0), new Vector2(0, 30), new Vector2(-64, 48),
            new Vector2(0.5f, 0f)), "Your data, your choice", 32, UiTheme.TextColor, bold: true);
        var body = PanelKit.Label(PanelKit.Rect("Message", card, Vector2.Zero, Vector2.One, new Vector2(0, -40), new Vector2(-80, -250)),
            "Battlegrid is free because it shows advertisements. With your consent they can be chosen to suit you, "
            + "using information about how you play. Without it you still see advertisements, only less personal ones.\n\n"
            + "You can change your mind at any time from the main menu.",
            22, UiTheme.MutedText, TextAnchor.MiddleCenter);
        body.resizeTextForBestFit = true;
        body.resizeTextMinSize = 16;
        body.resizeTextMaxSize = 22;

        var popUp = panel.gameObject.AddComponent<GDPRPopUp>();
        var link = PanelKit.Button("PrivacyPolicy", card, "Read the privacy policy", false, new Vector2(0.5f, 1f),
            new Vector2(300, 44), new Vector2(0, -136));
        link.onClick.AddPersistentListener(popUp.PrivacyPolicyLink);
        var no = PanelKit.Button("No", card, "No, thanks", false, new Vector2(0.5f, 1f), new Vector2(300, UiTheme.ButtonHeight),
            new Vector2(-165, -56));
        no.onClick.AddPersistentListener(popUp.UserSelectNo);
        var yes = PanelKit.Button("Yes", card, "Yes, I agree", true, new Vector2(0.5f, 1f), new Vector2(300, UiTheme.ButtonHeight),
            new Vector2(165, -56));
        yes.onClick.AddPersistentListener(popUp.UserSelectYes);
        panel.gameObject.SetActive(false);

        // the panels are read from this holder itself: while a scene is being built it is not yet the
        // live instance, and the static accessors would answer for none
        shared.SetPanels(shared.GetComponentInChildren<FadePanel>(true), shared.PopUp, shared.GetComponentInChildren<RatingPopUp>(true),
            shared.GetComponentInChildren<LoadingPanelScript>(true), shared.ShowingAdsPanel, shared.ShowingAdsCanvasGroup,
            shared.BannerPanel, popUp);
        return popUp;
    }
}

/// <summary>
/// Builds the privacy scene, the one the app starts with: the long-lived services, and one
/// readable panel with the policy's summary, a link to the full policy and the accept button.
/// </summary>
public static class PrivacyScene
{
    public const string NAME = "PrivacyScene";

    public const string TITLE = "Before you play";
    public const string BODY =
        "Battlegrid keeps your progress, coins and settings on this computer. It is free because it shows "
        + "advertisements; where the law asks for it, you will be asked whether they may be chosen to suit you.\n\n"
        + "Play statistics (a battle started, a level won) are recorded to improve the game. "
        + "The privacy policy explains what is kept, why, and how to have it removed.\n\n"
        + "To play, please read and accept the privacy policy.";

    /// <summary>
    /// Passes Build as a delegate without running it here. The default index is -1, outside the 0
    /// to 6 that the other SceneNames members use.
    /// </summary>
    public static void Register(int buildIndex = (int)SceneNames.Privacy) => SceneManager.Register(NAME, buildIndex, Build);

    static void Build(Scene scene)
    {
        StartUpServices.EnsureCreated();

        var canvas = UI.CreateCanvas("PrivacyCanvas");
        var root = (RectTransform)canvas.transform;
        PanelKit.Fill(PanelKit.Full("Backdrop", root), Color.Hex("#10151D"));
        PanelKit.Label(PanelKit.Rect("Game", root, Vector2.Zero, new Vector2(1, 0), new Vector2(0, 40), new Vector2(0, 60),
            new Vector2(0.5f, 0f)), "Battlegrid", 48, UiTheme.TextColor, bold: true);

        var panel = PanelKit.At("PolicyPanel", root, new Vector2(0.5f, 0.55f), new Vector2(860, 500));
        PanelKit.Card(panel);
        PanelKit.Label(PanelKit.Rect("Title", panel, Vector2.Zero, new Vector2(1, 0), new Vector2(0, 28), new Vector2(-64, 48),
            new Vector2(0.5f, 0f)), TITLE, 32, UiTheme.TextColor, bold: true);
        // Anchored to the whole card, so the negative size is a margin: 860 - 96 leaves 764 across
        // and 500 - 210 leaves 290 down, clear of the title and buttons.
        var body = PanelKit.Label(PanelKit.Rect("Body", panel, Vector2.Zero, Vector2.One, new Vector2(0, -6), new Vector2(-96, -210)),
            BODY, 22, UiTheme.MutedText, TextAnchor.MiddleLeft);
        // Lets a longer text shrink from 22 down to 16 to fit that box.
        body.resizeTextForBestFit = true;
        body.resizeTextMinSize = 16;
        body.resizeTextMaxSize = 22;

        // Sits on its own object, not under the panel, so its Update still reads Escape while the
        // panel is hidden.
        var manager = new GameObject(nameof(AcceptPolicyManager)).AddComponent<AcceptPolicyManager>();
        var link = PanelKit.Button("PrivacyPolicyLink", panel, "Read the privacy policy", false, new Vector2(0.5f, 1f),
            new Vector2(330, UiTheme.ButtonHeight), new Vector2(-185, -60));
        link.onClick.AddPersistentListener(manager.OnClickPrivacyPolicyLink);
        // Offsets of -185 and 185 put the centres 370 apart; at 330 wide each, the buttons keep a
        // gap of 40.
        var accept = PanelKit.Button("AcceptAndContinue", panel, "Accept and continue", true, new Vector2(0.5f, 1f),
            new Vector2(330, UiTheme.ButtonHeight), new Vector2(185, -60));
        accept.onClick.AddPersistentListener(manager.OnClickAcceptAndContinue);

        PanelKit.Label(PanelKit.Rect("Hint", root, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -24), new Vector2(0, 30),
            new Vector2(0.5f, 1f)), "Press Escape twice to quit", 16, UiTheme.MutedText);

        // Starts hidden, so a player who has already accepted goes to the splash without seeing
        // it; the manager's Start switches it on otherwise.
        panel.gameObject.SetActive(false);
        // Must be set before the manager's Start runs, which skips a null panel and would leave
        // nothing to accept.
        manager.PolicyPanel = panel.gameObject;
    }
}

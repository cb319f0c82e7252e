/*
 * Lays out the custom battle screen in code and hands its UIManager the widgets that change at run
 * time. Register ties Build to the scene name; Build makes the services, the canvas with its
 * controller, two army cards through ArmyCard, and the buttons, then connects the clicks to the
 * controller. From there UIManager runs the screen: it reads the stored armies, draws them through
 * the two ArmyPreview components and decides whether play is enabled.
 */
namespace CustomMode;

/// <summary>
/// Builds "CustomModeScene": the two army cards side by side (blue at the left, facing right; red at
/// the right, facing left), each with its picture, count and edit button, and the bottom bar with
/// back, clear and play. The controller sits on the canvas, so hiding it hides the whole screen
/// while the placement screen is open on top.
/// </summary>
public static class CustomModeScene
{
    public const string NAME = "CustomModeScene";

    /// <summary>
    /// The team colour fills the card's stripe, its edit button and the occupied preview cells; the
    /// lighter trim is used for the heading text.
    /// </summary>
    public static readonly Color BlueTeam = Color.Hex("#2F6FDB"), BlueTrim = Color.Hex("#9CC3FF");
    public static readonly Color RedTeam = Color.Hex("#D8423A"), RedTrim = Color.Hex("#FFB1A6");
    static readonly Color Backdrop = Color.Hex("#121821");

    public static void Register() => SceneManager.Register(NAME, (int)SceneNames.CustomModeScene, Build);

    public static void Build(Scene scene)
    {
        // Must come before the controller wakes: ArmyPreview.Show looks up unit icons through
        // ResourceManager, and without an instance it would tint the occupied cells but draw no
        // icons. The default argument also starts the music if it is not running yet.
        Game.AppServices.EnsureCreated();

        var canvas = UI.CreateCanvas("CustomModeCanvas", sortingOrder: 0);
        // Added before the widgets exist, which works because a component made in a scene builder
        // wakes only after the builder returns. Awake calls RefreshUis, which silently passes over
        // null fields, so a widget assigned after that would stay unfilled until the next refresh.
        var ui = canvas.gameObject.AddComponent<UIManager>();

        var back = UI.CreateImage("Backdrop", canvas.transform, Backdrop);
        back.rectTransform.Stretch();
        // the bottom bar stays above the banner
        var root = BannerSpace.AddContentRoot(canvas.transform);

        var title = UI.CreateText("Title", root, "Custom Battle", UiTheme.TitleSize, TextAnchor.MiddleLeft, bold: true);
        title.rectTransform.Place(Anchor.TopLeft, new Vector2(40, 22), new Vector2(700, 60));
        var subtitle = UI.CreateText("Subtitle", root, "Lay out a blue and a red army, then watch them fight. Blue takes the player's side.",
            UiTheme.BodySize, TextAnchor.MiddleLeft, UiTheme.MutedText);
        subtitle.rectTransform.Place(Anchor.TopLeft, new Vector2(42, 82), new Vector2(860, 30));

        // Each card is 580 wide, so blue covers x 40 to 620 and red 660 to 1240, with a gap of 40
        // between them. The out argument stores the preview directly in the controller's field.
        var blueEdit = ArmyCard(root, "Blue", new Vector2(40, 128), BlueTeam, BlueTrim, mirrored: false, out ui._bluePreview);
        var redEdit = ArmyCard(root, "Red", new Vector2(660, 128), RedTeam, RedTrim, mirrored: true, out ui._redPreview);
        blueEdit.onClick.AddPersistentListener(ui.OnClickBlueArmy);
        redEdit.onClick.AddPersistentListener(ui.OnClickRedArmy);

        var backBtn = UI.CreateButton("BackButton", root, "Back");
        backBtn.rectTransform().Place(Anchor.BottomLeft, new Vector2(40, -28), new Vector2(160, UiTheme.ButtonHeight), Anchor.BottomLeft);
        backBtn.onClick.AddPersistentListener(() => ui.LoadScene(Model.Constants.SCENE_MAIN));

        // Starts empty because RefreshUis picks the sentence from the two unit counts.
        ui._hintTxt = UI.CreateText("Hint", root, "", UiTheme.BodySize, TextAnchor.MiddleCenter, UiTheme.MutedText);
        ui._hintTxt.rectTransform.Place(Anchor.Bottom, new Vector2(-60, -28), new Vector2(560, UiTheme.ButtonHeight), Anchor.Bottom);

        var clear = UI.CreateButton("ClearButton", root, "Clear both", UiTheme.Destructive);
        clear.rectTransform().Place(Anchor.BottomRight, new Vector2(-250, -28), new Vector2(180, UiTheme.ButtonHeight), Anchor.BottomRight);
        clear.onClick.AddPersistentListener(ui.OnClickClearData);

        ui._playBtn = UI.CreatePrimaryButton("PlayButton", root, "Play");
        ui._playBtn.rectTransform().Place(Anchor.BottomRight, new Vector2(-40, -28), new Vector2(190, UiTheme.ButtonHeight), Anchor.BottomRight);
        ui._playBtn.onClick.AddPersistentListener(ui.OnClickPlay);

        var massLabel = UI.CreateText("SoldiersPerCellLabel", root, "Soldiers per cell", UiTheme.CaptionSize, TextAnchor.MiddleRight, UiTheme.MutedText);
        massLabel.rectTransform.Place(Anchor.TopRight, new Vector2(-368, 36), new Vector2(200, 40), Anchor.TopRight);
        string[] sizes = { "1", "2x2", "3x3", "4x4" };
        // Index i stands for side i + 1. RefreshSoldiersPerCell relies on the same offset to
        // highlight the current choice, so the sizes must stay in ascending order from 1.
        ui._soldiersPerCellBtns = new Button[sizes.Length];
        for (int i = 0; i < sizes.Length; i++)
        {
            // A fresh local for each pass, because the click lambda captures variables and not
            // values. Capturing i itself would leave all four buttons reading its final value, 4.
            int side = i + 1;
            var b = UI.CreateButton("SoldiersPerCell" + sizes[i], root, sizes[i], UiTheme.Secondary, UiTheme.TextColor, 18);
            // Counts back from the right edge so the last button sits at the margin: the four
            // offsets are -280, -200, -120 and -40, which leaves 8 between buttons 72 wide.
            b.rectTransform().Place(Anchor.TopRight, new Vector2(-40 - (sizes.Length - 1 - i) * 80, 36), new Vector2(72, 40), Anchor.TopRight);
            b.image.cornerRadius = 10f;
            b.onClick.AddPersistentListener(() => ui.OnClickSoldiersPerCell(side));
            ui._soldiersPerCellBtns[i] = b;
        }

        var banner = UI.CreateUIObject("BannerPanel", root);
        banner.Place(Anchor.Bottom, Vector2.Zero, new Vector2(728, 90), Anchor.Bottom);
        // Hidden until UIManager.OnBannerLoaded finds that AdsManager has a banner loaded; Awake
        // makes that check once, and the ad event repeats it.
        banner.gameObject.SetActive(false);
        ui._BannerPanel = banner.gameObject;
    }

    /// <summary>
    /// Builds one army's card and returns its edit button unwired, so the caller chooses the click
    /// handler. The team word supplies object names and captions and also selects the side: exactly
    /// "Red" gives the red team, any other text gives blue.
    /// </summary>
    static Button ArmyCard(RectTransform root, string team, Vector2 at, Color teamColor, Color trim, bool mirrored, out ArmyPreview preview)
    {
        var card = UI.CreatePanel(team + "Card", root);
        card.rectTransform.Place(Anchor.TopLeft, at, new Vector2(580, 470));

        var stripe = UI.CreateImage("Stripe", card.transform, teamColor);
        stripe.cornerRadius = 3f;
        stripe.raycastTarget = false;
        stripe.rectTransform.Place(Anchor.TopLeft, new Vector2(24, 24), new Vector2(8, 36));
        var heading = UI.CreateText("Heading", card.transform, team.ToUpperInvariant() + " ARMY", UiTheme.HeadingSize, TextAnchor.MiddleLeft, trim, bold: true);
        heading.rectTransform.Place(Anchor.TopLeft, new Vector2(44, 20), new Vector2(300, 44));
        var count = UI.CreateText("Count", card.transform, "", UiTheme.BodySize, TextAnchor.MiddleRight, UiTheme.MutedText);
        count.rectTransform.Place(Anchor.TopRight, new Vector2(-24, 20), new Vector2(200, 44), Anchor.TopRight);

        var gridArea = UI.CreateImage("Army", card.transform, new Color(0f, 0f, 0f, 0.25f));
        gridArea.cornerRadius = 6f;
        gridArea.raycastTarget = false;
        gridArea.rectTransform.Place(Anchor.Top, new Vector2(0, 76), new Vector2(300, 300), Anchor.Top);
        var front = UI.CreateText("Front", card.transform, mirrored ? "\u2190 front" : "front \u2192", UiTheme.CaptionSize,
            mirrored ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight, UiTheme.MutedText);
        front.rectTransform.Place(Anchor.Top, new Vector2(0, 378), new Vector2(300, 20), Anchor.Top);

        preview = card.gameObject.AddComponent<ArmyPreview>();
        preview._countTxt = count;
        // Mirroring draws map column 0 at the far right and the highest column at the left, which
        // is why the front caption's arrow and alignment depend on the same flag.
        preview.Build(gridArea.rectTransform, mirrored, teamColor, team == "Red" ? TeamTitle.Red : TeamTitle.Blue);

        var edit = UI.CreateButton("Edit" + team + "Button", card.transform, "Edit " + team.ToLowerInvariant() + " army", teamColor, UiTheme.TextColor);
        edit.rectTransform().Place(Anchor.Bottom, new Vector2(0, -18), new Vector2(300, UiTheme.ButtonHeight), Anchor.Bottom);
        return edit;
    }

    /// <summary>
    /// Gives buttons the shortcut that images and texts have as a property. The cast throws if the
    /// component's object has a plain transform, so use it on UI objects only.
    /// </summary>
    static RectTransform rectTransform(this Component c) => (RectTransform)c.transform;
}

/*
 * Builds the level editor's screen in code and wires it to its UIManager. Build keeps the canvas
 * inactive while it borrows the grid and the picker from MapScene, adds the controller, and lets
 * BuildFields and BuildCheck create the remaining widgets and store them in the controller's
 * fields. Only then is the canvas switched on, so the controller wakes with its references in
 * place. The small helpers at the end each make one kind of widget; those that take y by reference
 * also move the layout cursor down for the next one.
 */
using Map;

namespace LevelEditor;

/// <summary>
/// Builds "LevelEditor": the placement grid on the left with the check panel under it, the level's
/// fields in a column beside the grid (number with load and save, budget, video bonus, reward, the
/// army's running cost, clear), and the picker over the enemy catalogue on the right. No game screen
/// opens it; <c>battlegrid --scene LevelEditor</c> does.
/// </summary>
public static class LevelEditorScene
{
    public const string NAME = "LevelEditor";

    static readonly Color Background = Color.Hex("#121821");
    static readonly Color FieldDark = Color.Hex("#4D7832");
    static readonly Color Track = Color.Hex("#2E3A4D");

    /// <summary>
    /// The three columns are spaced by 20: the grid covers x 24 to 524, the fields 544 to 834, and
    /// the picker starts at 854. Changing one width means moving the columns to its right.
    /// </summary>
    const float GRID = 500f, TOP = 84f, LEFT = 24f;
    const float FIELDS_X = 544f, FIELDS_W = 290f;
    const float PICKER_X = 854f;

    public static void Register() => SceneManager.Register(NAME, (int)SceneNames.LevelEditor, Build);

    public static void Build(Scene scene)
    {
        Game.AppServices.EnsureCreated();

        var canvas = UI.CreateCanvas("LevelEditorCanvas", sortingOrder: 0);
        var root = canvas.gameObject;
        // Unity delays Awake while an object is inactive. Without this, components added below
        // could wake before their references are assigned.
        root.SetActive(false);
        var t = canvas.transform;
        PanelKit.Fill(PanelKit.Full("Background", t), Background);

        var title = UI.CreateText("Title", t, "Level Editor", UiTheme.HeadingSize, TextAnchor.MiddleLeft, bold: true);
        title.rectTransform.Place(Anchor.TopLeft, new Vector2(LEFT, 10), new Vector2(400, 44));
        var hint = UI.CreateText("Hint", t, "Type a level number to load it, lay out the enemy army, set the budget, then Save. Check tells how hard it is.",
            UiTheme.CaptionSize, TextAnchor.MiddleLeft, UiTheme.MutedText);
        hint.rectTransform.Place(Anchor.TopLeft, new Vector2(LEFT, 52), new Vector2(1100, 24));

        var gridCard = PanelKit.Rect("MapPanel", t, Vector2.Zero, Vector2.Zero, new Vector2(LEFT, TOP), new Vector2(GRID, GRID), Vector2.Zero);
        PanelKit.Fill(gridCard, FieldDark, 10f);
        var mapPanel = MapScene.BuildGrid(gridCard);

        // the picker's builder leaves room above it for a budget card and below it for actions; the editor has neither
        const float pickerTop = TOP + 26, above = 180, below = 80;
        // The column is made larger than the visible picker to cancel the builder's reserved
        // space. It starts at 110 - 180 = -70, so the picker itself begins at 110, and it reaches
        // 56 past the bottom edge, so after the reserved 80 the picker ends 24 above that edge.
        var pickerColumn = PanelKit.Rect("PickerColumn", t, new Vector2(0, 0), new Vector2(1, 1), new Vector2(PICKER_X, pickerTop - above),
            new Vector2(-PICKER_X - LEFT, -(pickerTop - above) - 24 + below), Vector2.Zero);
        var (picker, tooltip) = MapScene.BuildPicker(pickerColumn, t);
        tooltip.picker = picker;
        var pickerCaption = UI.CreateText("PickerCaption", t, "ENEMY UNITS", UiTheme.CaptionSize, TextAnchor.MiddleLeft, UiTheme.MutedText, bold: true);
        pickerCaption.rectTransform.Place(Anchor.TopLeft, new Vector2(PICKER_X + 4, TOP), new Vector2(300, 20));

        // Added once the grid and picker exist, and before the two builders below, which write
        // into its fields and attach its methods to buttons.
        var ui = root.AddComponent<UIManager>();
        ui._mapPanel = mapPanel;
        ui._defendableSelectionPanel = picker;
        BuildFields(t, ui);
        BuildCheck(t, ui);
        // Last step on purpose: this wakes everything built above.
        root.SetActive(true);
    }

    /// <summary>
    /// Fills the column from top to bottom with y as a running cursor. The cursor ends at 530 and
    /// the clear button, anchored to the bottom of the 612 high column, begins at 560, so another
    /// 40 high row would run into it.
    /// </summary>
    static void BuildFields(Transform t, UIManager ui)
    {
        var column = PanelKit.Rect("Fields", t, Vector2.Zero, Vector2.Zero, new Vector2(FIELDS_X, TOP), new Vector2(FIELDS_W, 612), Vector2.Zero);
        PanelKit.Card(column);
        float y = 12;

        Caption(column, "LEVEL", ref y);
        // The level row fills the width between margins of 14: the field covers 14 to 110, Load
        // 118 to 192 and Save 200 to 276, the same right edge as the fields below.
        ui.levelIF = Field(column, "LevelField", "number", new Vector2(14, y), 96);
        ui.loadBtn = SmallButton(column, "LoadButton", "Load", new Vector2(118, y), 74, primary: false);
        ui.saveButton = SmallButton(column, "SaveButton", "Save", new Vector2(200, y), 76, primary: true);
        y += 46;

        // resources in the placement screen's order (man power, ability 1, ability 2), as on the unit cards
        Caption(column, "BUDGET", ref y);
        ui.manPowerIF = Row(column, 0, "ManPowerField", ref y);
        ui.ability1IF = Row(column, 1, "Ability1Field", ref y);
        ui.ability2IF = Row(column, 2, "Ability2Field", ref y);

        Caption(column, "VIDEO BONUS", ref y);
        ui._manPowerIFExtra = Row(column, 0, "ManPowerExtraField", ref y);
        ui._ability1IFExtra = Row(column, 1, "Ability1ExtraField", ref y);
        ui._ability2IFExtra = Row(column, 2, "Ability2ExtraField", ref y);

        Caption(column, "REWARD", ref y);
        var coinLabel = UI.CreateText("CoinsLabel", column, "Coins", UiTheme.CaptionSize, TextAnchor.MiddleLeft, UiTheme.TextColor);
        coinLabel.rectTransform.Place(Anchor.TopLeft, new Vector2(44, y), new Vector2(100, 34));
        var coin = UI.CreateImage("CoinIcon", column, UiTheme.Primary, PlacementArt.Coin);
        coin.raycastTarget = false;
        coin.rectTransform.Place(Anchor.TopLeft, new Vector2(16, y + 7), new Vector2(20, 20));
        ui._rewardCoinsIF = Field(column, "RewardCoinsField", "0", new Vector2(146, y), 130);
        y += 44;

        Caption(column, "ARMY ON THE GRID COSTS", ref y);
        ui.activeManPowerTxt = Total(column, ref y);
        ui.activeAbility1Txt = Total(column, ref y);
        ui.activeAbility2Txt = Total(column, ref y);

        var clear = UI.CreateButton("ClearButton", column, "Clear grid", UiTheme.Destructive, UiTheme.TextColor, 18);
        ((RectTransform)clear.transform).Place(Anchor.BottomLeft, new Vector2(14, -12), new Vector2(FIELDS_W - 28, 40), Anchor.BottomLeft);
        clear.onClick.AddPersistentListener(ui.Clear);
        ui.loadBtn.onClick.AddPersistentListener(ui.Load);
        ui.saveButton.onClick.AddPersistentListener(ui.Save);
        // Runs after all eight inputs have been created, since a null entry would throw here. An
        // input added later must join this list, or typing in it will not reach OnTextChanged.
        foreach (var f in new[] { ui.levelIF, ui.ability1IF, ui.ability2IF, ui.manPowerIF, ui._ability1IFExtra, ui._ability2IFExtra, ui._manPowerIFExtra, ui._rewardCoinsIF })
            f.onValueChanged.AddPersistentListener(ui.OnTextChanged);
    }

    static void BuildCheck(Transform t, UIManager ui)
    {
        // Placed 12 below the grid, at y 596, and 100 high, so its bottom edge at 696 lines up
        // with that of the fields column.
        var card = PanelKit.Rect("CheckPanel", t, Vector2.Zero, Vector2.Zero, new Vector2(LEFT, TOP + GRID + 12), new Vector2(GRID, 100), Vector2.Zero);
        PanelKit.Card(card);
        ui._checkBtn = UI.CreatePrimaryButton("CheckButton", card, "Check");
        ((RectTransform)ui._checkBtn.transform).Place(Anchor.TopLeft, new Vector2(14, 12), new Vector2(110, 40));
        // The argument true includes inactive objects. The whole canvas is inactive at this point,
        // so a plain search would find no caption.
        ui._checkCaption = ui._checkBtn.GetComponentInChildren<Text>(true);
        ui._checkBtn.onClick.AddPersistentListener(ui.Check);

        // Stretches with the card: it starts 14 right of the button and, at a card width of 500,
        // is 348 wide, ending 14 before the edge. Its middle at y 32 matches the button's.
        var track = PanelKit.Rect("Progress", card, Vector2.Zero, new Vector2(1, 0), new Vector2(138, 26), new Vector2(-152, 12), Vector2.Zero);
        PanelKit.Fill(track, Track, 6f, raycast: false);
        var fill = PanelKit.Fill(PanelKit.Full("Fill", track), UiTheme.Primary, 6f, raycast: false);
        // The fill covers the whole track and is revealed from the left by fillAmount, from 0 for
        // empty to 1 for full, so progress needs no resizing.
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        fill.fillOrigin = 0;
        fill.fillAmount = 0f;
        ui._checkProgress = fill;

        ui._checkTxt = UI.CreateText("CheckResult", card, "Check fights random armies within the budget against this army.",
            UiTheme.CaptionSize, TextAnchor.UpperLeft, UiTheme.MutedText);
        ui._checkTxt.rectTransform.Set(Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(14, 56), new Vector2(-28, 40));
        ui._checkTxt.horizontalOverflow = HorizontalWrapMode.Wrap;

        ui._statusTxt = UI.CreateText("Status", t, "", UiTheme.CaptionSize, TextAnchor.MiddleRight, UiTheme.MutedText);
        ui._statusTxt.rectTransform.Place(Anchor.TopRight, new Vector2(-140, 14), new Vector2(760, 30), Anchor.TopRight);
        ui._statusTxt.horizontalOverflow = HorizontalWrapMode.Wrap;
        // A long message shrinks from the caption size down to 12 to fit the fixed box.
        ui._statusTxt.resizeTextForBestFit = true;
        ui._statusTxt.resizeTextMinSize = 12;
        ui._statusTxt.resizeTextMaxSize = UiTheme.CaptionSize;

        // Escape does the same; a mouse-only designer needs a way out too
        var back = UI.CreateButton("BackButton", t, "Back", UiTheme.Secondary, UiTheme.TextColor, 18);
        ((RectTransform)back.transform).Place(Anchor.TopRight, new Vector2(-24, 10), new Vector2(100, 40), Anchor.TopRight);
        back.image.cornerRadius = 10f;
        back.onClick.AddPersistentListener(ui.OnClickBack);
    }

    /// <summary>
    /// Adds a section heading and moves y down by 22, its height of 20 plus a gap of 2. The text
    /// doubles as the object's name, so rewording a heading renames its object.
    /// </summary>
    static void Caption(RectTransform column, string text, ref float y)
    {
        var c = UI.CreateText(text, column, text, 14, TextAnchor.MiddleLeft, UiTheme.MutedText, bold: true);
        c.rectTransform.Place(Anchor.TopLeft, new Vector2(16, y), new Vector2(FIELDS_W - 32, 20));
        y += 22;
    }

    /// <summary>
    /// One resource line: the index selects colour, icon and label together, so they cannot
    /// disagree. The icon sits 7 lower than the field because (34 - 20) / 2 centres it, and y
    /// advances 40, leaving 6 between rows.
    /// </summary>
    static InputField Row(RectTransform column, int resource, string name, ref float y)
    {
        var icon = UI.CreateImage(name + "Icon", column, PlacementArt.ResourceColor(resource), PlacementArt.ResourceIcon(resource));
        icon.raycastTarget = false;
        icon.rectTransform.Place(Anchor.TopLeft, new Vector2(16, y + 7), new Vector2(20, 20));
        var label = UI.CreateText(name + "Label", column, PlacementArt.ResourceName(resource), UiTheme.CaptionSize, TextAnchor.MiddleLeft, UiTheme.TextColor);
        label.rectTransform.Place(Anchor.TopLeft, new Vector2(44, y), new Vector2(100, 34));
        var field = Field(column, name, "0", new Vector2(146, y), 130);
        y += 40;
        return field;
    }

    static InputField Field(RectTransform column, string name, string placeholder, Vector2 at, float width)
    {
        var field = UI.CreateInputField(name, column, placeholder, InputField.ContentType.IntegerNumber);
        ((RectTransform)field.transform).Place(Anchor.TopLeft, at, new Vector2(width, 34));
        // Nine digits give at most 999,999,999, which fits a 32-bit integer; a tenth digit could
        // overflow it.
        field.characterLimit = 9;
        return field;
    }

    static Button SmallButton(RectTransform column, string name, string caption, Vector2 at, float width, bool primary)
    {
        var b = primary ? UI.CreateButton(name, column, caption, UiTheme.Primary, UiTheme.PrimaryText, 18)
            : UI.CreateButton(name, column, caption, UiTheme.Secondary, UiTheme.TextColor, 18);
        ((RectTransform)b.transform).Place(Anchor.TopLeft, at, new Vector2(width, 34));
        b.image.cornerRadius = 10f;
        return b;
    }

    /// <summary>
    /// Makes an empty line for the controller to fill. Every total has the same object name, so
    /// they are told apart only by the returned reference.
    /// </summary>
    static Text Total(RectTransform column, ref float y)
    {
        var text = UI.CreateText("Total", column, "", UiTheme.BodySize, TextAnchor.MiddleLeft, UiTheme.TextColor, bold: true);
        text.rectTransform.Place(Anchor.TopLeft, new Vector2(16, y), new Vector2(FIELDS_W - 32, 26));
        // Digits of equal width keep the figure from shifting sideways as the cost changes.
        text.tabularDigits = true;
        y += 26;
        return text;
    }
}

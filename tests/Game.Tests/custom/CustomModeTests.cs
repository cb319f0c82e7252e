/*
 * Drives the custom battle screen in a headless engine, from armies stored in the preferences to
 * the start data handed to the battle. Tests open the screen through Open, whose callback writes
 * the stored armies before the scene loads, then click buttons at their screen centres and read
 * the UI manager, the preferences or the active scene. The second class also registers the
 * placement scene and follows an edit there and back. The screen, the scenes and the settings are
 * reached through statics, so the new host has to be built before they are used.
 */
using System.Numerics;
using CustomMode;
using CustomUI = CustomMode.UIManager;
using Engine;
using Model;

namespace Game.Tests.custom;

/// <summary>
/// xUnit builds a new instance for each test and disposes it afterwards, so the reset also runs
/// after a test that failed.
/// </summary>
public class CustomModeTests : IDisposable
{
    // the mass setting outlives an engine reset, so a test that changes it must not leak it into the next
    public void Dispose() => BattleSettings.Reset();

    /// <summary>
    /// What an empty army looks like when stored: a 10 by 10 map has 100 cells, and joining 100
    /// empty ids takes 99 commas.
    /// </summary>
    static readonly string EmptyJoined = new(',', 99);

    /// <summary>
    /// The order matters: host first, then the services, then the scene registrations, then the
    /// caller's preparation, and the load last, so that preferences written in beforeLoad are there
    /// when the screen reads them.
    /// </summary>
    static HeadlessHost Open(Action beforeLoad = null)
    {
        var host = new HeadlessHost(1f / 30f);
        AppServices.EnsureResources();
        AppServices.EnsureCreated();
        if (!SceneManager.IsRegistered(Constants.SCENE_MAIN)) SceneManager.Register(Constants.SCENE_MAIN, (int)SceneNames.MainMenu, _ => new GameObject("MenuStandIn"));
        CustomModeScene.Register();
        beforeLoad?.Invoke();
        host.LoadScene(CustomModeScene.NAME);
        host.Step();
        return host;
    }

    /// <summary>
    /// Gives the point to click, taken from the laid-out rectangle: x 100 and width 40 give 120.
    /// The cast throws for a component that does not sit on a RectTransform.
    /// </summary>
    static Vector2 CentreOf(Component c)
    {
        var r = ((RectTransform)c.transform).GetScreenRect();
        return new Vector2(r.x + r.width / 2f, r.y + r.height / 2f);
    }

    /// <summary>
    /// Inactive buttons are searched too, and Single throws when the name is absent or used twice,
    /// so a renamed button fails here and not at a later assert.
    /// </summary>
    static Button ButtonNamed(string name) =>
        CustomUI.Instance.GetComponentsInChildren<Button>(true).Single(b => b.name == name);

    /// <summary>
    /// Starts from an empty map and sets only the listed cells; a cell listed twice keeps the last
    /// id.
    /// </summary>
    static string[,] Army(params (int x, int y, string id)[] units)
    {
        var map = ArmyMapForms.Empty();
        foreach (var (x, y, id) in units) map[x, y] = id;
        return map;
    }

    [Fact]
    public void Nothing_stored_reads_as_two_empty_armies_and_play_starts_disabled()
    {
        Open();
        var ui = CustomUI.Instance;
        Assert.Equal(0, ui.BlueDefendableCount);
        Assert.Equal(0, ui.RedDefendableCount);
        Assert.False(ui._playBtn.interactable);
        Assert.Equal(10, ui.BlueArmyMap.GetLength(0));
    }

    [Fact]
    public void With_blue_units_only_play_stays_disabled_and_one_red_unit_enables_it()
    {
        Open(() => ArmyMapForms.WritePref(CustomUI.BLUE_PLAYER_MAP_KEY, Army((9, 4, "swordsman"), (8, 4, "archer"))));
        var ui = CustomUI.Instance;
        Assert.Equal(2, ui.BlueDefendableCount);
        Assert.False(ui._playBtn.interactable);
        Assert.Contains("red army needs", ui._hintTxt.text);

        // The map is replaced in memory, not in the preferences, and RefreshUis is called before
        // the asserts so that the button and the preview are read after the change.
        ui.RedArmyMap = Army((0, 0, "spearman"));
        ui.RefreshUis();
        Assert.True(ui._playBtn.interactable);
        Assert.Equal(1, ui._redPreview.ShownUnits);
    }

    [Fact]
    public void Clearing_stores_99_commas_under_each_key_and_disables_play()
    {
        // Both armies are stored so that play starts enabled; otherwise the disabled button at the
        // end would prove nothing about clearing.
        var host = Open(() =>
        {
            ArmyMapForms.WritePref(CustomUI.BLUE_PLAYER_MAP_KEY, Army((9, 4, "swordsman")));
            ArmyMapForms.WritePref(CustomUI.RED_PLAYER_MAP_KEY, Army((9, 4, "swordsman")));
        });
        Assert.True(CustomUI.Instance._playBtn.interactable);

        host.Click(CentreOf(ButtonNamed("ClearButton")));

        Assert.Equal(EmptyJoined, PlayerPrefs.GetString(CustomUI.BLUE_PLAYER_MAP_KEY));
        Assert.Equal(EmptyJoined, PlayerPrefs.GetString(CustomUI.RED_PLAYER_MAP_KEY));
        Assert.False(CustomUI.Instance._playBtn.interactable);
        Assert.Equal(0, CustomUI.Instance._bluePreview.ShownUnits);
    }

    [Fact]
    public void Escape_goes_to_the_main_menu_but_does_nothing_while_the_shared_dialog_is_shown()
    {
        var host = Open();
        SharedUIManager.Instance.PopUp.ShowAsInfo("Note", "A dialog is open.");
        host.Step();
        host.PressKey(KeyCode.Escape);
        host.Step();
        Assert.Equal(CustomModeScene.NAME, SceneManager.GetActiveScene().name);

        // The condition also does the closing: while the dialog is active its left half is false,
        // so Close runs on each poll until the hide has finished.
        Assert.True(host.RunUntil(() => !SharedUIManager.Instance.PopUp.gameObject.activeSelf || Close(), 2f));
        host.PressKey(KeyCode.Escape);
        host.Step();
        Assert.Equal(Constants.SCENE_MAIN, SceneManager.GetActiveScene().name);
    }

    /// <summary>
    /// Asks for the hide only from the settled Show state, so polling it during the opening or
    /// closing animation changes nothing and just reports whether the dialog is gone.
    /// </summary>
    static bool Close()
    {
        var popUp = SharedUIManager.Instance.PopUp;
        if (popUp.CurrentShowState == ShowState.Show) popUp.Hide(false);
        return !popUp.gameObject.activeSelf;
    }

    [Fact]
    public void The_soldiers_per_cell_buttons_set_the_next_battles_mass_and_show_the_choice()
    {
        var host = Open();
        Assert.Equal(UiTheme.Primary, ButtonNamed("SoldiersPerCell1").image.color);

        host.Click(CentreOf(ButtonNamed("SoldiersPerCell3x3")));

        // The setting holds the side of the square, so 3x3 gives 3 and not 9.
        Assert.Equal(3, BattleSettings.SoldiersPerCellSide);
        Assert.Equal(UiTheme.Primary, ButtonNamed("SoldiersPerCell3x3").image.color);
        Assert.Equal(UiTheme.Secondary, ButtonNamed("SoldiersPerCell1").image.color);
        Assert.Equal("", PlayerPrefs.GetString(CustomUI.BLUE_PLAYER_MAP_KEY)); // a battle setting, not part of the armies
    }

    [Fact]
    public void Play_fights_blue_on_the_players_side_against_red()
    {
        // The armies differ in unit and in count, so swapped sides would show up in the asserts
        // below.
        var blue = Army((9, 4, "swordsman"));
        var red = Army((9, 5, "archer"), (8, 5, "archer"));
        var host = Open(() =>
        {
            ArmyMapForms.WritePref(CustomUI.BLUE_PLAYER_MAP_KEY, blue);
            ArmyMapForms.WritePref(CustomUI.RED_PLAYER_MAP_KEY, red);
        });
        var stand = new List<StartUpGameData>();
        // The game scene's loader only records the start data present at load time and builds no
        // battle. One entry in the list therefore means that the scene was loaded exactly once.
        SceneManager.Register(Constants.SCENE_GAME, (int)SceneNames.GameScene, _ => stand.Add(GameManager.StartUpGameData));

        host.Click(CentreOf(CustomUI.Instance._playBtn));
        host.Step();

        var data = Assert.Single(stand);
        Assert.Equal(GameMode.Custom, data.GameMode);
        Assert.Null(data.Level);
        Assert.False(data.ViewMapOnly);
        Assert.Equal("swordsman", data.PlayerDefendableMap[9, 4]);
        Assert.Equal("archer", data.EnemyDefendableMap[8, 5]);
        Assert.Equal(1, ArmyMapForms.CountUnits(data.PlayerDefendableMap));
    }
}

/// <summary>The custom screen with the real placement screen opened on top of it.</summary>
public class CustomModePlacementTests
{
    /// <summary>
    /// Registers the placement scene next to the custom one and leaves the main menu out, since
    /// these tests do not go there.
    /// </summary>
    static HeadlessHost Open(Action beforeLoad = null)
    {
        var host = new HeadlessHost(1f / 30f);
        AppServices.EnsureResources();
        AppServices.EnsureCreated();
        CustomModeScene.Register();
        Map.MapScene.Register();
        beforeLoad?.Invoke();
        host.LoadScene(CustomModeScene.NAME);
        host.Step();
        return host;
    }

    static Vector2 CentreOf(Component c)
    {
        var r = ((RectTransform)c.transform).GetScreenRect();
        return new Vector2(r.x + r.width / 2f, r.y + r.height / 2f);
    }

    static Button ButtonNamed(Component root, string name) => root.GetComponentsInChildren<Button>(true).Single(b => b.name == name);

    /// <summary>
    /// Clicks an edit button and waits until the map panel is initialized, because callers then use
    /// its tiles and buttons. The custom screen must be inactive while placement is open.
    /// </summary>
    static Map.UIManager OpenPlacement(HeadlessHost host, string editButton)
    {
        host.Click(CentreOf(ButtonNamed(CustomUI.Instance, editButton)));
        Assert.True(host.RunUntil(() => Map.UIManager.Instance && Map.UIManager.Instance.MapPanel.initialized, 3f));
        Assert.False(CustomUI.Instance.gameObject.activeSelf);
        return Map.UIManager.Instance;
    }

    static void Close(HeadlessHost host, Map.UIManager placement)
    {
        host.Click(CentreOf(ButtonNamed(placement, "CloseButton")));
        // Waits for both halves of the return: the custom screen active again and the placement
        // scene gone. The pattern accepts a null scene as well as one that is no longer loaded.
        Assert.True(host.RunUntil(() => CustomUI.Instance.gameObject.activeSelf && SceneManager.GetSceneByName(Map.MapScene.NAME) is not { isLoaded: true }, 3f));
    }

    [Fact]
    public void Placing_one_red_unit_and_closing_the_placement_screen_enables_play()
    {
        var blue = ArmyMapForms.Empty();
        blue[9, 4] = "swordsman";
        var host = Open(() => ArmyMapForms.WritePref(CustomUI.BLUE_PLAYER_MAP_KEY, blue));
        Assert.False(CustomUI.Instance._playBtn.interactable);

        var placement = OpenPlacement(host, "EditRedButton");
        Assert.Equal("RED TEAM", placement._teamTitleTxt.text);
        host.Click(CentreOf((Component)placement.MapPanel.MapTiles[3, 6]));
        Close(host, placement);

        var red = CustomUI.Instance.RedArmyMap;
        Assert.Equal(1, ArmyMapForms.CountUnits(red));
        // Which unit the click places is left open; only the clicked cell has to be filled.
        Assert.False(string.IsNullOrEmpty(red[3, 6]));
        Assert.True(CustomUI.Instance._playBtn.interactable);
        Assert.Equal(1, CustomUI.Instance._redPreview.ShownUnits);
    }

    [Fact]
    public void Closing_the_placement_screen_without_changes_stores_the_army_unchanged()
    {
        var blue = ArmyMapForms.Empty();
        blue[9, 4] = "swordsman";
        blue[0, 0] = "archer";
        blue[5, 9] = "no_such_unit"; // unknown ids come back as empty tiles
        var host = Open(() => ArmyMapForms.WritePref(CustomUI.BLUE_PLAYER_MAP_KEY, blue));

        var placement = OpenPlacement(host, "EditBlueButton");
        Close(host, placement);

        var stored = PlayerPrefs.GetString(CustomUI.BLUE_PLAYER_MAP_KEY);
        // The expected text has the unknown id blanked, while the two known units must keep their
        // cells. The blank cell still takes its place, so the count stays at 99 commas.
        blue[5, 9] = "";
        Assert.Equal(ArmyMapForms.ToJoined(blue), stored);
        Assert.Equal(99, stored.Count(c => c == ','));
    }
}

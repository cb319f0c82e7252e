/*
 * Checks the feedback the level editor gives its user: the status line for a level that can't be
 * saved, the Back button, the red figures for enemy units and the order of the budget rows. Open
 * loads the scene and waits for the grid and the unit catalogue, since both fill over several
 * frames. The tests then go through real clicks and key presses at screen positions, so layout and
 * input routing are exercised too, and read the result from the controls or from ResourceManager.
 */
using System.Numerics;
using Engine;
using LevelEditor;
using Model;
using EditorUI = LevelEditor.UIManager;

namespace Game.Tests.editor;

/// <summary>The editor's way out, its colours and order, and what it says when a level cannot be saved.</summary>
public class LevelEditorFeedbackTests
{
    static HeadlessHost Open()
    {
        var host = new HeadlessHost(1f / 30f);
        AppServices.EnsureResources();
        LevelEditorScene.Register();
        host.LoadScene(LevelEditorScene.NAME);
        Assert.True(host.RunUntil(() => EditorUI.instance && EditorUI.instance.mapPanel.initialized
                                        && EditorUI.instance.defendableSelectionPanel.initialized, 3f));
        // Lets two more frames pass once the panels are ready, before screen positions are read
        // for clicks.
        host.Step(2);
        return host;
    }

    static EditorUI Ui => EditorUI.instance;

    static Vector2 CentreOf(Component c) => ((RectTransform)c.transform).GetScreenRect().center;

    /// <summary>
    /// Replaces the text the way a user would. End puts the caret behind the last character, so
    /// that each Backspace removes one and the loop comes to its end.
    /// </summary>
    static void TypeInto(HeadlessHost host, InputField field, string text)
    {
        host.Click(CentreOf(field));
        host.PressKey(KeyCode.End);
        while (field.text.Length > 0) host.PressKey(KeyCode.Backspace);
        host.Type(text);
    }

    /// <summary>
    /// Finds the button by its caption. Single throws if no button or more than one reads "Back",
    /// so an ambiguous screen fails here and not by a wrong click.
    /// </summary>
    static Button BackButton() =>
        EngineObject.FindObjectsOfType<Button>().Single(b => b.GetComponentInChildren<Text>(true)?.text == "Back");

    /// <summary>
    /// Each row has one value beyond the limit of 1000000: the first far above it in the budget,
    /// the second by just one in the reward. The message must name the field, the value and the
    /// range.
    /// </summary>
    [Theory]
    [InlineData("2000000", "0", "0", "0", "Budget Ability 1: 2000000 is outside 0 to 1000000")]
    [InlineData("10", "0", "5", "1000001", "Reward coins: 1000001 is outside 0 to 1000000")]
    public void A_level_with_values_out_of_range_is_not_saved_and_the_status_line_says_which(
        string a1, string a2, string mp, string coins, string problem)
    {
        var host = Open();
        // ToList takes a copy of the level numbers; a lazy query would be evaluated after the save
        // and compare the list with itself.
        var before = ResourceManager.Levels.Select(l => l.LevelNo).ToList();
        TypeInto(host, Ui.levelIF, "77");
        TypeInto(host, Ui.ability1IF, a1);
        TypeInto(host, Ui.ability2IF, a2);
        TypeInto(host, Ui.manPowerIF, mp);
        TypeInto(host, Ui._rewardCoinsIF, coins);

        host.Click(CentreOf(Ui.saveButton));

        Assert.Equal(before, ResourceManager.Levels.Select(l => l.LevelNo).ToList());
        Assert.Null(ResourceManager.GetLevel(77));
        Assert.StartsWith("Level 77 not saved: ", Ui._statusTxt.text);
        Assert.Contains(problem, Ui._statusTxt.text);
    }

    [Fact]
    public void The_back_button_goes_to_the_main_menu()
    {
        var host = Open();
        // The main menu scene is registered only if it isn't yet. A bare object is enough, because
        // only the name of the active scene is checked.
        if (!SceneManager.IsRegistered(Constants.SCENE_MAIN)) SceneManager.Register(Constants.SCENE_MAIN, (int)SceneNames.MainMenu, _ => new GameObject("MenuStandIn"));

        host.Click(CentreOf(BackButton()));
        host.Step();

        Assert.Equal(Constants.SCENE_MAIN, SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void The_enemy_catalogue_and_the_grid_show_red_figures()
    {
        var host = Open();
        var card = Ui.defendableSelectionPanel.basicDefendableSelectionTab.defendableTileList.First();
        var unit = card.viewModel.defendable;
        // Clicking the card selects the unit, and the click on the grid then places it, so the
        // order of the two matters.
        host.Click(CentreOf(card));
        host.Click(CentreOf((Component)Ui.mapPanel.MapTiles[4, 4]));

        var red = UnitTemplates.TeamIcon(unit, TeamTitle.Red);
        // Guards the two checks below: if the red sprite were the unit's own icon, they would pass
        // without any recolouring.
        Assert.NotSame(unit.icon, red);
        Assert.Same(red, card.img.sprite);
        Assert.Same(red, ((Map.MapTileUI)Ui.mapPanel.MapTiles[4, 4]).iconImg.sprite);
    }

    [Fact]
    public void The_budget_rows_and_totals_run_man_power_ability_1_ability_2_as_on_the_placement_screen()
    {
        Open();
        // The order is judged by the position on screen and not by the hierarchy, in turn for the
        // budget, the bonus budget and the totals.
        float Y(Component c) => ((RectTransform)c.transform).GetScreenRect().y;
        Assert.True(Y(Ui.manPowerIF) < Y(Ui.ability1IF) && Y(Ui.ability1IF) < Y(Ui.ability2IF));
        Assert.True(Y(Ui._manPowerIFExtra) < Y(Ui._ability1IFExtra) && Y(Ui._ability1IFExtra) < Y(Ui._ability2IFExtra));
        Assert.True(Y(Ui.activeManPowerTxt) < Y(Ui.activeAbility1Txt) && Y(Ui.activeAbility1Txt) < Y(Ui.activeAbility2Txt));
        Assert.Equal("Man Power:0", Ui.activeManPowerTxt.text);
        Assert.Equal("Ability 1:0", Ui.activeAbility1Txt.text);
    }
}

/*
 * Exercises the level editor from end to end: typing into its fields, placing units on the grid,
 * saving, loading and clearing. Open loads the scene and waits for the grid; the helpers then act
 * by clicks and keys, and the tests compare the fields, ResourceManager and the designed levels on
 * disk. Leaving the level field has an effect of its own, since it loads the level of that number
 * if there is one. The order in which fields are filled therefore matters.
 */
using System.Numerics;
using Authoring;
using Engine;
using LevelEditor;
using Model;
using EditorUI = LevelEditor.UIManager;

namespace Game.Tests.editor;

public class LevelEditorTests
{
    static HeadlessHost Open()
    {
        var host = new HeadlessHost(1f / 30f);
        AppServices.EnsureResources();
        LevelEditorScene.Register();
        host.LoadScene(LevelEditorScene.NAME);
        Assert.True(host.RunUntil(() => EditorUI.instance && EditorUI.instance.mapPanel.initialized, 3f));
        return host;
    }

    static EditorUI Ui => EditorUI.instance;

    static Vector2 CentreOf(Component c)
    {
        var r = ((RectTransform)c.transform).GetScreenRect();
        return new Vector2(r.x + r.width / 2f, r.y + r.height / 2f);
    }

    static void TypeInto(HeadlessHost host, InputField field, string text)
    {
        host.Click(CentreOf(field));
        // Fails early if the click missed the field, for instance because of a layout change; the
        // keys would otherwise go nowhere and the loop below would not end.
        Assert.True(field.isFocused);
        host.PressKey(KeyCode.End);
        while (field.text.Length > 0) host.PressKey(KeyCode.Backspace);
        host.Type(text);
    }

    /// <summary>Ends an edit the way a designer does: a click on an empty part of the screen.</summary>
    static void ClickAway(HeadlessHost host) => host.Click(new Vector2(700, 12));

    static void ClickTile(HeadlessHost host, int x, int y) => host.Click(CentreOf((Component)Ui.mapPanel.MapTiles[x, y]));

    /// <summary>
    /// The level number has to come first. Moving on to the next field ends its edit, and for an
    /// existing level that loads the stored budget, which would overwrite values typed before.
    /// </summary>
    static void FillBudget(HeadlessHost host, string level, string a1, string a2, string mp)
    {
        TypeInto(host, Ui.levelIF, level);
        TypeInto(host, Ui.ability1IF, a1);
        TypeInto(host, Ui.ability2IF, a2);
        TypeInto(host, Ui.manPowerIF, mp);
    }

    [Fact]
    public void Saving_level_5_twice_leaves_one_level_5_with_the_second_army_on_disk_too()
    {
        var host = Open();
        // Level 5 exists already, so the number of levels must be the same after both saves.
        int count = ResourceManager.Levels.Count();
        FillBudget(host, "5", "100", "0", "9");
        ClickTile(host, 9, 4);
        host.Click(CentreOf(Ui.saveButton));
        // Empties the grid but keeps the level number, so the second save lands on level 5 again
        // with only the two new units.
        Ui.Clear();
        ClickTile(host, 2, 7);
        ClickTile(host, 3, 7);
        host.Click(CentreOf(Ui.saveButton));

        Assert.Equal(count, ResourceManager.Levels.Count());
        var fives = ResourceManager.Levels.Where(l => l.LevelNo == 5).ToList();
        var five = Assert.Single(fives);
        Assert.Equal(2, ArmyMapForms.CountUnits(five.EnemyMap));
        Assert.Equal("e_swordsman", five.EnemyMap[2, 7]);
        Assert.True(ArmyMapForms.IsEmptyCell(five.EnemyMap[9, 4]));
        // Index 4 is the fifth place: the level was replaced where it stood and not removed and
        // added at the end.
        Assert.Equal(4, ResourceManager.Levels.ToList().FindIndex(l => l.LevelNo == 5)); // in place
        // Single proves two things: the second save replaced the first on disk, and the untouched
        // levels were not written there.
        var onDisk = Assert.Single(DesignedLevels.Read());
        Assert.Equal(ArmyMapForms.ToJoined(five.EnemyMap), ArmyMapForms.ToJoined(onDisk.EnemyMap));
    }

    [Fact]
    public void An_empty_grid_saves_a_level_with_no_units_and_the_bonus_fields_count_as_0()
    {
        var host = Open();
        // The bonus budget and the reward are left empty on purpose and must be saved as zeros.
        FillBudget(host, "40", "50", "5", "6");
        host.Click(CentreOf(Ui.saveButton));

        var level = ResourceManager.GetLevel(40);
        Assert.NotNull(level);
        Assert.Equal(0, ArmyMapForms.CountUnits(level.EnemyMap));
        // The constructor takes ability 1, ability 2 and man power in this order, the same as
        // FillBudget.
        Assert.Equal(new Abilities(50, 5, 6), new Abilities(level.Abilities));
        Assert.Equal(new Abilities(0, 0, 0), new Abilities(level.AbilitiesExtra));
        Assert.Equal(0, level.RewardCoins);
        Assert.True(Ui.loadBtn.interactable); // the number now names a level
    }

    [Fact]
    public void Typing_12_and_leaving_the_field_loads_level_12()
    {
        var host = Open();
        var twelve = ResourceManager.GetLevel(12);
        TypeInto(host, Ui.levelIF, "12");
        ClickAway(host);

        Assert.Equal(twelve.Abilities.ability1, Ui.RequiredAbility1);
        Assert.Equal(twelve.Abilities.manPower, Ui.RequiredManPower);
        Assert.Equal(twelve.AbilitiesExtra.ability2, Ui.RequiredAbility2Extra);
        Assert.Equal(twelve.RewardCoins, Ui.RewardCoins);
        Assert.Equal(ArmyMapForms.ToJoined(twelve.EnemyMap), ArmyMapForms.ToJoined(Ui.GetMapData()));
        Assert.True(Ui.loadBtn.interactable);
        // The totals are refreshed with the frame, so a step is needed before they are read.
        host.Step();
        var cost = new Abilities();
        // Adds up the cost of each unit in the stored map, skipping empty cells, to get the
        // expected total independently of the editor.
        foreach (var id in twelve.EnemyMap) if (!string.IsNullOrEmpty(id)) cost += new Abilities(ResourceManager.GetDefendableById(id));
        Assert.Equal("Ability 1:" + cost.ability1, Ui.activeAbility1Txt.text);
    }

    [Fact]
    public void Typing_a_missing_level_and_leaving_the_field_keeps_the_fields_and_disables_load()
    {
        var host = Open();
        // The budget and the unit are put in before the level number, so that a load wrongly made
        // for the missing level would be seen to change them.
        TypeInto(host, Ui.ability1IF, "77");
        ClickTile(host, 0, 0);
        TypeInto(host, Ui.levelIF, "12345");
        ClickAway(host);

        Assert.Equal("77", Ui.ability1IF.text);
        Assert.Equal("12345", Ui.levelIF.text);
        Assert.NotNull(Ui.GetMapData()[0, 0]);
        Assert.False(Ui.loadBtn.interactable);
    }

    [Fact]
    public void With_man_power_empty_save_is_enabled_but_saving_does_nothing()
    {
        var host = Open();
        int count = ResourceManager.Levels.Count();
        TypeInto(host, Ui.levelIF, "41");
        // A level number alone does not enable Save, but with both abilities added it is enabled
        // although man power is still empty.
        Assert.False(Ui.saveButton.interactable);
        TypeInto(host, Ui.ability1IF, "10");
        TypeInto(host, Ui.ability2IF, "0");
        Assert.True(Ui.saveButton.interactable);

        host.Click(CentreOf(Ui.saveButton));

        Assert.Equal(count, ResourceManager.Levels.Count());
        Assert.Null(ResourceManager.GetLevel(41));
        // The refusal must reach the disk as well: no file may be created for a save that did
        // nothing.
        Assert.False(File.Exists(DesignedLevels.FilePath));
    }

    [Fact]
    public void After_clear_the_totals_read_0_on_the_next_frame_and_units_go_on_without_limit()
    {
        var host = Open();
        // Fills one row with ten units at 10 of ability 1 and 1 man power each, hence the totals
        // of 100 and 10.
        for (int x = 0; x < 10; x++) ClickTile(host, x, 5);
        host.Step();
        Assert.Equal("Ability 1:100", Ui.activeAbility1Txt.text); // ten swordsmen, no budget in the way
        Assert.Equal("Man Power:10", Ui.activeManPowerTxt.text);

        Ui.Clear();
        host.Step();

        Assert.Equal("Ability 1:0", Ui.activeAbility1Txt.text);
        Assert.Equal("Ability 2:0", Ui.activeAbility2Txt.text);
        Assert.Equal("Man Power:0", Ui.activeManPowerTxt.text);
    }

    /// <summary>
    /// Text that is no number, and empty text, read as 0, while a negative number is passed on as
    /// it is and not clamped.
    /// </summary>
    [Theory]
    [InlineData("abc", 0)]
    [InlineData("", 0)]
    [InlineData("-4", -4)]
    [InlineData("123", 123)]
    public void A_number_field_reads_its_text_as_an_integer_or_0(string text, int expected)
    {
        Open();
        Ui.ability2IF.text = text;
        Assert.Equal(expected, Ui.RequiredAbility2);
    }

    [Fact]
    public void A_level_whose_map_does_not_fit_the_grid_fills_the_fields_then_raises_map_not_match()
    {
        var host = Open();
        // a grid of another size than the army maps: one row and column fewer
        Ui.mapPanel.gridLayout.RowCount = 9;
        host.Step();
        // Sets the number without raising the field's events, so that the load happens only in the
        // call expected to throw.
        Ui.levelIF.SetTextWithoutNotify("3");
        var e = Assert.Throws<InvalidOperationException>(() => Ui.Load());
        Assert.Equal(EditorUI.MAP_NOT_MATCH, e.Message);
        // The fields are filled before the map is compared with the grid, so they hold level 3 in
        // spite of the exception.
        Assert.Equal(ResourceManager.GetLevel(3).Abilities.ability1, Ui.RequiredAbility1);
    }
    [Fact]
    public void Escape_in_a_field_only_ends_the_edit_and_otherwise_goes_back_to_the_main_menu()
    {
        var host = Open();
        if (!SceneManager.IsRegistered(Constants.SCENE_MAIN)) SceneManager.Register(Constants.SCENE_MAIN, (int)SceneNames.MainMenu, _ => new GameObject("MenuStandIn"));
        host.Click(CentreOf(Ui.ability1IF));
        Assert.True(Ui.ability1IF.isFocused);

        // The focused field takes the first Escape. Only the second, with no field in focus,
        // reaches the editor, which leaves at once as nothing was changed.
        host.PressKey(KeyCode.Escape);
        host.Step();
        Assert.False(Ui.ability1IF.isFocused);
        Assert.Equal(LevelEditorScene.NAME, SceneManager.GetActiveScene().name);

        host.PressKey(KeyCode.Escape);
        host.Step();
        Assert.Equal(Constants.SCENE_MAIN, SceneManager.GetActiveScene().name);
    }
}

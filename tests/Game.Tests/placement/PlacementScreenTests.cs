/*
 * Opens the army placement screen through PlacementFixture with a StartUpMapSelectionData record,
 * acts on it by clicks, strokes, keys or direct calls, and checks its texts, grid and stored maps.
 * The record decides the mode: a level shows its number and the bottom panel, while custom mode
 * shows a team title and hands the army back through the ExitScene callback. Level armies persist
 * through ResourceManager, and GameManager.StartUpGameData carries both maps to the battle scene.
 * These are shared statics, so a test creates its fixture before it stores or opens anything.
 */
using System.Numerics;
using Engine;
using Map;
using Model;

namespace Game.Tests.placement;

public class PlacementScreenTests
{
    /// <summary>
    /// A budget for custom-mode records in tests that are not about cost, so that no unit is left
    /// out for want of points.
    /// </summary>
    static readonly Abilities PLENTY = new(1000, 1000, 1000);

    [Fact]
    public void Level_mode_shows_the_level_and_its_budget_with_the_video_bonus()
    {
        using var f = new PlacementFixture();
        var level = ResourceManager.GetLevel(1);
        f.Open(PlacementFixture.LevelRecord());

        Assert.Equal("Level 1", f.Screen._levelTxt.text);
        Assert.False(f.Screen._teamTitleTxt.gameObject.activeSelf);
        Assert.True(f.Screen._bottomPanelGO.activeSelf);
        Assert.False(f.Screen._loadLastMapBtn.gameObject.activeSelf); // nothing stored yet
        // Nothing is placed yet, so the used part is 0 and the total is the level's own manPower.
        // The bonus is not in that total; it stands apart as " + n" until it is taken.
        Assert.Equal($"0 / {level.Abilities.manPower}", f.Screen.manPowerTxt.text);
        Assert.Equal($" + {level.AbilitiesExtra.ability1}", f.Screen.ability1ExtraTxt.text);
    }

    [Fact]
    public void The_battle_starts_with_the_army_and_the_army_is_offered_again_on_the_next_visit()
    {
        using var f = new PlacementFixture();
        f.Open(PlacementFixture.LevelRecord());
        // The stroke covers three tiles, (9,0), (9,1) and (9,2), and puts a sword on each. The map
        // is read before Play is clicked, so the comparison does not depend on the screen
        // outliving the scene change.
        f.Stroke((9, 0), (9, 2));
        var laidOut = f.Screen.GetMapData();

        f.Click(f.Screen._playBtn);
        f.Host.Step();

        var battle = GameManager.StartUpGameData;
        Assert.NotNull(battle);
        Assert.False(battle.ViewMapOnly);
        Assert.Equal(laidOut, battle.PlayerDefendableMap);
        Assert.Equal(ResourceManager.GetLevel(1).EnemyMap, battle.EnemyDefendableMap);
        Assert.True(f.Host.RunUntil(() => LevelManager.Instance, 3));

        // as after a restart of the game: what is on disk only
        PlayerPrefs.Reload();
        // retry opens the level again without an army of its own: the stored one is offered
        f.Open(new StartUpMapSelectionData
        {
            Level = ResourceManager.GetLevel(1), Abilities = ResourceManager.GetLevel(1).Abilities, GameMode = GameMode.Level,
        });
        // The record carries no DefendableMap, so the grid opens empty. The stored army is only
        // offered through the button and is not placed until the player asks for it.
        Assert.Equal(0, f.Count());
        Assert.True(f.Screen._loadLastMapBtn.gameObject.activeSelf);

        f.Click(f.Screen._loadLastMapBtn);

        Assert.False(f.Screen._loadLastMapBtn.gameObject.activeSelf);
        Assert.Equal(new[] { "sword", "sword", "sword" }, new[] { f.Id(9, 0), f.Id(9, 1), f.Id(9, 2) });
        Assert.Equal(3, f.Count());
    }

    [Fact]
    public void Leaving_with_an_empty_grid_keeps_the_army_stored_before()
    {
        using var f = new PlacementFixture();
        var stored = new string[10, 10];
        stored[0, 0] = "tank";
        // Stored before the screen opens, so there is an earlier army that leaving could
        // overwrite.
        ResourceManager.SaveLastLoadedMapToLevel(1, stored);
        f.Open(PlacementFixture.LevelRecord());

        // Leaves without a single tile placed. The tank survives only if an empty grid is not
        // saved over the stored map.
        f.Screen.OnExitScene();

        Assert.Equal("tank", ResourceManager.GetLoadSaveLastMap(1)[0, 0]);
    }

    [Fact]
    public void Once_the_video_bonus_is_added_the_budget_grows_and_the_offer_reads_as_spent()
    {
        using var f = new PlacementFixture();
        f.Open(PlacementFixture.LevelRecord());
        var s = f.Screen;
        var extra = ResourceManager.GetLevel(1).AbilitiesExtra;
        // Shows that the offer is open at first, so the empty hints further down mean that it was
        // spent and not that it was missing.
        Assert.StartsWith(" + ", s.manPowerExtraTxt.text);
        string before = s.manPowerTxt.text;

        s.AddVideoBonus();

        // The record is read after the bonus was added, so its Abilities must still hold the
        // budget without it. With 20 in the record and an extra of 5, the text would be "0 / 25".
        Assert.Equal("0 / " + (s.LoadMapSelectionData.Abilities.manPower + extra.manPower), s.manPowerTxt.text);
        Assert.NotEqual(before, s.manPowerTxt.text);
        foreach (var hint in new[] { s.manPowerExtraTxt, s.ability1ExtraTxt, s.ability2ExtraTxt }) Assert.Equal("", hint.text);
        Assert.Equal(Map.UIManager.BONUS_TAKEN, s._watchVideoInfoTxt.text);
        Assert.True(s._watchVideoInfo.activeInHierarchy);
        Assert.False(s._rewardBtn.gameObject.activeSelf);
    }

    [Fact]
    public void Escape_closes_an_open_dialog_first_and_then_leaves_with_the_army_kept()
    {
        using var f = new PlacementFixture();
        f.Open(PlacementFixture.LevelRecord());
        // Places the one sword that the last assertion looks for in the stored map.
        f.Host.Click(f.TileAt(3, 3));
        f.Click(f.Screen._rewardBtn); // no video is available here: the "No Ads!" dialog
        // Waits until the dialog is fully shown, so that Escape meets an open dialog and not one
        // still on its way in.
        Assert.True(f.Host.RunUntil(() => f.PopUp.CurrentShowState == ShowState.Show, 3));
        Assert.Equal("No Ads!", f.PopUp.TitleText.text);

        f.Host.PressKey(KeyCode.Escape);
        Assert.True(f.Host.RunUntil(() => !f.PopUp.Showing, 3));
        Assert.False(Application.quitRequested);

        // Leaving loads the level selection scene by name, so the scenes have to be registered
        // before the second Escape.
        AppServices.RegisterScenes();
        f.Host.PressKey(KeyCode.Escape);
        Assert.True(f.Host.RunUntil(() => SceneManager.GetActiveScene().name == GameManager.SceneName(SceneNames.LevelSelectionMenu), 5));
        Assert.False(Application.quitRequested);
        Assert.Equal("sword", ResourceManager.GetLoadSaveLastMap(1)[3, 3]);
    }

    [Fact]
    public void Viewing_the_battlefield_hides_the_screen_until_the_battle_scene_calls_back()
    {
        using var f = new PlacementFixture();
        f.Open(PlacementFixture.LevelRecord());
        f.Host.Click(f.TileAt(0, 0));

        // The button is looked up by its object name; First throws if there is none, so a renamed
        // button fails here.
        f.Click(EngineObject.FindObjectsOfType<Button>().First(b => b.name == "ViewMapButton"));
        f.Host.Step();

        // Kept in a local because this record also holds the callback that brings the placement
        // screen back.
        var view = GameManager.StartUpGameData;
        Assert.True(view.ViewMapOnly);
        Assert.Equal("sword", view.PlayerDefendableMap[0, 0]);
        // The screen is switched off and not destroyed, which is why the same f.Screen and its
        // grid can be checked again after the return.
        Assert.False(f.Screen.gameObject.activeSelf);
        Assert.True(f.Host.RunUntil(() => LevelManager.Instance, 3));

        // Makes the call that the battle scene makes on leaving.
        view.ExitScene();
        f.Host.Step();
        Assert.True(f.Screen.gameObject.activeSelf);
        Assert.Equal("sword", f.Id(0, 0));
    }

    [Fact]
    public void Escape_on_the_battlefield_view_brings_the_screen_back_with_its_army()
    {
        using var f = new PlacementFixture();
        f.Open(PlacementFixture.LevelRecord());
        f.Host.Click(f.TileAt(0, 0));
        f.Screen.ViewMap();
        // The battlefield has to be running before Escape is pressed, so that the key reaches the
        // view and not the placement screen.
        Assert.True(f.Host.RunUntil(() => LevelManager.Instance, 3));

        f.Host.PressKey(KeyCode.Escape);
        f.Host.Step(2);

        Assert.True(f.Screen.gameObject.activeSelf);
        // The battle scene must be gone, not merely hidden behind the screen that came back.
        Assert.Null(SceneManager.GetSceneByName(GameManager.GameSceneName));
        Assert.Equal("sword", f.Id(0, 0));
        Assert.False(Application.quitRequested);
    }

    [Fact]
    public void Custom_mode_hands_the_army_back_unchanged_when_nothing_changed()
    {
        using var f = new PlacementFixture();
        var given = new string[10, 10];
        given[0, 0] = "sword"; given[4, 7] = "tank"; given[9, 9] = "knight";
        // Only 3 of the 100 tiles are filled. The other 97 go in as null and come back from the
        // round trip as "", so "unchanged" is judged against that form.
        var stored = ArmyMapForms.FromJoined(ArmyMapForms.ToJoined(given)); // as the custom mode reads it: empty strings
        string[,] back = null;
        f.Open(new StartUpMapSelectionData
        {
            DefendableMap = stored, Abilities = new Abilities(10000, 10000, 10000), TeamTitle = TeamTitle.Red,
            GameMode = GameMode.Custom, ExitScene = map => back = map,
        });

        Assert.Equal("RED TEAM", f.Screen._teamTitleTxt.text);
        Assert.Equal(Color.Hex("#D8423A"), f.Screen._teamTitleTxt.color);
        Assert.False(f.Screen._levelTxt.gameObject.activeSelf);
        Assert.False(f.Screen._bottomPanelGO.activeSelf);
        Assert.Equal("tank", f.Id(4, 7));

        // No step follows, so the callback has to run in the course of the key press itself.
        f.Host.PressKey(KeyCode.Escape);

        Assert.NotNull(back);
        Assert.Equal(ArmyMapForms.ToJoined(stored), ArmyMapForms.ToJoined(back));
        // Compares tile by tile with null and "" taken as equal, since either may stand for an
        // empty tile.
        for (int x = 0; x < 10; x++)
            for (int y = 0; y < 10; y++)
                Assert.Equal(string.IsNullOrEmpty(stored[x, y]) ? "" : stored[x, y], back[x, y] ?? "");
    }

    [Fact]
    public void A_stored_army_with_unknown_ids_shows_those_tiles_empty()
    {
        using var f = new PlacementFixture();
        var given = new string[10, 10];
        // One known id and one that no unit has: the known one must still be placed when its
        // neighbour is dropped.
        given[1, 1] = "sword"; given[2, 2] = "retired_unit";
        f.Open(new StartUpMapSelectionData
        {
            DefendableMap = given, Abilities = PLENTY, TeamTitle = TeamTitle.Blue, GameMode = GameMode.Custom,
        });

        Assert.Equal("sword", f.Id(1, 1));
        Assert.Null(f.Id(2, 2));
        // The log line has to name the id, so that a tile shown empty can be traced to its cause.
        Assert.Contains(f.Log, m => m.Contains("retired_unit"));
    }

    [Theory]
    [InlineData(GameMode.Level)]
    [InlineData(GameMode.Custom)]
    public void A_damaged_stored_army_opens_as_an_empty_grid_with_a_log_line(GameMode mode)
    {
        using var f = new PlacementFixture();
        // The array is 3 by 4 where the grid is 10 by 10. Both modes are covered because the map
        // reaches the screen through different records.
        var data = mode == GameMode.Level ? PlacementFixture.LevelRecord(map: new string[3, 4])
            : new StartUpMapSelectionData { DefendableMap = new string[3, 4], Abilities = PLENTY, TeamTitle = TeamTitle.Blue, GameMode = mode };

        f.Open(data);

        Assert.Equal(0, f.Count());
        Assert.False(f.Screen._loadLastMapBtn.gameObject.activeSelf);
        // The array holds only nulls, so a count of 0 would also fit an empty army; the size in
        // the log line shows that the mismatch was noticed.
        Assert.Contains(f.Log, m => m.Contains("3 by 4"));
    }
}

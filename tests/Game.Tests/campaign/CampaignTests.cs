/*
 * Plays from the main menu through level selection, placement and a won battle, then on to the
 * second level's placement screen and back home. Each stage waits for its scene, and where needed
 * for its panel to be ready, before the next click, because a loaded scene may still need some
 * frames to build its tiles. LayOut fills the map with the stored solution for level one, using
 * CardFor to find the card to click. Coins and level progress live in ResourceManager and are
 * carried from scene to scene, which is what the final checks rely on.
 */
using Engine;
using Game.Tests.screens;
using Model;

namespace Game.Tests.campaign;

/// <summary>The campaign as a player walks it: every step a click through the event system and a real scene load.</summary>
public class CampaignTests
{
    [Fact]
    public void Menu_levels_level_one_army_battle_victory_next_level_and_home_pay_the_coins_once_and_open_level_two()
    {
        var host = ScreenDriver.NewHost();
        host.LoadScene(MainMenu.MainMenuScene.NAME);
        ScreenDriver.DismissDailyReward(host);
        // Starting from zero lets the later checks compare the balance with the reward itself.
        Assert.Equal(0, ResourceManager.Coins);

        ScreenDriver.Click(host, "CampaignButton");
        ScreenDriver.WaitForScene(host, LevelSelection.LevelSelectionScene.NAME);
        var levels = ScreenDriver.Find<LevelSelection.LevelSelectionPanel>();
        Assert.True(host.RunUntil(() => levels.initialized, 2f));
        Assert.False(levels.Tiles[0].LockMark.activeSelf);
        Assert.True(levels.Tiles[1].LockMark.activeSelf);

        ScreenDriver.Click(host, levels.Tiles[0]);
        ScreenDriver.WaitForScene(host, Map.MapScene.NAME);
        var placement = Map.UIManager.Instance;
        Assert.Equal(1, placement.Level.LevelNo);
        // MapTiles is null until the map is built, and LayOut indexes into it, so both conditions
        // have to hold first.
        Assert.True(host.RunUntil(() => placement.MapPanel.initialized && placement.MapPanel.MapTiles != null, 2f));
        LayOut(host, placement, LevelSolutions.Load().For(1).ArmyMap);
        Assert.True(Map.UIManager.GetDefendableCount(placement.GetMapData()) > 0);

        ScreenDriver.Click(host, "PlayButton");
        ScreenDriver.WaitForScene(host, GameScene.NAME);
        var battle = UIManager.Instance;
        // The skip button belongs to the intro, so the click has to wait until that panel is
        // showing; the battle itself starts from the play panel after it.
        Assert.True(host.RunUntil(() => battle.IntroPanel.gameObject.activeInHierarchy, 5f));
        ScreenDriver.Click(host, "SkipButton");
        Assert.True(host.RunUntil(() => battle.GamePlayPanel.gameObject.activeInHierarchy, 5f));

        var over = battle.GameOverPanel;
        Assert.True(host.RunUntil(() => over.CurrentShowState == ShowState.Show, 120f), "the battle did not end");
        Assert.Equal("VICTORY!", over.TitleText.text);
        // The reward is read from the level record, so retuning the level's coins does not break
        // the test.
        int reward = ResourceManager.GetLevel(1).RewardCoins;
        Assert.Equal("+ " + reward, over.CoinsText.text);
        Assert.True(over.CoinsText.gameObject.activeInHierarchy);
        Assert.Equal(reward, ResourceManager.Coins);

        ScreenDriver.Click(host, over.NextLevelButton);
        ScreenDriver.WaitForScene(host, Map.MapScene.NAME);
        Assert.Equal(2, Map.UIManager.Instance.Level.LevelNo);

        // back from level 2's placement screen to the levels, where 2 is open now, and home
        ScreenDriver.Click(host, "CloseButton");
        ScreenDriver.WaitForScene(host, LevelSelection.LevelSelectionScene.NAME);
        // The scene was loaded anew, so the panel found earlier belongs to the old one and has to
        // be looked up again.
        levels = ScreenDriver.Find<LevelSelection.LevelSelectionPanel>();
        Assert.True(host.RunUntil(() => levels.initialized, 2f));
        Assert.True(levels.Tiles[0].CompleteEffect.activeSelf);
        Assert.False(levels.Tiles[1].LockMark.activeSelf);
        ScreenDriver.Click(host, "BackButton");
        ScreenDriver.WaitForScene(host, MainMenu.MainMenuScene.NAME);

        // The balance is still one reward after the next-level button, two more screens and the
        // menu: none of these steps may pay it again.
        Assert.Equal(reward, ResourceManager.Coins);
        Assert.True(ResourceManager.GetLevel(2).Unlocked);
        Assert.True(ResourceManager.GetLevel(1).Completed);
    }

    /// <summary>For each kind in the army: pick its card, then click every cell that holds it.</summary>
    static void LayOut(HeadlessHost host, Map.UIManager placement, string[,] army)
    {
        var tiles = placement.MapPanel.MapTiles;
        // Cast flattens the two-dimensional array, empty cells are dropped, and Distinct leaves
        // one pass per kind, so each card is clicked once however many cells hold it.
        foreach (var kind in army.Cast<string>().Where(id => !string.IsNullOrEmpty(id)).Distinct())
        {
            var card = CardFor(placement, kind);
            ScreenDriver.Click(host, card);
            // A click on a cell places the kind that is selected, so a wrong selection is caught
            // here and not later as a lost battle.
            Assert.Equal(kind, placement.DefendableSelectionPanel.selectedDefendable?.id);
            for (int x = 0; x < army.GetLength(0); x++)
                for (int y = 0; y < army.GetLength(1); y++)
                    if (army[x, y] == kind) ScreenDriver.Click(host, (Component)tiles[x, y]);
        }
    }

    /// <summary>
    /// Looks through the basic tab first and then the advanced one, and returns a card only if it
    /// is active on screen, as a player could not click a hidden one. When neither tab has such a
    /// card it throws and names the kind, which is easier to trace than a click on null.
    /// </summary>
    static Component CardFor(Map.UIManager placement, string id)
    {
        var panel = placement.DefendableSelectionPanel;
        foreach (var tab in new[] { panel.basicDefendableSelectionTab, panel.advancedDefendableSelectionTab })
        {
            var card = tab.defendableTileList.FirstOrDefault(t => t.viewModel.defendable?.id == id);
            if (card != null && card.gameObject.activeInHierarchy) return card;
        }
        throw new InvalidOperationException($"no card on screen for {id}");
    }
}

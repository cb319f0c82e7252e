/*
 * Checks the unit picker of the placement screen: card order, selection across tabs, buying a
 * locked kind, remembered scroll positions and the hover tooltip. The tests build a
 * PlacementFixture, set saved coins where needed, open a level record and then act through clicks,
 * wheel turns and pointer moves. Expected ids, prices and figures come from the fixture's own
 * small catalogue, so a change to that table changes the results here. Scroll positions pass from
 * one opening to the next through PlayerPrefs.
 */
using System.Numerics;
using Engine;
using Map;
using Model;

namespace Game.Tests.placement;

public class PickerTests
{
    /// <summary>
    /// Costs reach at most 10 of any resource per unit, so even a full 10 by 10 grid of swords
    /// stays within 1000 and the budget never interferes.
    /// </summary>
    static readonly Abilities PLENTY = new(1000, 1000, 1000);

    static string[] Ids(DefendableSelectionTab tab) => tab.defendableTileList.Select(t => t.viewModel.defendable.id).ToArray();

    [Fact]
    public void Each_tab_lists_unlocked_kinds_first_and_the_first_one_is_selected()
    {
        using var f = new PlacementFixture();
        f.Open(PlacementFixture.LevelRecord(budget: PLENTY));

        // Locked kinds move behind the unlocked ones, which keep their catalogue order: pike is
        // second in the table but last here, and hero goes from first of the advanced kinds to
        // last.
        Assert.Equal(new[] { "sword", "tank", "free", "pike" }, Ids(f.Picker.basicDefendableSelectionTab));
        Assert.Equal(new[] { "knight", "scout", "guard", "ranger", "hero" }, Ids(f.Picker.advancedDefendableSelectionTab));
        Assert.Equal("sword", f.Picker.selectedDefendable?.id);
        Assert.True(f.Card("pike").lockEffectGO.activeSelf);
        Assert.Equal("300", f.Card("pike").priceText.text);
    }

    [Fact]
    public void Switching_tabs_clears_the_other_tab_and_picks_the_first_card_again()
    {
        using var f = new PlacementFixture();
        f.Open(PlacementFixture.LevelRecord(budget: PLENTY));
        var (basicBtn, advancedBtn) = (f.Picker.basicAndAdvanceSelectionTabs[0].btn, f.Picker.basicAndAdvanceSelectionTabs[1].btn);
        f.Click(f.Card("tank"));
        Assert.Equal("tank", f.Picker.selectedDefendable.id);

        f.Click(advancedBtn);
        Assert.Equal("knight", f.Picker.selectedDefendable?.id);
        Assert.Null(f.Picker.basicDefendableSelectionTab.selectedTile);
        Assert.False(f.Picker.basicDefendableSelectionTab.gameObject.activeSelf);

        // Tank was chosen on this tab before, so getting sword back shows that the earlier choice
        // is dropped, not restored.
        f.Click(basicBtn);
        Assert.Equal("sword", f.Picker.selectedDefendable?.id);
        Assert.True(f.Card("sword").selected);
        Assert.False(f.Card("tank").selected);
    }

    [Theory]
    [InlineData(299, false)]
    [InlineData(300, true)]
    public void A_locked_kind_is_bought_with_coins_only_when_they_cover_its_price(int coins, bool bought)
    {
        using var f = new PlacementFixture();
        // The two cases sit on either side of the price of 300: 299 leads to the refusal and
        // leaves the coins alone, 300 buys and leaves 0.
        ResourceManager.Coins = coins;
        f.Open(PlacementFixture.LevelRecord(budget: PLENTY));
        var pike = f.Card("pike");
        f.Host.Scroll(-10f, PlacementFixture.Centre(f.Card("tank"))); // the last card is below the view at first
        f.Host.Step();

        f.Click(pike);
        Assert.True(f.Host.RunUntil(() => f.PopUp.CurrentShowState == ShowState.Show, 3));
        if (bought)
        {
            Assert.Equal("Unlock Pike", f.PopUp.TitleText.text);
            Assert.Equal("UNLOCK UNIT FOR 300 COINS?", f.PopUp.MessageText.text);
            f.Answer("Yes");
        }
        else
        {
            Assert.Equal("Not Enough Coins!", f.PopUp.TitleText.text);
            Assert.Equal("You don't have enough coins to unlock Pike", f.PopUp.MessageText.text);
            f.Answer("Ok");
        }

        Assert.Equal(bought ? 0 : coins, ResourceManager.Coins);
        Assert.Equal(!bought, pike.locked);
        Assert.Equal(!bought, ResourceManager.IsItemLocked(pike.viewModel.defendable));
        Assert.Equal("sword", f.Picker.selectedDefendable?.id); // a locked card is never selected by the touch

        // Frames pass so the answered dialog can go away before the card is pressed again; this
        // second press selects pike only if the purchase unlocked it.
        f.Host.Step(10);
        f.Click(pike);
        Assert.Equal(bought ? "pike" : "sword", f.Picker.selectedDefendable?.id);
    }

    [Fact]
    public void Each_tab_keeps_its_scroll_position_across_a_reopen()
    {
        using var f = new PlacementFixture();
        f.Open(PlacementFixture.LevelRecord(budget: PLENTY));
        var basicScroll = f.Picker.basicDefendableSelectionTab.scrollRect;
        Assert.Equal(1f, basicScroll.verticalNormalizedPosition, 3);

        f.Host.Scroll(-1f, PlacementFixture.Centre(f.Card("tank")));
        f.Host.Step(2);
        float basicPos = basicScroll.verticalNormalizedPosition;
        // A position strictly between the ends matters: 1 is the top and 0 the bottom, so a list
        // that merely reset itself could not match it after the reopen.
        Assert.InRange(basicPos, 0.01f, 0.99f);

        f.Click(f.Picker.basicAndAdvanceSelectionTabs[1].btn);
        f.Host.Step(2);
        var advancedScroll = f.Picker.advancedDefendableSelectionTab.scrollRect;
        f.Host.Scroll(-10f, PlacementFixture.Centre(f.Card("knight")));
        f.Host.Step(2);
        Assert.Equal(0f, advancedScroll.verticalNormalizedPosition, 3);
        Assert.Equal(basicPos, PlayerPrefs.GetFloat("scrl0"), 3);
        Assert.Equal(0f, PlayerPrefs.GetFloat("scrl1"), 3);

        f.Open(PlacementFixture.LevelRecord(budget: PLENTY));
        Assert.Equal(basicPos, f.Picker.basicDefendableSelectionTab.scrollRect.verticalNormalizedPosition, 3);
        f.Click(f.Picker.basicAndAdvanceSelectionTabs[1].btn);
        f.Host.Step(3);
        Assert.Equal(0f, f.Picker.advancedDefendableSelectionTab.scrollRect.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void Hovering_a_card_shows_its_figures_and_leaving_hides_them()
    {
        using var f = new PlacementFixture();
        f.Open(PlacementFixture.LevelRecord(budget: PLENTY));
        // The flag makes the search include inactive objects, as the tooltip may be hidden until a
        // card is hovered.
        var tooltip = EngineObject.FindObjectOfType<UnitTooltip>(true);

        f.Host.PointerMove(PlacementFixture.Centre(f.Card("tank")));
        Assert.True(tooltip.panel.gameObject.activeSelf);
        Assert.Equal("Tank", tooltip.titleTxt.text);
        Assert.Contains("Health 100", tooltip.bodyTxt.text);
        Assert.Contains("Reach 1.6", tooltip.bodyTxt.text);
        Assert.Contains("0 ability 1, 5 ability 2", tooltip.bodyTxt.text);

        f.Host.PointerMove(f.TileAt(0, 0));
        Assert.False(tooltip.panel.gameObject.activeSelf);
    }
}

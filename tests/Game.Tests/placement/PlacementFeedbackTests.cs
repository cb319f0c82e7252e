/*
 * Checks the messages and visual cues of the placement screen when a unit is placed, refused,
 * hovered or offered for coins. Most tests open a record through PlacementFixture, often with a
 * deliberately small budget, press cards and tiles, and then read the status text, budget bars,
 * card hints or tooltip. Two skip the scene: one asks UnitTemplates for icons directly, the other
 * calls RefusalText with ready-made indices. Resource indices run 0 man power, 1 ability 1, 2
 * ability 2, unlike the Abilities constructor, which takes ability 1, ability 2, man power.
 */
using System.Numerics;
using Engine;
using Map;
using Model;

namespace Game.Tests.placement;

/// <summary>What the placement screen tells the player: team colours, refusals, cards that cannot fit, the tooltip and the scrolling list.</summary>
public class PlacementFeedbackTests
{
    static readonly Abilities PLENTY = new(1000, 1000, 1000);

    /// <summary>
    /// A custom-mode record has no level behind it, so the map, budget, team and exit action are
    /// supplied here; the exit action does nothing.
    /// </summary>
    static StartUpMapSelectionData CustomRecord(TeamTitle team) => new()
    {
        DefendableMap = new string[10, 10], Abilities = new Abilities(10000, 10000, 10000), TeamTitle = team,
        GameMode = GameMode.Custom, ExitScene = _ => { },
    };

    /// <summary>
    /// An icon's texture is rendered from a model, so the team colour is judged by the names of the
    /// mesh renderers in that source, inactive ones included, instead of by pixels.
    /// </summary>
    static IEnumerable<string> RendererNames(Sprite icon) =>
        icon.texture.renderSource.GetComponentsInChildren<MeshRenderer>(true).Select(r => r.gameObject.name);

    [Theory]
    [InlineData(GameMode.Custom, TeamTitle.Red, true)]
    [InlineData(GameMode.Custom, TeamTitle.Blue, false)]
    [InlineData(GameMode.Level, TeamTitle.None, false)]
    public void Cards_and_tiles_draw_the_army_in_its_own_colour(GameMode mode, TeamTitle team, bool red)
    {
        using var f = new PlacementFixture();
        f.Open(mode == GameMode.Custom ? CustomRecord(team) : PlacementFixture.LevelRecord(budget: PLENTY));
        f.Stroke((0, 0), (0, 1));

        var sword = f.Card("sword");
        var unit = sword.viewModel.defendable;
        var cardIcon = sword.img.sprite;
        var tileIcon = f.Tile(0, 0).iconImg.sprite;
        // Card and tiles must share one sprite instance, so an icon made anew for each tile would
        // fail here.
        Assert.Same(cardIcon, tileIcon);
        Assert.Same(cardIcon, f.Tile(0, 1).iconImg.sprite);
        if (red)
        {
            Assert.NotSame(unit.icon, cardIcon);
            Assert.Contains(RendererNames(cardIcon), n => n.EndsWith("_red"));
            Assert.DoesNotContain(RendererNames(cardIcon), n => n.EndsWith("_blue"));
        }
        else
        {
            Assert.Same(unit.icon, cardIcon);
            Assert.DoesNotContain(RendererNames(cardIcon), n => n.EndsWith("_red"));
        }
    }

    [Fact]
    public void The_red_icon_of_a_kind_is_rendered_once_and_a_unit_without_template_keeps_its_icon()
    {
        using var f = new PlacementFixture();
        var unit = ResourceManager.GetDefendableById("sword");
        // Two calls must return the same instance, which shows the red render is cached; team None
        // gives the unit's own icon back and a null unit gives null.
        Assert.Same(UnitTemplates.TeamIcon(unit, TeamTitle.Red), UnitTemplates.TeamIcon(unit, TeamTitle.Red));
        Assert.Same(unit.icon, UnitTemplates.TeamIcon(unit, TeamTitle.None));
        Assert.Null(UnitTemplates.TeamIcon(null, TeamTitle.Red));
        var bare = new Model.Defendable();
        Assert.Null(UnitTemplates.TeamIcon(bare, TeamTitle.Red));
    }

    [Fact]
    public void A_refused_unit_says_which_resource_is_short_and_blinks_only_that_bar_then_the_hint_returns()
    {
        using var f = new PlacementFixture();
        f.Open(PlacementFixture.LevelRecord(budget: new Abilities(30, 0, 10))); // no ability 2 at all
        string hint = f.Screen._statusTxt.text;
        f.Click(f.Card("tank")); // costs 5 ability 2

        f.Host.Click(f.TileAt(3, 3));

        Assert.Null(f.Id(3, 3));
        Assert.Equal("Not enough Ability 2 for a Tank", f.Screen.StatusMessage);
        Assert.Equal("Not enough Ability 2 for a Tank", f.Screen._statusTxt.text);
        // The third bar, ability 2, blinks alone: a tank needs 5 of it against a budget of 0,
        // while its one man power fits within 10.
        Assert.Equal(new[] { false, false, true }, f.Screen._budgetBars.Select(b => b.Flashing));

        f.Host.RunFor(Map.UIManager.STATUS_SECONDS + 0.5f);
        Assert.Null(f.Screen.StatusMessage);
        Assert.Equal(hint, f.Screen._statusTxt.text);
        Assert.All(f.Screen._budgetBars, b => Assert.False(b.Flashing));

        // a unit that fits is placed without a word
        f.Click(f.Card("sword"));
        f.Host.Click(f.TileAt(3, 3));
        Assert.Equal("sword", f.Id(3, 3));
        Assert.Null(f.Screen.StatusMessage);
    }

    [Fact]
    public void The_unit_that_would_pass_the_limit_is_refused_with_the_resource_reached()
    {
        using var f = new PlacementFixture();
        f.Open(PlacementFixture.LevelRecord(budget: new Abilities(20, 0, 10)));
        f.Click(f.Card("sword")); // 10 ability 1 each
        // The running ability 1 total goes 10, 20, then would be 30 over a limit of 20, so the
        // third tile stays empty.
        f.Stroke((0, 0), (0, 2));

        Assert.Equal(2, f.Count());
        Assert.Equal("Not enough Ability 1 for a Sword", f.Screen.StatusMessage);
        Assert.True(f.Screen._budgetBars[1].Flashing);
        Assert.Null(f.Card("sword").FitHint); // it fits an emptier grid
    }

    /// <summary>
    /// The article follows the unit's first letter (a Catapult, an Archer), and the resource names
    /// are joined by commas with "and" before the last.
    /// </summary>
    [Theory]
    [InlineData("Heavy Infantry", new[] { 2 }, "Not enough Ability 2 for a Heavy Infantry")]
    [InlineData("Archer", new[] { 0, 2 }, "Not enough Man power and Ability 2 for an Archer")]
    [InlineData("Catapult", new[] { 0, 1, 2 }, "Not enough Man power, Ability 1 and Ability 2 for a Catapult")]
    public void The_refusal_names_every_short_resource(string unit, int[] resources, string expected) =>
        Assert.Equal(expected, Map.UIManager.RefusalText(unit, resources));

    [Fact]
    public void Cards_that_cannot_fit_the_budget_at_all_are_dimmed_with_a_hint_until_the_budget_grows()
    {
        using var f = new PlacementFixture();
        f.Open(PlacementFixture.LevelRecord(budget: new Abilities(30, 0, 10)));
        var tank = f.Card("tank");
        var knight = f.Card("knight");

        Assert.Equal("Too costly for this budget: needs 5 Ability 2 (budget 0)", tank.FitHint);
        Assert.True(tank.cantFitGO.activeSelf);
        Assert.NotNull(knight.FitHint);
        var hero = f.Card("hero"); // locked as well: the lock's veil is enough
        Assert.NotNull(hero.FitHint);
        Assert.False(hero.cantFitGO.activeSelf);
        Assert.Null(f.Card("sword").FitHint);
        Assert.False(f.Card("sword").cantFitGO.activeSelf);
        Assert.Contains(tank.FitHint, UnitTooltip.Describe(tank.viewModel.defendable, false, tank.FitHint));

        // Raising ability 2 to 5 matches the tank's cost exactly, which counts as fitting. The
        // hint is checked with no step in between, so the setter has to refresh the cards itself.
        f.Screen.MaxAbilities = new Abilities(30, 5, 10);
        Assert.Null(tank.FitHint);
        Assert.False(tank.cantFitGO.activeSelf);
    }

    [Fact]
    public void The_tooltip_is_as_tall_as_its_text()
    {
        using var f = new PlacementFixture();
        f.Open(PlacementFixture.LevelRecord(budget: new Abilities(30, 0, 10)));
        var tip = UnityFind<UnitTooltip>();
        // what the body has to spare beyond its wrapped text: nothing cut, no blank block
        float Slack() => tip.bodyTxt.rectTransform.rect.height - tip.bodyTxt.preferredHeight;

        f.Host.PointerMove(PlacementFixture.Centre(f.Card("sword")));
        f.Host.Step();
        Assert.True(tip.panel.gameObject.activeSelf);
        float three = tip.panel.rect.height;
        Assert.InRange(Slack(), 0f, 6f);

        f.Host.PointerMove(PlacementFixture.Centre(f.Card("tank"))); // one line more: it cannot fit
        f.Host.Step();
        float four = tip.panel.rect.height;
        Assert.InRange(Slack(), 0f, 6f);
        // Slack alone would pass if both texts had the same number of lines, so the growth is
        // checked too: the tank's extra hint line has to add more than 10.
        Assert.True(four > three + 10f, $"{four} after {three}");
    }

    [Fact]
    public void A_list_longer_than_its_view_shows_a_bar_and_a_more_fade_that_scrolls_down()
    {
        using var f = new PlacementFixture();
        f.Open(PlacementFixture.LevelRecord(budget: PLENTY));
        var basic = f.Picker.basicDefendableSelectionTab.GetComponent<PickerScrollHint>();

        Assert.True(basic.Overflows);   // four cards, three in view
        Assert.True(basic.MoreBelow);
        Assert.True(basic.track.gameObject.activeSelf);
        Assert.True(basic.moreBelow.activeSelf);
        var last = f.Picker.basicDefendableSelectionTab.defendableTileList.Last();

        // The loop is capped at five presses so that a fade that does not scroll ends in a failed
        // assertion below, not an endless loop.
        for (int i = 0; i < 5 && basic.MoreBelow; i++)
        {
            f.Click(basic.moreBelow.GetComponent<Button>());
            f.Host.Step();
        }

        Assert.False(basic.MoreBelow);
        Assert.False(basic.moreBelow.activeSelf);
        var view = ((RectTransform)basic.scrollRect.viewport).GetScreenRect();
        var card = ((RectTransform)last.transform).GetScreenRect();
        Assert.True(card.yMax <= view.yMax + 1f && card.yMin >= view.yMin - 1f, $"last card {card} in view {view}");
    }

    [Fact]
    public void The_no_coins_dialog_shows_no_unit_render_over_the_dimmed_screen()
    {
        using var f = new PlacementFixture();
        f.Open(PlacementFixture.LevelRecord(budget: PLENTY));
        f.Host.Scroll(-10f, PlacementFixture.Centre(f.Card("tank"))); // the last card is below the view at first
        f.Host.Step();
        f.Click(f.Card("pike")); // 300 coins, none saved

        // The dialog needs time to open, so its contents are read once it reports Show.
        Assert.True(f.Host.RunUntil(() => f.PopUp.CurrentShowState == ShowState.Show, 3));
        Assert.Equal(DefendableTileUI.NO_COINS_TITLE, f.PopUp.TitleText.text);
        Assert.False(f.PopUp.IconImage.gameObject.activeSelf);
    }

    /// <summary>
    /// Inactive objects are included, and Single throws unless exactly one is found.
    /// </summary>
    static T UnityFind<T>() where T : Component => EngineObject.FindObjectsOfType<T>(true).Single();
}

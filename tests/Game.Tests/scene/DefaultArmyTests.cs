/*
 * Checks the army maps that DefaultArmy produces, either by Build from a budget and a list of
 * kinds or by ForLevel from a level. ForLevel returns the map last saved for the level if it is
 * usable, and otherwise a default army within the level's budget. In these maps the first index is
 * the rank, with 9 at the front, and the second is the place within it. The host and AppServices
 * are set up before unit kinds are read from ResourceManager.
 */
using Engine;

namespace Game.Tests.scene;

public class DefaultArmyTests
{
    /// <summary>
    /// Adds up the price of each unit on the map by looking up its id; null or empty cells cost
    /// nothing.
    /// </summary>
    static Model.Abilities Cost(string[,] map)
    {
        var total = new Model.Abilities();
        foreach (var id in map)
            if (!string.IsNullOrEmpty(id)) total += new Model.Abilities(ResourceManager.GetDefendableById(id));
        return total;
    }

    [Theory]
    [InlineData(10, 0, 1)]
    [InlineData(100, 0, 10)]
    [InlineData(300, 40, 25)]
    [InlineData(5000, 5000, 100)]
    [InlineData(5, 5, 5)]
    public void Stays_within_the_budget_fills_from_the_front_and_leaves_nothing_that_fits(int a1, int a2, int men)
    {
        new HeadlessHost();
        AppServices.EnsureCreated();
        var budget = new Model.Abilities(a1, a2, men);
        var map = DefaultArmy.Build(budget, ResourceManager.PlayerDefendables);
        // The comparison is true as soon as one property exceeds the budget, so false means that
        // all of them fit.
        Assert.False(Cost(map).GreaterThanInAnyProperties(budget));
        int units = Model.ArmyMapForms.CountUnits(map);
        // A hundred units fill the 10 by 10 map, and then unspent budget is fine. Below that,
        // adding one more of any kind must break the budget.
        if (units < 100)
            Assert.All(ResourceManager.PlayerDefendables, k =>
                Assert.True((Cost(map) + new Model.Abilities(k)).GreaterThanInAnyProperties(budget), k.id));
        // The front rank is manned first, its middle place included. An army with no units,
        // possible on a tiny budget, skips this check.
        if (units > 0) Assert.False(string.IsNullOrEmpty(map[9, 4]));
        // nothing stands behind an empty front cell of the same row order
        for (int x = 0; x < 9; x++)
            if (Enumerable.Range(0, 10).Any(y => !string.IsNullOrEmpty(map[x, y])))
                Assert.All(Enumerable.Range(0, 10), y => Assert.False(string.IsNullOrEmpty(map[x + 1, y])));
    }

    [Fact]
    public void No_kinds_give_an_empty_army()
    {
        new HeadlessHost();
        var map = DefaultArmy.Build(new Model.Abilities(100, 100, 100), Array.Empty<Model.IDefendable>());
        Assert.Equal(0, Model.ArmyMapForms.CountUnits(map));
    }
}

public class LevelArmyTests
{
    [Fact]
    public void The_army_last_laid_out_on_a_level_is_the_one_brought()
    {
        new HeadlessHost();
        AppServices.EnsureCreated();
        var saved = BattleSceneFixture.Map((9, 0, "archer"), (8, 1, "swordsman"));
        ResourceManager.SaveLastLoadedMapToLevel(2, saved);
        var army = DefaultArmy.ForLevel(ResourceManager.GetLevel(2));
        Assert.Equal("archer", army[9, 0]);
        Assert.Equal("swordsman", army[8, 1]);
        // The count shows that the saved army comes as it was, with no units added to fill the
        // budget.
        Assert.Equal(2, Model.ArmyMapForms.CountUnits(army));
    }

    /// <summary>
    /// The null row saves nothing at all; the other saves a map whose only id is not a known kind.
    /// Both must lead to the default army.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("ghost_knight")]
    public void Without_a_usable_saved_army_a_default_one_within_the_budget_comes(string savedId)
    {
        new HeadlessHost();
        AppServices.EnsureCreated();
        if (savedId != null) ResourceManager.SaveLastLoadedMapToLevel(3, BattleSceneFixture.Map((9, 0, savedId)));
        var level = ResourceManager.GetLevel(3);
        var army = DefaultArmy.ForLevel(level);
        Assert.True(Model.ArmyMapForms.CountUnits(army) > 0);
        // Null here means that no id on the map is unknown.
        Assert.Null(DefaultArmy.FirstUnknown(army));
        var total = new Model.Abilities();
        foreach (var id in army)
            if (!string.IsNullOrEmpty(id))
            {
                var kind = ResourceManager.GetDefendableById(id);
                Assert.False(ResourceManager.IsItemLocked(kind), id);
                total += new Model.Abilities(kind);
            }
        Assert.False(total.GreaterThanInAnyProperties(new Model.Abilities(level.Abilities)));
    }
}

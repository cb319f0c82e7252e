using Engine;

namespace Game.Tests.scene;

public class DefaultArmyTests
{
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
        BattleServices.EnsureResources();
        var budget = new Model.Abilities(a1, a2, men);
        var map = DefaultArmy.Build(budget, ResourceManager.PlayerDefendables);
        Assert.False(Cost(map).GreaterThanInAnyProperties(budget));
        int units = Model.ArmyMapForms.CountUnits(map);
        if (units < 100)
            Assert.All(ResourceManager.PlayerDefendables, k =>
                Assert.True((Cost(map) + new Model.Abilities(k)).GreaterThanInAnyProperties(budget), k.id));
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

/*
 * Checks the campaign content itself rather than made-up levels. Load reads the player and enemy
 * unit catalogues first, because the level catalogue is loaded against their ids. One test
 * compares the levels with each other for numbering, rewards and budgets. The other adds up the
 * cost of the stored solution army for each level and holds it against that level's budget.
 */
using Engine;
using Model;

namespace Game.Tests.model;

public class LevelContentTests
{
    static (LevelsScriptable levels, DefendableGroupScriptableObject player, DefendableGroupScriptableObject enemy) Load()
    {
        var player = DefendableGroupScriptableObject.LoadContent(DefendableCatalogueJson.PLAYER_FILE);
        var enemy = DefendableGroupScriptableObject.LoadContent(DefendableCatalogueJson.ENEMY_FILE);
        var ids = player.defendables.Concat(enemy.defendables).Select(d => d.id).ToHashSet(StringComparer.Ordinal);
        return (LevelsScriptable.Load(LevelsScriptable.DEFAULT_NAME, ids), player, enemy);
    }

    [Fact]
    public void The_campaign_has_at_least_30_levels_numbered_from_1_with_growing_budgets_and_rewards()
    {
        new HeadlessHost();
        var (levels, _, enemy) = Load();
        var list = levels.levels.ToList();
        Assert.True(list.Count >= 30);
        // Stored order must match the numbers, from 1 and without gaps.
        Assert.Equal(Enumerable.Range(1, list.Count), list.Select(l => l.LevelNo));
        var enemyIds = enemy.defendables.Select(d => d.id).ToHashSet();
        for (int i = 0; i < list.Count; i++)
        {
            var l = list[i];
            Assert.True(ArmyMapForms.CountUnits(l.EnemyMap) > 0, $"level {l.LevelNo} has no enemy");
            // Loading is given the ids of both sides, so a player unit in an enemy map has to be
            // caught here.
            Assert.All(l.EnemyMap.Cast<string>().Where(c => !string.IsNullOrEmpty(c)), c => Assert.Contains(c, enemyIds));
            Assert.True(l.AbilitiesExtra.ability1 > 0 && l.AbilitiesExtra.manPower > 0, $"level {l.LevelNo} has no video bonus");
            if (i == 0) continue;
            var prev = list[i - 1];
            Assert.True(l.RewardCoins > prev.RewardCoins, $"level {l.LevelNo} pays no more than level {prev.LevelNo}");
        }
        // Budgets are compared just between the first and the last level, so one in between may
        // drop below its predecessor.
        Assert.True(list[^1].Abilities.ability1 > 5 * list[0].Abilities.ability1);
        Assert.True(list[^1].AbilitiesExtra.ability1 > list[0].AbilitiesExtra.ability1);
        Assert.True(ArmyMapForms.CountUnits(list[^1].EnemyMap) > 5 * ArmyMapForms.CountUnits(list[0].EnemyMap));
    }

    [Fact]
    public void Every_level_has_a_known_army_within_its_budget()
    {
        new HeadlessHost();
        var (levels, player, _) = Load();
        var costs = player.defendables.ToDictionary(d => d.id, d => new Abilities(d));
        var solutions = LevelSolutions.Load();
        foreach (var level in levels.levels)
        {
            var solution = solutions.For(level.LevelNo);
            Assert.NotNull(solution);
            var total = new Abilities();
            foreach (string id in solution.ArmyMap)
            {
                if (string.IsNullOrEmpty(id)) continue;
                // Checked before the lookup, which would otherwise throw without naming the level.
                Assert.True(costs.ContainsKey(id), $"level {level.LevelNo}: solution names \"{id}\", not a player unit");
                total += costs[id];
            }
            // One overspent property is enough to fail: a total of 10, 0, 5 breaks a budget of 50,
            // 1, 4 on its third value alone.
            Assert.False(total.GreaterThanInAnyProperties(new Abilities(level.Abilities)),
                $"level {level.LevelNo}: solution costs {total}, budget {new Abilities(level.Abilities)}");
        }
    }
}

using System.Numerics;
using Engine;

namespace Game.Tests.battle;

/// <summary>
/// What a side's grid works out once per build and keeps for the requests after it (cell corners, and
/// the most the crowding can add per cell for a selector's weight) must follow every rebuild and every
/// selector: grids asked by selectors of different weights, whose units change their factors, targets
/// and places between requests, still answer as the scan of the whole side.
/// </summary>
public class OpponentSearchReuseTests
{
    static AIManager Selector(BattleFixture f, DefendableGroup side, float crowding)
    {
        var ai = new GameObject("ai").AddComponent<AIManager>();
        ai._weightForDamage = crowding;
        ai.registryOverride = f.registry;
        ai.Init(new AIManager.InitParams { DefendableGroup = side });
        return ai;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Kept_cell_bounds_follow_rebuilds_and_selectors_of_other_weights(int seed)
    {
        var rng = new System.Random(seed);
        var f = new BattleFixture(seed: seed);
        Vector3 Anywhere() => new((float)(rng.NextDouble() * 2 - 1) * 60f, 0f, (float)(rng.NextDouble() * 2 - 1) * 60f);
        for (int i = 0; i < 30; i++) f.Spawn("p", BattleFixture.Melee(damage: 5f + rng.Next(50)), Anywhere(), DefendableGroup.Player);
        for (int i = 0; i < 60; i++) f.Spawn("e", BattleFixture.Archer(damage: 5f + rng.Next(50)), Anywhere(), DefendableGroup.Enemy);
        f.Register();
        var units = f.units;
        // selectors for each side far apart in how much crowding counts, one of them against it
        var weights = new[] { -2f, 3f, 0.2f };
        var selectors = weights.Select(w => new[] { Selector(f, DefendableGroup.Player, w), Selector(f, DefendableGroup.Enemy, w) }).ToArray();
        for (int pass = 0; pass < 24; pass++)
        {
            // the factors are editor-set values each build reads again: all alike in one pass, far apart in the next
            foreach (var u in units)
            {
                u.selectionForAttackFactor = pass % 2 == 0 ? 1f : 0.2f + (float)rng.NextDouble() * 3f;
                if (rng.Next(3) == 0) u.ChasedTarget = rng.Next(4) == 0 ? null : units[rng.Next(units.Count)];
                if (rng.Next(6) == 0) u.transform.position = Anywhere();
            }
            f.host.Step(); // a new frame: the grids are built again
            // the same selectors over several rebuilds, now and then one of another weight in between
            int w = pass / 4 % weights.Length;
            var turns = pass % 4 == 2 ? new[] { (w + 1) % weights.Length, w } : new[] { w };
            foreach (var ai in turns.SelectMany(t => selectors[t]))
                foreach (var asker in units.Where(u => u.Group == ai.Group && u.Alive).OrderBy(_ => rng.Next()).Take(15))
                {
                    var side = asker.Group.GetOpponent();
                    Assert.NotNull(f.registry.SearchGrid(side));
                    Assert.Same(ai.ScanSide(asker, f.registry, side), ai.RequestForOpponent(asker));
                }
        }
    }
}

/*
 * Steps a headless battle and, on every tenth step, asks each registered unit's side selector for
 * an opponent twice, with searchFlat on and then off. Both requests must return the same instance,
 * so an equally good unit is not enough. The counters keep the test from passing on a battle that
 * gave it too little to compare.
 */
using Engine;
using Model;

namespace Game.Tests.battle;

/// <summary>
/// Inside a battle the selectors answer from their flat copy of each step; the answer must be the
/// plain request's, for every unit, at every moment, retaliation and ties included.
/// </summary>
public class FlatRequestTests
{
    [Theory]
    [InlineData(12, 1)]
    [InlineData(30, 2)]
    public void Flat_and_plain_requests_agree_through_a_whole_battle(int levelNo, int perSide)
    {
        var host = new HeadlessHost(0.02f, seed: 5);
        var level = LevelsScriptable.Load().GetLevel(levelNo);
        var catalogues = HeadlessBattle.LoadContentCatalogues();
        var battle = new HeadlessBattle(HeadlessBattle.Lookup(catalogues), LevelSolutions.Load().For(levelNo).ArmyMap, level.EnemyMap,
            seed: 5, soldiersPerCellSide: perSide);
        Assert.True(battle.PlayerAI.searchFlat && battle.EnemyAI.searchFlat);
        battle.Start();

        int compared = 0, retaliations = 0;
        for (int step = 0; !battle.IsOver && step < 3000; step++)
        {
            if (step % 10 == 0)
            {
                // The list is a snapshot, so the loop does not walk the registry's own collection
                // while requests run.
                foreach (var unit in battle.Registry.GetAllDefendables().ToList())
                {
                    var ai = unit.Group == DefendableGroup.Player ? battle.PlayerAI : battle.EnemyAI;
                    var flat = ai.RequestForOpponent(unit);
                    ai.searchFlat = false;
                    var plain = ai.RequestForOpponent(unit);
                    // Switched back before the next unit of this side asks, or that unit would
                    // compare plain with plain.
                    ai.searchFlat = true;
                    Assert.Same(plain, flat);
                    compared++;
                    // A retaliation is an answer that already has the asker among its own targets.
                    if (flat != null && flat.TargetDefendables.Contains(unit)) retaliations++;
                }
            }
            host.Step();
        }
        Assert.True(compared > 300, $"only {compared} requests compared");
        Assert.True(retaliations > 10, $"only {retaliations} answers were retaliations");
    }
}

using System.Numerics;
using Engine;

namespace Game.Tests.battle;

/// <summary>
/// The range look reads the side and life of the usual kinds from their fields; a kind that overrides
/// those properties must still be seen through its overrides, in the direct test of its target and
/// in the sphere query alike.
/// </summary>
public class OverriddenLookTests
{
    /// <summary>Says it has fallen while it feigns, whatever its health.</summary>
    sealed class FeigningWarrior : WarriorDefendable
    {
        public bool feigning;
        public override bool Alive => !feigning && base.Alive;
    }

    /// <summary>Claims a side of its own choosing.</summary>
    sealed class TurncoatWarrior : WarriorDefendable
    {
        public DefendableGroup claimed;
        public override DefendableGroup Group => claimed;
    }

    /// <summary>Reports a health of its own choosing.</summary>
    sealed class MaskedWarrior : WarriorDefendable
    {
        public float shown = 1f;
        public override float Health => shown;
    }

    static T Odd<T>(Vector3 position, DefendableGroup group) where T : Defendable
    {
        var go = new GameObject(typeof(T).Name);
        go.transform.position = position;
        go.AddComponent<CapsuleCollider>().radius = 0.4f;
        var unit = go.AddComponent<T>();
        unit.maxHealth = 100f;
        unit.Init(new Defendable.InitParams { group = group });
        return unit;
    }

    struct All : IOverlapVisitor
    {
        public List<Collider> hits;

        public bool Visit(Collider collider)
        {
            hits.Add(collider);
            return true;
        }
    }

    /// <summary>
    /// Random crowds of usual and overriding units of both sides around a watcher, the overriding ones
    /// set at random, with random limits and targets: the range list must be what the straightforward
    /// reading of every unit's properties gives.
    /// </summary>
    [Fact]
    public void Overriding_kinds_are_seen_through_their_properties()
    {
        var rng = new System.Random(11);
        for (int scene = 0; scene < 40; scene++)
        {
            var f = new BattleFixture(seed: scene);
            var tuning = BattleFixture.Melee(damage: 0f, reach: 1f + (float)rng.NextDouble() * 6f);
            tuning.maxEnemySelectToCheckInRange = rng.Next(1, 12);
            tuning.maxEnemyInRange = rng.Next(1, 6);
            var side = rng.Next(2) == 0 ? DefendableGroup.Player : DefendableGroup.Enemy;
            Vector3 Spot() => new((float)rng.NextDouble() * 12f - 6f, 0f, (float)rng.NextDouble() * 12f - 6f);
            var watcher = f.Spawn("watcher", tuning, Vector3.Zero, side);
            var crowd = new List<Defendable>();
            int count = rng.Next(5, 30);
            for (int i = 0; i < count; i++)
            {
                var group = rng.Next(3) == 0 ? side : side.GetOpponent();
                Defendable unit;
                switch (rng.Next(4))
                {
                    case 0:
                        var feigning = Odd<FeigningWarrior>(Spot(), group);
                        feigning.feigning = rng.Next(2) == 0;
                        unit = feigning;
                        break;
                    case 1:
                        var turncoat = Odd<TurncoatWarrior>(Spot(), group);
                        turncoat.claimed = rng.Next(2) == 0 ? side : side.GetOpponent();
                        unit = turncoat;
                        break;
                    case 2:
                        var masked = Odd<MaskedWarrior>(Spot(), group);
                        masked.shown = rng.Next(2) == 0 ? 0f : 5f;
                        unit = masked;
                        break;
                    default:
                        unit = f.Spawn("enemy", BattleFixture.Melee(damage: 0f), Spot(), group);
                        break;
                }
                crowd.Add(unit);
            }
            f.registry.Init(new DefendableManager.InitParams { Defendables = crowd.Prepend(watcher).Cast<IDefendable>().ToList() });
            var target = crowd[rng.Next(crowd.Count)];
            f.playerAi.answer = f.enemyAi.answer = target;
            watcher.StartWorking();

            // the straightforward reading, where everyone stands when the step's look is made: the target when it
            // lives and is in reach, then the query's hits under the limits
            var expected = new List<IDefendable>();
            var chased = ((SimpleDefendable)watcher).TargetDefendable;
            var position = watcher.transform.position;
            if (chased != null && chased.Alive
                && Vector3.Distance(position, chased.gameObject.GetComponent<Collider>().ClosestPoint(position)) < tuning.maxAttackDistance)
                expected.Add(chased);
            var all = new All { hits = new List<Collider>() };
            Engine.Physics.OverlapSphereGroupsFirst(position, tuning.maxAttackDistance, ~(1 << Defendable.QueryGroupOf(side)), ref all);
            expected.AddRange(all.hits
                .Take(Math.Max(1, tuning.maxEnemySelectToCheckInRange - expected.Count))
                .Select(c => f.registry.GetDefendableByCollider(c) ?? c.GetComponent<Defendable>())
                .Where(d => d != null && d.Group != side && d.Alive)
                .Take(Math.Max(1, tuning.maxEnemyInRange - expected.Count)));
            f.host.Step();
            Assert.Equal(expected, watcher.EnemiesInRange);
        }
    }

    [Fact]
    public void A_chased_unit_that_feigns_is_out_of_reach_while_it_feigns()
    {
        var f = new BattleFixture();
        var watcher = f.Spawn("watcher", BattleFixture.Melee(damage: 0f, reach: 3f), Vector3.Zero, DefendableGroup.Player);
        var feigning = Odd<FeigningWarrior>(new Vector3(1.5f, 0, 0), DefendableGroup.Enemy);
        feigning.feigning = true;
        f.registry.Init(new DefendableManager.InitParams { Defendables = new IDefendable[] { watcher, feigning } });
        f.playerAi.answer = feigning;
        watcher.StartWorking();
        f.host.Step();
        Assert.Same(feigning, ((SimpleDefendable)watcher).TargetDefendable);
        Assert.Empty(watcher.EnemiesInRange);
        Assert.Equal(Defendable.State.Chasing, watcher.CurrentState);

        feigning.feigning = false;
        f.host.Step();
        Assert.Equal(new IDefendable[] { feigning, feigning }, watcher.EnemiesInRange); // the target, then the query's hit
        Assert.Equal(Defendable.State.Attacking, watcher.CurrentState);

        // a target seen alive once is still asked again
        feigning.feigning = true;
        f.host.Step();
        Assert.Empty(watcher.EnemiesInRange);
        Assert.Equal(Defendable.State.Chasing, watcher.CurrentState);
    }
}

using System.Numerics;
using Engine;

namespace Game.Tests.battle;

public class PerceptionTests
{
    // the middle of the grid cell [0, 4) x [0, 4): the crowd around it stays inside that cell
    static readonly Vector3 OneCell = new(2f, 0f, 2f);

    /// <summary>
    /// One watcher, two allies, three enemies and two rocks (plain colliders of the scenery) in reach,
    /// made (so their colliders join the physics world) in the order of <paramref name="joinOrder"/>:
    /// w watcher, a ally, e enemy, r rock. Only the watcher works. The crowd stands inside one cell
    /// of the physics grid, where the sphere query hands out the colliders in the order they joined,
    /// except that the watcher's own side comes after everything else: the rocks and the enemies use
    /// up lookups, the watcher and its allies never do.
    /// </summary>
    static (BattleFixture f, Defendable watcher, List<Defendable> enemies) Crowd(int lookups, int keep, string joinOrder, bool withTarget)
    {
        var f = new BattleFixture();
        var tuning = BattleFixture.Melee(damage: 0f, reach: 3f);
        tuning.maxEnemySelectToCheckInRange = lookups;
        tuning.maxEnemyInRange = keep;
        var other = BattleFixture.Melee(damage: 0f);
        var enemies = new List<Defendable>();
        Defendable watcher = null;
        int allies = 0, rocks = 0;
        foreach (char c in joinOrder)
        {
            switch (c)
            {
                case 'w': watcher = f.Spawn("watcher", tuning, OneCell, DefendableGroup.Player); break;
                case 'a': f.Spawn("ally", other, OneCell + new Vector3(-1.5f, 0, -1f + 2f * allies++), DefendableGroup.Player); break;
                case 'e': enemies.Add(f.Spawn("enemy", other, OneCell + new Vector3(1.5f, 0, -1.5f + 1.5f * enemies.Count), DefendableGroup.Enemy)); break;
                case 'r':
                    var rock = new GameObject("rock");
                    rock.transform.position = OneCell + new Vector3(0f, 0, -1.5f + 3f * rocks++);
                    rock.AddComponent<SphereCollider>().radius = 0.3f;
                    break;
            }
        }
        f.Register();
        if (withTarget) f.playerAi.answer = enemies[2];
        watcher.StartWorking();
        f.host.Step();
        return (f, watcher, enemies);
    }

    public static TheoryData<int, int, string, bool, int[]> Cases => new()
    {
        // lookups, kept, join order, with a target in reach -> indexes of the enemies in the range list (2 = the target)
        { 5, 2, "waaeee", false, new[] { 0, 1 } },    // the watcher and its allies come last: two enemies in two lookups
        { 2, 2, "waaeee", false, new[] { 0, 1 } },
        { 1, 3, "waaeee", false, new[] { 0 } },       // one lookup, one enemy
        { 0, 2, "waaeee", false, new[] { 0 } },       // a limit of 0 still looks up one collider: the first enemy's
        { 0, 2, "rwaeee", false, new int[0] },        // ... or a rock's, which joined first
        { 3, 2, "rrwaaeee", false, new[] { 0 } },      // two rocks, then the first enemy
        { 2, 2, "rrwaaeee", false, new int[0] },       // two lookups see only the rocks
        { 4, 3, "rerewaae", false, new[] { 0, 1 } },  // rocks and enemies in the order they joined
        { 8, 5, "rerewaae", false, new[] { 0, 1, 2 } }, // every enemy, and the allies are never looked up
        { 5, 0, "eeewaa", false, new[] { 0 } },       // keeping 0 still keeps one
        { 5, 3, "eeewaa", false, new[] { 0, 1, 2 } },
        { 5, 2, "eeewaa", true, new[] { 2, 0 } },     // the target first, then one more (limit 2 - 1)
        { 2, 5, "eeewaa", true, new[] { 2, 0 } },     // lookup limit 2 - 1 = 1
        { 5, 1, "eeewaa", true, new[] { 2, 0 } },     // 1 - 1 = 0 still lets one through
        { 2, 5, "rwaeee", true, new[] { 2 } },        // the one lookup left is the rock's
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Range_list_follows_the_lookup_and_keep_limits(int lookups, int keep, string joinOrder, bool withTarget, int[] expected)
    {
        var (_, watcher, enemies) = Crowd(lookups, keep, joinOrder, withTarget);
        Assert.Equal(expected.Select(i => (IDefendable)enemies[i]), watcher.EnemiesInRange);
        Assert.Equal(expected.Length > 0 ? Defendable.State.Attacking : Defendable.State.Chasing, watcher.CurrentState);
    }

    /// <summary>
    /// The perception stops at the first hit of its own side; that is exact only while every collider
    /// of a unit is in its side's query group, whatever group its template had.
    /// </summary>
    [Fact]
    public void Units_colliders_are_in_their_sides_query_group_once_initialised_and_registered()
    {
        var f = new BattleFixture();
        var p = f.Spawn("p", BattleFixture.Melee(), Vector3.Zero, DefendableGroup.Player);
        var e = f.Spawn("e", BattleFixture.Melee(), new Vector3(3f, 0, 0), DefendableGroup.Enemy);
        Assert.Equal(Defendable.PLAYER_UNITS_GROUP, p.GetComponent<Collider>().queryGroup);
        Assert.Equal(Defendable.ENEMY_UNITS_GROUP, e.GetComponent<Collider>().queryGroup);
        e.GetComponent<Collider>().queryGroup = 0; // a collider moved out of its group is put back by the registry
        f.Register();
        Assert.Equal(Defendable.ENEMY_UNITS_GROUP, e.GetComponent<Collider>().queryGroup);
        Assert.NotEqual(Defendable.PLAYER_UNITS_GROUP, Defendable.ENEMY_UNITS_GROUP);
    }

    /// <summary>Collects every hit, in the order the query hands them out.</summary>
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
    /// Random crowds of both sides, scenery and fallen units around a watcher, with random limits: the
    /// range list must be exactly what the limits give over the whole query (its own side last), so
    /// ending the look at the first collider of its own side loses nothing.
    /// </summary>
    [Fact]
    public void Ending_the_look_at_the_first_collider_of_its_own_side_keeps_what_the_whole_query_gives()
    {
        var rng = new System.Random(7);
        for (int scene = 0; scene < 40; scene++)
        {
            var f = new BattleFixture(seed: scene);
            var tuning = BattleFixture.Melee(damage: 0f, reach: 1f + (float)rng.NextDouble() * 6f);
            tuning.maxEnemySelectToCheckInRange = rng.Next(-1, 12);
            tuning.maxEnemyInRange = rng.Next(-1, 6);
            var other = BattleFixture.Melee(damage: 0f);
            var side = rng.Next(2) == 0 ? DefendableGroup.Player : DefendableGroup.Enemy;
            Vector3 Spot() => new((float)rng.NextDouble() * 16f - 8f, 0f, (float)rng.NextDouble() * 16f - 8f);
            var watcher = f.Spawn("watcher", tuning, Vector3.Zero, side);
            var fallen = new List<Defendable>();
            int crowd = rng.Next(5, 40);
            for (int i = 0; i < crowd; i++)
            {
                double roll = rng.NextDouble();
                if (roll < 0.15)
                {
                    var rock = new GameObject("rock");
                    rock.transform.position = Spot();
                    rock.AddComponent<SphereCollider>().radius = 0.4f;
                    continue;
                }
                var unit = f.Spawn(roll < 0.55 ? "ally" : "enemy", other, Spot(), roll < 0.55 ? side : side.GetOpponent());
                if (rng.NextDouble() < 0.15) fallen.Add(unit);
            }
            f.Register();
            foreach (var unit in fallen) unit.Damage(1000f, null);
            watcher.StartWorking();
            f.host.Step();

            var all = new All { hits = new List<Collider>() };
            Engine.Physics.OverlapSphereGroupsFirst(Vector3.Zero, tuning.maxAttackDistance, ~(1 << Defendable.QueryGroupOf(side)), ref all);
            var expected = all.hits
                .Take(Math.Max(1, tuning.maxEnemySelectToCheckInRange))
                .Select(c => f.registry.GetDefendableByCollider(c) ?? c.GetComponent<Defendable>())
                .Where(d => d != null && d.Group != side && d.Alive)
                .Take(Math.Max(1, tuning.maxEnemyInRange))
                .ToList();
            Assert.Equal(expected, watcher.EnemiesInRange);
        }
    }

    [Fact]
    public void The_target_may_appear_twice()
    {
        var f = new BattleFixture();
        var tuning = BattleFixture.Melee(damage: 0f, reach: 3f);
        var target = f.Spawn("enemy", BattleFixture.Melee(damage: 0f), new Vector3(1.5f, 0, 0), DefendableGroup.Enemy);
        var watcher = f.Spawn("watcher", tuning, Vector3.Zero, DefendableGroup.Player);
        f.Register();
        f.playerAi.answer = target;
        watcher.StartWorking();
        f.host.Step();
        Assert.Equal(new IDefendable[] { target, target }, watcher.EnemiesInRange);
    }

    [Fact]
    public void Dead_opponents_and_opponents_out_of_reach_are_not_perceived()
    {
        var f = new BattleFixture();
        var watcher = f.Spawn("watcher", BattleFixture.Melee(damage: 0f, reach: 2f), Vector3.Zero, DefendableGroup.Player);
        var near = f.Spawn("enemy", BattleFixture.Melee(damage: 0f), new Vector3(1.5f, 0, 0), DefendableGroup.Enemy);
        var far = f.Spawn("enemy", BattleFixture.Melee(damage: 0f), new Vector3(0, 0, 5f), DefendableGroup.Enemy);
        f.Register();
        f.playerAi.answer = far;
        watcher.StartWorking();
        f.host.Step();
        Assert.Equal(new IDefendable[] { near }, watcher.EnemiesInRange);

        near.Damage(1000f, null);
        f.host.Step();
        Assert.Empty(watcher.EnemiesInRange);
        Assert.Equal(Defendable.State.Chasing, watcher.CurrentState);
    }

    [Fact]
    public void A_collider_the_registry_does_not_know_is_resolved_through_its_own_object()
    {
        var f = new BattleFixture();
        var watcher = f.Spawn("watcher", BattleFixture.Melee(damage: 0f, reach: 2f), Vector3.Zero, DefendableGroup.Player);
        f.Register();
        // made after registration: only the component search can find it
        var stranger = f.Spawn("enemy", BattleFixture.Melee(damage: 0f), new Vector3(1.5f, 0, 0), DefendableGroup.Enemy);
        watcher.StartWorking();
        f.host.Step();
        Assert.Null(f.registry.GetDefendableByCollider(stranger.GetComponent<Collider>()));
        Assert.Equal(new IDefendable[] { stranger }, watcher.EnemiesInRange);
    }
}

using System.Numerics;
using Engine;

namespace Game.Tests.battle;

public class PerceptionTests
{
    // the middle of the grid cell [0, 4) x [0, 4): the crowd around it stays inside that cell
    static readonly Vector3 OneCell = new(2f, 0f, 2f);

    /// <summary>
    /// One watcher with two allies and three enemies in reach, all made (so their colliders join the
    /// physics world) in the order given by <paramref name="enemiesFirst"/>; only the watcher works.
    /// The crowd stands inside one cell of the physics grid, where the sphere query hands out the
    /// colliders in the order they joined, so the limits are seen counting the watcher's own side.
    /// </summary>
    static (BattleFixture f, Defendable watcher, List<Defendable> allies, List<Defendable> enemies) Crowd(
        int lookups, int keep, bool enemiesFirst, bool withTarget)
    {
        var f = new BattleFixture();
        var tuning = BattleFixture.Melee(damage: 0f, reach: 3f);
        tuning.maxEnemySelectToCheckInRange = lookups;
        tuning.maxEnemyInRange = keep;
        var other = BattleFixture.Melee(damage: 0f);
        var allies = new List<Defendable>();
        var enemies = new List<Defendable>();
        void MakeEnemies()
        {
            for (int i = 0; i < 3; i++) enemies.Add(f.Spawn("enemy", other, OneCell + new Vector3(1.5f, 0, -1.5f + 1.5f * i), DefendableGroup.Enemy));
        }
        if (enemiesFirst) MakeEnemies();
        var watcher = f.Spawn("watcher", tuning, OneCell, DefendableGroup.Player);
        for (int i = 0; i < 2; i++) allies.Add(f.Spawn("ally", other, OneCell + new Vector3(-1.5f, 0, -1f + 2f * i), DefendableGroup.Player));
        if (!enemiesFirst) MakeEnemies();
        f.Register();
        if (withTarget) f.playerAi.answer = enemies[2];
        watcher.StartWorking();
        f.host.Step();
        return (f, watcher, allies, enemies);
    }

    public static TheoryData<int, int, bool, bool, int[]> Cases => new()
    {
        // lookups, kept, enemies made first, with a target in reach -> indexes of the enemies in the range list (2 = the target)
        { 5, 2, false, false, new[] { 0, 1 } },   // watcher, two allies, then two enemies fit in five lookups
        { 4, 2, false, false, new[] { 0 } },      // the fourth lookup is the first enemy
        { 3, 2, false, false, new int[0] },       // three lookups see only the watcher and its allies
        { 0, 2, false, false, new int[0] },       // a limit of 0 still looks up one collider: the watcher's own
        { 0, 2, true, false, new[] { 0 } },       // ... which is an enemy's when the enemies joined first
        { 5, 0, true, false, new[] { 0 } },       // keeping 0 still keeps one
        { 5, 3, true, false, new[] { 0, 1, 2 } },
        { 5, 2, true, true, new[] { 2, 0 } },     // the target first, then one more (limit 2 - 1)
        { 2, 5, true, true, new[] { 2, 0 } },     // lookup limit 2 - 1 = 1
        { 5, 1, true, true, new[] { 2, 0 } },     // 1 - 1 = 0 still lets one through
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Range_list_follows_the_lookup_and_keep_limits(int lookups, int keep, bool enemiesFirst, bool withTarget, int[] expected)
    {
        var (_, watcher, _, enemies) = Crowd(lookups, keep, enemiesFirst, withTarget);
        Assert.Equal(expected.Select(i => (IDefendable)enemies[i]), watcher.EnemiesInRange);
        Assert.Equal(expected.Length > 0 ? Defendable.State.Attacking : Defendable.State.Chasing, watcher.CurrentState);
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

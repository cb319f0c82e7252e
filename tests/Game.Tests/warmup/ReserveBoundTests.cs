using System.Numerics;
using Engine;
using Game.Tests.battle;

namespace Game.Tests.warmup;

/// <summary>
/// The battle's reserve of projectiles against shooters made to throw as fast as the rules let them:
/// taken out of the attack and put back right after each throw, a shooter waits half an interval for
/// the next, not a whole one.
/// </summary>
public class ReserveBoundTests
{
    static UnitTuning Quick(UnitTuning t)
    {
        t.damage = 1f;
        t.randomizeTimeBetweenAttack = 0f;
        // back to idle well before the next throw, so the animation holds no throw back
        t.idleLength = 0.2f;
        t.attackLength = 0.2f;
        return t;
    }

    [Fact]
    public void Shooters_throwing_at_their_fastest_fill_the_reserve_to_the_last_copy_and_never_need_one_more()
    {
        var f = new BattleFixture();
        // an interval of 1 s, so a throw every 25 steps; a 1 s flight counts down to 0 in the 51st step
        var bowTuning = Quick(BattleFixture.Archer(reach: 12f, flyTime: 1f));
        bowTuning.timeBetweenAttack = 1f;
        var bow = BattleFixture.Template("bow", bowTuning);
        // an interval of 2 s, so a throw every 50 steps
        var slingTuning = Quick(BattleFixture.Catapult(blast: 0.5f, flyTime: 1f));
        slingTuning.timeBetweenAttack = 2f;
        var sling = BattleFixture.Template("sling", slingTuning);

        var shooters = new List<Defendable>
        {
            f.Spawn(bow, new Vector3(0, 0, 2), DefendableGroup.Player),
            f.Spawn(bow, new Vector3(0, 0, -2), DefendableGroup.Player),
            f.Spawn(sling, new Vector3(0, 0, 6), DefendableGroup.Player),
        };
        var target = f.Spawn("dummy", BattleFixture.Melee(damage: 0f, health: 1e6f), new Vector3(7, 0, 0), DefendableGroup.Enemy);
        f.Register();
        f.playerAi.answer = target;

        int arrowsBefore = EngineObject.FindObjectsOfType<Arrow>(includeInactive: true).Count;
        int dustBefore = EngineObject.FindObjectsOfType<DustPuff>(includeInactive: true).Count;
        BattleWarmUp.ReserveForBattle(f.units.Cast<IDefendable>().ToList());
        int arrowsReserved = EngineObject.FindObjectsOfType<Arrow>(includeInactive: true).Count;
        int dustReserved = EngineObject.FindObjectsOfType<DustPuff>(includeInactive: true).Count;
        // arrows: thrown at steps t, t+25, t+50, the first still out until t+51: three per bow; stones: two
        Assert.Equal(2 * 3 + 2, arrowsReserved - arrowsBefore);

        var bowArrow = ((RangedDefendable)shooters[0]).ProjectileTemplate.gameObject;
        var stone = ((RangedDefendable)shooters[2]).ProjectileTemplate.gameObject;
        var peak = new Dictionary<GameObject, int> { [bowArrow] = 0, [stone] = 0 };
        int throws = 0;
        foreach (var shooter in shooters) shooter.StartWorking();
        for (int step = 0; step < 500; step++)
        {
            f.host.Step();
            var out_ = new Dictionary<GameObject, int> { [bowArrow] = 0, [stone] = 0 };
            foreach (var arrow in EngineObject.FindObjectsOfType<Arrow>())
            {
                out_[arrow.GetComponent<ScenePool.Member>().template]++;
                // a projectile thrown in this step still stands at its shooter's spawn point
                foreach (var shooter in shooters)
                {
                    if (Vector3.Distance(arrow.transform.position, shooter.transform.Find("ArrowSpawn").position) > 1e-3f) continue;
                    throws++;
                    shooter.CurrentState = Defendable.State.Chasing;
                    shooter.CurrentState = Defendable.State.Attacking;
                }
            }
            foreach (var (template, n) in out_) peak[template] = Math.Max(peak[template], n);
        }

        Assert.True(throws > 40, $"{throws} throws");
        Assert.Equal(6, peak[bowArrow]);
        Assert.Equal(2, peak[stone]);
        Assert.Equal(arrowsReserved, EngineObject.FindObjectsOfType<Arrow>(includeInactive: true).Count);
        Assert.Equal(dustReserved, EngineObject.FindObjectsOfType<DustPuff>(includeInactive: true).Count);
        Assert.True(dustReserved > dustBefore);
    }
}

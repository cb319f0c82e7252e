/*
 * Checks ranged attacks from two sides. The battle tests spawn units through BattleFixture,
 * register them, fix the player AI's answer on one target and call StartWorking, then step
 * simulated time until an Arrow exists and watch health from that moment. The projectile tests
 * skip units: under a bare HeadlessHost they instantiate an arrow template, call Throw and compare
 * velocity, height and lifetime with the ballistic formula.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.battle;

public class RangedTests
{
    /// <summary>
    /// Looks for an Arrow anywhere in the scene, so it also detects a catapult's missile. Each
    /// battle test starts with none in flight, so the first true marks the throw.
    /// </summary>
    static bool Shot() => EngineObject.FindObjectOfType<Arrow>() != null;

    [Fact]
    public void An_archer_shot_lands_after_the_flight_time()
    {
        var f = new BattleFixture();
        var archer = f.Spawn("archer", BattleFixture.Archer(damage: 10f, flyTime: 1f), Vector3.Zero, DefendableGroup.Player);
        // The target deals zero damage, so nothing it does can kill the archer and disturb the
        // timing.
        var target = f.Spawn("dummy", BattleFixture.Melee(damage: 0f), new Vector3(6, 0, 0), DefendableGroup.Enemy);
        f.Register();
        f.playerAi.answer = target;
        archer.StartWorking();

        Assert.True(f.RunUntil(Shot, 3f));
        float shotAt = Time.time;
        Assert.True(f.RunUntil(() => target.Health < 100f, 3f));
        // Time moves in whole steps, so the hit is accepted in a narrow window around the
        // one-second flight rather than at exactly 1.
        Assert.InRange(Time.time - shotAt, 0.98f, 1.06f);
        Assert.Equal(90f, target.Health);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_archer_that_dies_or_goes_back_to_chasing_before_the_hit_deals_nothing(bool dies)
    {
        var f = new BattleFixture();
        var archer = f.Spawn("archer", BattleFixture.Archer(damage: 10f, flyTime: 1f), Vector3.Zero, DefendableGroup.Player);
        var target = f.Spawn("dummy", BattleFixture.Melee(damage: 0f), new Vector3(6, 0, 0), DefendableGroup.Enemy);
        f.Register();
        f.playerAi.answer = target;
        archer.StartWorking();
        Assert.True(f.RunUntil(Shot, 3f));

        // Both cases act while the arrow is already in the air: either the archer is killed, or
        // the target jumps 40 units away so that the archer has to chase it again.
        if (dies) archer.Damage(1000f, null);
        else target.agent.Warp(new Vector3(40, 0, 0));
        f.host.Step(60);

        Assert.Equal(100f, target.Health);
    }

    [Fact]
    public void A_catapult_missile_lands_even_after_the_catapult_died()
    {
        var f = new BattleFixture();
        var catapult = f.Spawn("catapult", BattleFixture.Catapult(damage: 10f), Vector3.Zero, DefendableGroup.Player);
        var target = f.Spawn("dummy", BattleFixture.Melee(damage: 0f), new Vector3(6, 0, 0), DefendableGroup.Enemy);
        f.Register();
        f.playerAi.answer = target;
        catapult.StartWorking();
        Assert.True(f.RunUntil(Shot, 3f));

        // Unlike the archer's arrow, the missile keeps its damage once thrown: the target still
        // drops from 100 to 90 with the catapult dead.
        catapult.Damage(1000f, null);
        f.host.Step(60);

        Assert.Equal(90f, target.Health);
    }

    [Fact]
    public void Area_damage_is_fixed_at_the_throw_hurts_once_per_collider_and_never_allies()
    {
        var f = new BattleFixture();
        var tuning = BattleFixture.Catapult(damage: 10f, blast: 2.5f);
        // For a unit spawned as "armoured" the special damage replaces the normal 10, so it ends
        // at 96, not 90.
        tuning.specialDamages = new[] { new AttackDamage("armoured", 4f) };
        var catapult = f.Spawn("catapult", tuning, Vector3.Zero, DefendableGroup.Player);
        var target = f.Spawn("dummy", BattleFixture.Melee(damage: 0f), new Vector3(8, 0, 0), DefendableGroup.Enemy);
        // Distances from the aimed target decide who is inside the 2.5 blast: this unit and the
        // armoured one are 1.5 away and the ally about 1.28, while the others stand 4.5 and 6
        // away.
        var twoColliders = f.Spawn("dummy", BattleFixture.Melee(damage: 0f), new Vector3(8, 0, 1.5f), DefendableGroup.Enemy);
        // A further collider on the same object makes the blast count this unit twice: 2 x 10
        // damage leaves 80.
        twoColliders.gameObject.AddComponent<SphereCollider>().radius = 0.3f;
        var armoured = f.Spawn("armoured", BattleFixture.Melee(damage: 0f), new Vector3(8, 0, -1.5f), DefendableGroup.Enemy);
        var outside = f.Spawn("dummy", BattleFixture.Melee(damage: 0f), new Vector3(8, 0, 4.5f), DefendableGroup.Enemy);
        var ally = f.Spawn("ally", BattleFixture.Melee(damage: 0f), new Vector3(9, 0, 0.8f), DefendableGroup.Player);
        var walksIn = f.Spawn("dummy", BattleFixture.Melee(damage: 0f), new Vector3(8, 0, -6f), DefendableGroup.Enemy);
        f.Register();
        f.playerAi.answer = target;
        catapult.StartWorking();
        Assert.True(f.RunUntil(Shot, 3f));

        // after the throw: one unit leaves the area, another arrives; the area was fixed at the throw
        twoColliders.agent.Warp(new Vector3(8, 0, 20f));
        // This puts the latecomer about 0.7 from the impact point, well inside the radius, yet it
        // must keep its full 100 health.
        walksIn.agent.Warp(new Vector3(8.5f, 0, 0.5f));
        Assert.True(f.RunUntil(() => target.Health < 100f, 2f));

        Assert.Equal(90f, target.Health);
        Assert.Equal(80f, twoColliders.Health);
        Assert.Equal(96f, armoured.Health);
        Assert.Equal(100f, outside.Health);
        Assert.Equal(100f, ally.Health);
        Assert.Equal(100f, walksIn.Health);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Throw_sets_the_ballistic_velocity_for_the_flight_time(float flyTime)
    {
        new HeadlessHost(0.02f);
        var arrow = Projectiles.Arrow("test_arrow", flyTime, 0.8f);
        var shot = EngineObject.Instantiate(arrow, new Vector3(1, 2, 3), Quaternion.Identity);
        float g = 9.81f;

        // The upward speed is known before the throw and depends on flight time alone: 0.5 x 9.81
        // x t x t gives about 1.23 for 0.5 s, 4.905 for 1 s and 19.62 for 2 s.
        Assert.Equal(0.5f * g * flyTime * flyTime, shot.VerticalVelocity, 4);
        shot.Throw(new Vector3(7, -5, 11)); // the target's height plays no part
        var v = shot.GetComponent<Rigidbody>().velocity;
        // From (1, 3) to (7, 11) on the ground the offset is (6, 8), length 10. Horizontal speed
        // is that offset over the flight time, so a 0.5 s flight gives 12 and 16.
        float distance = new Vector2(6, 8).Length();
        Assert.Equal(6f / distance * distance / flyTime, v.X, 4);
        Assert.Equal(8f / distance * distance / flyTime, v.Z, 4);
        Assert.Equal(shot.VerticalVelocity, v.Y, 4);
        Assert.True(shot.IsThrew);
    }

    [Fact]
    public void A_throw_at_its_own_spot_goes_straight_up()
    {
        new HeadlessHost(0.02f);
        var shot = EngineObject.Instantiate(Projectiles.Arrow("a", 1f, 0.8f), new Vector3(1, 2, 3), Quaternion.Identity);
        shot.Throw(new Vector3(1, 0, 3));
        var v = shot.GetComponent<Rigidbody>().velocity;
        // With no horizontal distance, normalising the direction would divide zero by zero; a NaN
        // velocity would fail these exact comparisons.
        Assert.Equal(0f, v.X);
        Assert.Equal(0f, v.Z);
        Assert.Equal(shot.VerticalVelocity, v.Y, 4);
    }

    /// <summary>
    /// Launched at 0.5 x g x t x t, a projectile is back at its starting height after 2v/g, which
    /// equals t x t seconds: 0.25 s for a 0.5 s flight.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.25f)]  // back at launch height after half its life, destroyed below it
    [InlineData(1f, 1f)]       // back at launch height as its life ends
    public void The_flight_returns_to_launch_height_at_the_square_of_the_flight_time(float flyTime, float back)
    {
        var host = new HeadlessHost(0.01f);
        var shot = EngineObject.Instantiate(Projectiles.Arrow("a", flyTime, 0.8f), new Vector3(0, 2, 0), Quaternion.Identity);
        shot.Throw(new Vector3(10, 0, 0));
        var go = shot.gameObject;
        float start = Time.time;
        // Stops 0.02 s before the expected return, which is 23 steps for the 0.25 case, when the
        // projectile must still be above its launch height of 2.
        host.Step((int)MathF.Round((back - 0.02f) / 0.01f));
        Assert.True(go.transform.position.Y > 2f);
        host.Step(2);
        // Skipped when the return coincides with the end of life, because the object may already
        // be gone by then.
        if (back < flyTime) Assert.True(go.transform.position.Y <= 2.02f);
        // Runs out the remaining life plus two spare steps, so rounding cannot leave the check
        // just short of the removal.
        host.Step((int)MathF.Round((flyTime - (Time.time - start)) / 0.01f) + 2);
        Assert.False(go, "removed at the end of its flight");
    }

    [Fact]
    public void With_a_two_second_flight_the_projectile_is_at_its_top_when_it_goes()
    {
        var host = new HeadlessHost(0.02f);
        var shot = EngineObject.Instantiate(Projectiles.Arrow("a", 2f, 0.8f), Vector3.Zero, Quaternion.Identity);
        var body = shot.GetComponent<Rigidbody>();
        shot.Throw(new Vector3(10, 0, 0));
        host.Step(99);
        Assert.True(shot);
        // 99 steps make 1.98 s, so the upward speed has fallen from 19.62 to about 0.2; the top
        // comes at 2 s, exactly when the flight ends.
        Assert.InRange(body.velocity.Y, -0.3f, 0.3f);
        // drawn, it points along its flight: nearly level at the top
        shot.GetComponent<MeshRenderer>().PoseForDrawing();
        Assert.True(Vector3.Dot(shot.transform.forward, Vector3.Normalize(body.velocity)) > 0.999f);
        host.Step(2);
        Assert.False(shot);
    }

    [Fact]
    public void A_projectile_never_thrown_stays_put()
    {
        var host = new HeadlessHost(0.02f);
        var shot = EngineObject.Instantiate(Projectiles.Arrow("a", 1f, 0.8f), new Vector3(0, 5, 0), Quaternion.Identity);
        shot.GetComponent<Rigidbody>().useGravity = false;
        host.Step(100);
        // Two seconds pass, twice the flight time, and the projectile still exists, so its
        // lifetime counts from Throw and not from instantiation.
        Assert.True(shot);
        Assert.False(shot.IsThrew);
    }
}

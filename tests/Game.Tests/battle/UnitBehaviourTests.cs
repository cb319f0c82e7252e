/*
 * Runs units in a BattleFixture and checks their states, strikes, damage, death, team colour and
 * facing. The usual order is to spawn the units, call Register, set playerAi.answer to the
 * opponent the player's side should be given, call StartWorking and then step the host until a
 * state or a health value changes. Tests that just call Damage or read a value skip registration
 * and stepping. Time passes through host steps alone, 0.02 s each unless the fixture is given
 * another frameTime, so delays can be checked to within a few frames.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.battle;

public class UnitBehaviourTests
{
    [Fact]
    public void A_unit_without_damage_chases_stands_in_reach_never_strikes_or_turns_and_can_be_hit()
    {
        var f = new BattleFixture();
        var pacifist = f.Spawn("pacifist", BattleFixture.Melee(damage: 0f), new Vector3(0, 0, 0), DefendableGroup.Player);
        // the opponent stands off to the side, so any turn toward it would show in the forward axis
        var target = f.Spawn("dummy", BattleFixture.Melee(damage: 0f, health: 50f), new Vector3(3, 0, 4), DefendableGroup.Enemy);
        f.Register();
        f.playerAi.answer = target;
        pacifist.StartWorking();

        Assert.True(f.RunUntil(() => pacifist.CurrentState == Defendable.State.Attacking, 5f));
        // The two start 5 apart (3 along x, 4 along z), so a distance below 2.5 proves that the
        // unit walked there and did not just change state.
        Assert.True(Vector3.Distance(pacifist.transform.position, target.transform.position) < 2.5f);
        var forwardInReach = pacifist.transform.forward;
        f.host.Step(150); // three seconds standing next to it

        Assert.Equal(50f, target.Health);
        Assert.Equal(Defendable.State.Attacking, pacifist.CurrentState);
        // Vec.Right is the facing it was spawned with. This check has a small tolerance and covers
        // the diagonal walk; the next one is exact, because nothing may touch the rotation while
        // it stands in reach.
        Assert.True(Vector3.Distance(Vec.Right, pacifist.transform.forward) < 1e-4f, "never turned");
        Assert.Equal(forwardInReach, pacifist.transform.forward);

        pacifist.Damage(30f, target);
        // Melee gives 100 health unless told otherwise, so 30 damage leaves 70. The attacker is
        // passed in because a unit that does deal damage would turn to it.
        Assert.Equal(70f, pacifist.Health);
        Assert.True(Vector3.Distance(Vec.Right, pacifist.transform.forward) < 1e-4f, "does not turn to its attacker");
    }

    /// <summary>
    /// The rows sit on both sides of the limit: 100 damage on 100 health kills, 150 kills and
    /// leaves 0 rather than -50, 99.5 leaves 0.5 and the unit lives, and 0 damage changes nothing.
    /// </summary>
    [Theory]
    [InlineData(100f, 100f, 0f, true)]
    [InlineData(100f, 150f, 0f, true)]
    [InlineData(100f, 99.5f, 0.5f, false)]
    [InlineData(100f, 0f, 100f, false)]
    public void Damage_equal_to_health_kills_and_more_leaves_exactly_zero(float health, float damage, float left, bool dies)
    {
        var f = new BattleFixture();
        var unit = f.Spawn("u", BattleFixture.Melee(health: health), Vector3.Zero, DefendableGroup.Player);
        int died = 0;
        unit.OnDie += _ => died++;

        unit.Damage(damage, null);

        Assert.Equal(left, unit.Health);
        Assert.Equal(!dies, unit.Alive);
        Assert.Equal(dies ? 1 : 0, died);
        // Death must also take the unit out of collision and navigation at once: no step runs
        // between the damage and these checks.
        Assert.Equal(!dies, unit.GetComponent<Collider>().enabled);
        Assert.Equal(!dies, unit.agent.enabled);
        if (!dies) return;
        unit.Damage(damage, null); // the dead ignore further damage and die once
        Assert.Equal(0f, unit.Health);
        Assert.Equal(1, died);
    }

    [Fact]
    public void Melee_hit_lands_half_an_idle_length_after_the_strike_and_first_strike_waits_half_an_interval()
    {
        var f = new BattleFixture(frameTime: 0.02f);
        var striker = f.Spawn("striker", BattleFixture.Melee(damage: 10f, interval: 1f), new Vector3(0, 0, 0), DefendableGroup.Player);
        // At 1.2 the target is already in reach, so a single step is enough to enter Attacking and
        // no walking time gets into the measurement.
        var target = f.Spawn("dummy", BattleFixture.Melee(damage: 0f), new Vector3(1.2f, 0, 0), DefendableGroup.Enemy);
        f.Register();
        f.playerAi.answer = target;
        striker.StartWorking();
        f.host.Step();
        Assert.Equal(Defendable.State.Attacking, striker.CurrentState);
        // Taken after the step that entered Attacking, so it can lag the real entry by up to a
        // frame; the range below allows 0.67 to 0.77 s around the expected 0.7 s.
        float entered = Time.time;

        Assert.True(f.RunUntil(() => target.Health < 100f, 3f));
        // half of the 1 s interval, then half of the 0.4 s idle state, give or take a frame
        Assert.InRange(Time.time - entered, 0.5f + 0.2f - 0.03f, 0.5f + 0.2f + 0.07f);
        // Exactly one hit of 10 has landed. The next strike is an interval away, so 80 here would
        // mean that one strike did damage twice.
        Assert.Equal(90f, target.Health);
    }

    /// <summary>
    /// Both rows interrupt the striker between the start of the strike and the moment its damage
    /// lands, once by death and once by moving the target away.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_melee_hit_is_lost_when_the_striker_dies_or_leaves_attacking_before_it_lands(bool dies)
    {
        var f = new BattleFixture(frameTime: 0.02f);
        var striker = f.Spawn("striker", BattleFixture.Melee(damage: 10f), new Vector3(0, 0, 0), DefendableGroup.Player);
        var target = f.Spawn("dummy", BattleFixture.Melee(damage: 0f), new Vector3(1.2f, 0, 0), DefendableGroup.Enemy);
        f.Register();
        f.playerAi.answer = target;
        striker.StartWorking();
        // ActionState tells a strike in progress from the wait between strikes, while CurrentState
        // is Attacking during both. Stopping here puts the test inside the short window before the
        // hit.
        Assert.True(f.RunUntil(() => striker.CurrentActionState == Defendable.ActionState.Attacking, 3f), "strike started");

        if (dies) striker.Damage(1000f, target);
        else target.agent.Warp(new Vector3(30, 0, 0)); // out of reach: the range list empties and it chases again
        // 40 steps of 0.02 s are 0.8 s, well past the 0.2 s a hit needs to land, so a hit that was
        // still pending would show by now.
        f.host.Step(40);

        Assert.Equal(100f, target.Health);
        if (!dies) Assert.Equal(Defendable.State.Chasing, striker.CurrentState);
    }

    [Fact]
    public void Switching_on_enters_chasing_and_asks_for_an_opponent_at_once()
    {
        var f = new BattleFixture();
        var unit = f.Spawn("u", BattleFixture.Melee(), Vector3.Zero, DefendableGroup.Player);
        f.Register();

        unit.StartWorking();

        Assert.Equal(Defendable.State.Chasing, unit.CurrentState);
        // No step has run yet, so this one request comes from StartWorking itself and not from a
        // later update.
        Assert.Equal(1, f.playerAi.requests);
        // nobody to fight: it asks again every 0.1 s
        f.host.Step(25);
        // 25 steps are 0.5 s, which adds about five requests to the first one and makes six; one
        // either way allows for rounding at frame edges.
        Assert.InRange(f.playerAi.requests, 5, 7);

        unit.StopWorking();
        Assert.Equal(Defendable.State.None, unit.CurrentState);
        Assert.Empty(unit.EnemiesInRange);
        // Noted after StopWorking, so any further request during the next half second would come
        // from a loop that was left running.
        int asked = f.playerAi.requests;
        f.host.Step(25);
        Assert.Equal(asked, f.playerAi.requests);
    }

    [Fact]
    public void A_dead_unit_is_removed_four_game_seconds_after_death_and_not_while_paused()
    {
        var f = new BattleFixture(frameTime: 0.05f);
        var unit = f.Spawn("u", BattleFixture.Melee(), Vector3.Zero, DefendableGroup.Player);
        unit.Damage(500f, null);

        f.host.Step(78); // 3.9 s
        Assert.True(unit.gameObject.activeSelf);
        // With timeScale 0 the 200 steps add no game time, though at normal speed they would be 10
        // s. A removal counted in frames or in real time would fail here.
        Time.timeScale = 0f;
        f.host.Step(200);
        Assert.True(unit.gameObject.activeSelf);
        Time.timeScale = 1f;
        // Four more steps bring the game time since death to 4.1 s, just past the limit of four;
        // the pause in between must not have counted.
        f.host.Step(4);
        Assert.False(unit.gameObject.activeSelf);
    }

    [Fact]
    public void Team_colour_switches_the_renderers_and_rejects_unknown_values()
    {
        var f = new BattleFixture();
        var unit = f.Spawn("u", BattleFixture.Melee(), Vector3.Zero, DefendableGroup.Player);
        // Passing true includes inactive objects, so both team renderers are found whichever is
        // showing. Single then fails unless there is exactly one of each.
        var renderers = unit.GetComponentsInChildren<MeshRenderer>(true);
        var blue = renderers.Single(r => r.gameObject.name.EndsWith("_blue"));
        var red = renderers.Single(r => r.gameObject.name.EndsWith("_red"));

        unit.TeamTitle = TeamTitle.Red;
        Assert.True(red.enabled && !blue.enabled);
        // None is stored as the title but leaves the renderers as they were, so the unit keeps its
        // last colour and does not vanish.
        unit.TeamTitle = TeamTitle.None;
        Assert.True(red.enabled && !blue.enabled);
        Assert.Equal(TeamTitle.None, unit.TeamTitle);
        unit.TeamTitle = TeamTitle.Blue;
        Assert.True(blue.enabled && !red.enabled);

        // The value is checked before anything is stored: after the exception the title is still
        // Blue.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => unit.TeamTitle = (TeamTitle)3);
        Assert.Equal("value", e.ParamName);
        Assert.Equal(TeamTitle.Blue, unit.TeamTitle);
    }

    /// <summary>
    /// Spawn has already initialised the unit. A second Init with another group must change
    /// nothing: the unit stays with Player, and its health stays at 80 - 30 = 50 instead of being
    /// refilled.
    /// </summary>
    [Fact]
    public void Init_runs_once()
    {
        var f = new BattleFixture();
        var unit = f.Spawn("u", BattleFixture.Melee(health: 80f), Vector3.Zero, DefendableGroup.Player);
        float angular = unit.agent.angularSpeed;
        unit.Damage(30f, null);

        unit.Init(new Defendable.InitParams { group = DefendableGroup.Enemy });

        Assert.Equal(DefendableGroup.Player, unit.Group);
        Assert.Equal(50f, unit.Health);
        Assert.Equal(angular, unit.agent.angularSpeed);
        Assert.False(unit.agent.updateRotation);
        Assert.True(unit.agent.isStopped);
    }

    [Fact]
    public void Special_damage_replaces_the_normal_damage_for_its_kind_only()
    {
        var f = new BattleFixture();
        var tuning = BattleFixture.Melee(damage: 10f);
        // The lookup is case sensitive and takes the first match: a rider suffers 40, not the 5 of
        // "Rider" nor the 99 of the repeated entry.
        tuning.specialDamages = new[] { new AttackDamage("rider", 40f), new AttackDamage("Rider", 5f), new AttackDamage("rider", 99f) };
        var spear = f.Spawn("spear", tuning, Vector3.Zero, DefendableGroup.Player);
        var rider = f.Spawn("rider", BattleFixture.Melee(), new Vector3(5, 0, 0), DefendableGroup.Enemy);
        var foot = f.Spawn("foot", BattleFixture.Melee(), new Vector3(5, 0, 3), DefendableGroup.Enemy);

        Assert.Equal(40f, spear.GetDamageForDefendable(rider));
        Assert.Equal(10f, spear.GetDamageForDefendable(foot));
        // DamageValue is the mean of the normal damage and the average of all special entries, the
        // unmatched and repeated ones included: (10 + 144 / 3) / 2 = 29.
        Assert.Equal((10f + (40f + 5f + 99f) / 3f) * 0.5f, spear.DamageValue, 4);
        // With no special damages the value is the plain damage; it is not averaged with zero,
        // which would give 5.
        Assert.Equal(10f, f.Spawn("plain", BattleFixture.Melee(damage: 10f), new Vector3(9, 0, 9), DefendableGroup.Player).DamageValue);
    }

    [Fact]
    public void Attack_variant_and_death_variant_are_zero_with_one_animation_each()
    {
        var f = new BattleFixture();
        var striker = f.Spawn("striker", BattleFixture.Melee(damage: 10f), new Vector3(0, 0, 0), DefendableGroup.Player);
        var target = f.Spawn("dummy", BattleFixture.Melee(damage: 0f, health: 1000f), new Vector3(1.2f, 0, 0), DefendableGroup.Enemy);
        f.Register();
        f.playerAi.answer = target;
        striker.StartWorking();
        // Waiting for a landed hit makes sure a strike has chosen its variant before AttackExtra
        // is read.
        Assert.True(f.RunUntil(() => target.Health < 1000f, 3f));
        Assert.Equal(0, striker.anim.GetInteger("AttackExtra"));
        striker.Damage(1000f, target);
        Assert.Equal(0, striker.anim.GetInteger("DieExtra"));
        // The Die state is reached through the animator's own updates, so it needs a few frames
        // after the death; DieExtra is already set before them.
        f.host.Step(3);
        Assert.True(striker.anim.GetCurrentAnimatorStateInfo(0).IsName("Die"));
    }

    /// <summary>
    /// Accessors are listed by their compiled names, get_ and set_ for properties and add_ and
    /// remove_ for events, because reflection finds them as ordinary methods. Renaming a member
    /// means changing its row here.
    /// </summary>
    [Theory]
    [InlineData("add_OnDie")]
    [InlineData("remove_OnDie")]
    [InlineData("get_Model")]
    [InlineData("get_Group")]
    [InlineData("get_EnemiesInRange")]
    [InlineData("get_DefendableManager")]
    [InlineData("set_DefendableManager")]
    [InlineData("get_SelectionForAttackFactor")]
    [InlineData("get_Alive")]
    [InlineData("get_Working")]
    [InlineData("get_Health")]
    [InlineData("get_DamageValue")]
    [InlineData("get_Radius")]
    [InlineData("get_TeamTitle")]
    [InlineData("set_TeamTitle")]
    [InlineData("StartWorking")]
    [InlineData("StopWorking")]
    [InlineData("Damage")]
    [InlineData("get_initialized")]
    [InlineData("Init")]
    [InlineData("get_TargetDefendables")]
    [InlineData("FixedUpdate")]
    [InlineData("Attack")]
    [InlineData("StartChasingCor")]
    public void A_kind_may_override_every_shared_operation(string method)
    {
        // DeclaredOnly makes the lookup fail if a member has moved to a base class, and NonPublic
        // lets protected members be found.
        var m = typeof(Defendable).GetMethod(method,
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
            | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly);
        Assert.NotNull(m);
        // IsVirtual alone is not enough: a plain method that implements an interface member is
        // marked virtual and final at once, and a subclass cannot override it.
        Assert.True(m.IsVirtual && !m.IsFinal, $"{method} is not overridable");
    }

    [Fact]
    public void A_hurt_unit_turns_to_its_attacker_unless_the_one_it_last_faced_is_still_alive_in_reach()
    {
        var f = new BattleFixture();
        var unit = f.Spawn("u", BattleFixture.Melee(damage: 10f, reach: 1.6f), Vector3.Zero, DefendableGroup.Player);
        var near = f.Spawn("dummy", BattleFixture.Melee(damage: 0f), new Vector3(1.2f, 0, 0), DefendableGroup.Enemy);
        var far = f.Spawn("dummy", BattleFixture.Melee(damage: 0f), new Vector3(0, 0, -5f), DefendableGroup.Enemy);
        f.Register();
        unit.StartWorking();
        f.host.Step();
        // The playerAi has no answer set, so the unit is in reach of an enemy without having faced
        // one. The first Damage call below depends on that.
        Assert.Equal(new IDefendable[] { near }, unit.EnemiesInRange);

        unit.Damage(5f, far); // nobody faced yet: turns to the attacker, out of reach or not
        Assert.True(Vector3.Distance(Vec.Back, unit.transform.forward) < 1e-3f);
        unit.Damage(5f, near); // the one it faced is not in reach: turns again
        Assert.True(Vector3.Distance(Vec.Right, unit.transform.forward) < 1e-3f);
        unit.Damage(5f, far); // stays on the opponent it is fighting
        Assert.True(Vector3.Distance(Vec.Right, unit.transform.forward) < 1e-3f);
        // Turning has no effect on the damage: three hits of 5 take 100 down to 85.
        Assert.Equal(85f, unit.Health);
    }
}

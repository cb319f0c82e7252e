/*
 * Checks the registry that lists a battle's units and the selector that picks opponents from it.
 * Units are registered in a chosen order, through the fixture or by a direct Init, and an
 * AIManager is then pointed at that same registry. A request first looks for an opponent whose
 * target sequence holds the asker and returns the first such one; failing that, the best score
 * wins. The score is threat times selection factor, less a cost for distance and one for the
 * damage of those the opponent is already engaged with. Registration order therefore decides both
 * retaliation and ties.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.battle;

public class RegistryAndSelectorTests
{
    /// <summary>
    /// Builds a selector for the given side, which is the asker's own; it answers with units of the
    /// other side. A weight left at zero switches its term off, so a test names just the terms it
    /// is about.
    /// </summary>
    static AIManager Selector(BattleFixture f, DefendableGroup side, float distance = 0, float damage = 0, float unite = 0, float normalize = 0)
    {
        var ai = new GameObject("ai").AddComponent<AIManager>();
        ai._weightForDistance = distance;
        ai._weightForDamage = damage;
        ai._factorToUniteDistance = unite;
        ai._factorToNormalizeDamage = normalize;
        // Makes the selector read the fixture's registry, so deaths and registrations in the test
        // reach it.
        ai.registryOverride = f.registry;
        ai.Init(new AIManager.InitParams { DefendableGroup = side });
        return ai;
    }

    [Fact]
    public void Registry_keeps_registration_order_and_reports_a_death_after_the_unit_left()
    {
        // The sides are interleaved on purpose: a registry that grouped units by side would return
        // them in another order.
        var f = new BattleFixture();
        var p1 = f.Spawn("p", BattleFixture.Melee(), new Vector3(0, 0, 0), DefendableGroup.Player);
        var e1 = f.Spawn("e", BattleFixture.Melee(), new Vector3(5, 0, 0), DefendableGroup.Enemy);
        var p2 = f.Spawn("p", BattleFixture.Melee(), new Vector3(0, 0, 3), DefendableGroup.Player);
        var e2 = f.Spawn("e", BattleFixture.Melee(), new Vector3(5, 0, 3), DefendableGroup.Enemy);
        f.Register();

        Assert.Same(f.registry, p1.DefendableManager);
        Assert.Equal(new IDefendable[] { p1, e1, p2, e2 }, f.registry.GetAllDefendables());
        Assert.Equal(new IDefendable[] { e1, e2 }, f.registry.GetActiveDefendables(DefendableGroup.Enemy));
        // callers read the registry's list but cannot change it
        var all = f.registry.GetAllDefendables();
        Assert.IsNotType<List<IDefendable>>(all);
        // The returned object can be cast to IList, but changing it throws, so a caller cannot
        // drop units behind the registry's back.
        Assert.Throws<NotSupportedException>(() => ((IList<IDefendable>)all).Clear());

        var seen = new List<(IDefendable unit, int enemiesLeft, bool listed)>();
        // Records what a handler sees during the event: the dead unit must already be off the
        // list, with one enemy left.
        f.registry.OnDefendableDie += d => seen.Add((d, f.registry.GetActiveDefendables(DefendableGroup.Enemy).Count(), f.registry.GetAllDefendables().Contains(d)));
        var counted = new List<(int players, int enemies)>();
        f.registry.OnDefendableDie += _ => counted.Add((f.registry.CountActive(DefendableGroup.Player), f.registry.CountActive(DefendableGroup.Enemy)));
        Assert.Equal((2, 2), (f.registry.CountActive(DefendableGroup.Player), f.registry.CountActive(DefendableGroup.Enemy)));
        e1.Damage(1000f, null);
        // The second blow hits a unit already dead and must not report it again; both recordings
        // below expect exactly one entry.
        e1.Damage(1000f, null);

        Assert.Equal(new[] { ((IDefendable)e1, 1, false) }, seen);
        Assert.Equal(new[] { (2, 1) }, counted); // the kept counts agree with the list, already lower in the handler
        Assert.Equal(new IDefendable[] { p1, p2, e2 }, f.registry.GetAllDefendables());
        // the dead unit's disabled collider still maps to it
        Assert.Same(e1, f.registry.GetDefendableByCollider(e1.GetComponent<Collider>()));
        // A collider that belongs to no registered unit gives null rather than an exception, so
        // callers have to check for it.
        Assert.Null(f.registry.GetDefendableByCollider(new GameObject("rock").AddComponent<SphereCollider>()));
        Assert.Same(e2, Selector(f, DefendableGroup.Player).RequestForOpponent(p1));
    }

    [Fact]
    public void The_lazy_view_sees_the_list_as_it_is_when_enumerated()
    {
        var f = new BattleFixture();
        var e1 = f.Spawn("e", BattleFixture.Melee(), new Vector3(5, 0, 0), DefendableGroup.Enemy);
        var e2 = f.Spawn("e", BattleFixture.Melee(), new Vector3(5, 0, 3), DefendableGroup.Enemy);
        f.Register();
        // Nothing is enumerated yet. The death on the next line still shows in the result, so a
        // caller that needs a fixed set must copy it.
        var view = f.registry.GetActiveDefendables(DefendableGroup.Enemy);
        e1.Damage(1000f, null);
        Assert.Equal(new IDefendable[] { e2 }, view);
    }

    [Fact]
    public void A_collider_registered_twice_is_an_error()
    {
        var f = new BattleFixture();
        var unit = f.Spawn("p", BattleFixture.Melee(), Vector3.Zero, DefendableGroup.Player);
        // The second entry brings the same collider again. Since a collider must lead to a single
        // unit, Init throws instead of overwriting the mapping.
        Assert.Throws<InvalidOperationException>(() =>
            f.registry.Init(new DefendableManager.InitParams { Defendables = new IDefendable[] { unit, unit } }));
    }

    [Fact]
    public void Registration_maps_every_collider_of_the_unit_object_but_not_of_its_children()
    {
        var f = new BattleFixture();
        var unit = f.Spawn("p", BattleFixture.Melee(), Vector3.Zero, DefendableGroup.Player);
        // Added before registering, so that registration finds two colliders on the unit's own
        // object; a lookup by this one must lead to the same unit.
        var extra = unit.gameObject.AddComponent<SphereCollider>();
        var child = new GameObject("child");
        // Being parented to the unit is not enough: the lookup for the child's collider gives
        // null.
        child.transform.SetParent(unit.transform, false);
        var childCollider = child.AddComponent<SphereCollider>();
        f.Register();
        Assert.Same(unit, f.registry.GetDefendableByCollider(extra));
        Assert.Null(f.registry.GetDefendableByCollider(childCollider));
    }

    [Fact]
    public void Retaliation_returns_the_first_registered_opponent_already_after_the_asker()
    {
        var f = new BattleFixture();
        var asker = f.Spawn("p", BattleFixture.Melee(), Vector3.Zero, DefendableGroup.Player);
        var other = f.Spawn("p", BattleFixture.Melee(), new Vector3(0, 0, 8), DefendableGroup.Player);
        // On score alone this unit would do well, with a threat of 90 at distance 3, but it is
        // after the other player unit and so is passed over.
        var busy = (SimpleDefendable)f.Spawn("e", BattleFixture.Melee(damage: 90f), new Vector3(3, 0, 0), DefendableGroup.Enemy);
        var farAfter = (SimpleDefendable)f.Spawn("e", BattleFixture.Melee(), new Vector3(30, 0, 0), DefendableGroup.Enemy);
        var nearAfter = (SimpleDefendable)f.Spawn("e", BattleFixture.Melee(), new Vector3(2, 0, 0), DefendableGroup.Enemy);
        f.Register();
        busy.TargetDefendable = other;
        farAfter.TargetDefendable = asker;
        nearAfter.TargetDefendable = asker;

        var ai = Selector(f, DefendableGroup.Player, distance: 1, unite: 1);
        // The farther pursuer wins because it was registered first; among units after the asker,
        // neither distance nor score counts.
        Assert.Same(farAfter, ai.RequestForOpponent(asker));

        // Once it is dead it leaves the registry, and the next pursuer in registration order takes
        // its place.
        farAfter.Damage(1000f, null);
        Assert.Same(nearAfter, ai.RequestForOpponent(asker));
    }

    [Fact]
    public void With_every_weight_zero_the_score_is_threat_times_selection_factor_and_ties_go_to_the_first()
    {
        var f = new BattleFixture();
        var asker = f.Spawn("p", BattleFixture.Melee(), Vector3.Zero, DefendableGroup.Player);
        var weakNear = f.Spawn("e", BattleFixture.Melee(damage: 10f), new Vector3(2, 0, 0), DefendableGroup.Enemy);
        // Two equal threats of 30, the first one twice as far away. With the distance weight at
        // zero they tie, and the one registered first is chosen.
        var strongFar1 = f.Spawn("e", BattleFixture.Melee(damage: 30f), new Vector3(40, 0, 0), DefendableGroup.Enemy);
        var strongFar2 = f.Spawn("e", BattleFixture.Melee(damage: 30f), new Vector3(20, 0, 0), DefendableGroup.Enemy);
        f.Register();
        var ai = Selector(f, DefendableGroup.Player);

        Assert.Equal(10f, ai.Score(weakNear, asker.transform.position));
        Assert.Equal(30f, ai.Score(strongFar1, asker.transform.position));
        Assert.Same(strongFar1, ai.RequestForOpponent(asker));

        // The factor multiplies the threat: 30 x 0 = 0 and 30 x -1 = -30. Both fall below the weak
        // unit's 10, which is now the best.
        strongFar1.selectionForAttackFactor = 0f;
        strongFar2.selectionForAttackFactor = -1f;
        Assert.Equal(0f, ai.Score(strongFar1, Vector3.Zero));
        Assert.Equal(-30f, ai.Score(strongFar2, Vector3.Zero));
        Assert.Same(weakNear, ai.RequestForOpponent(asker));
    }

    [Fact]
    public void Distance_and_crowding_lower_the_score()
    {
        var f = new BattleFixture();
        var asker = f.Spawn("p", BattleFixture.Melee(damage: 10f), Vector3.Zero, DefendableGroup.Player);
        var ally = f.Spawn("p", BattleFixture.Melee(damage: 20f), new Vector3(0, 0, 4), DefendableGroup.Player);
        var near = (SimpleDefendable)f.Spawn("e", BattleFixture.Melee(damage: 30f), new Vector3(4, 0, 0), DefendableGroup.Enemy);
        var far = (SimpleDefendable)f.Spawn("e", BattleFixture.Melee(damage: 30f), new Vector3(10, 0, 0), DefendableGroup.Enemy);
        f.Register();
        // Distance costs 2 x 0.5 = 1 per unit here, so the near enemy loses 4 and the far one 10.
        var ai = Selector(f, DefendableGroup.Player, distance: 2, damage: 1, unite: 0.5f, normalize: 0.5f);

        Assert.Equal(30f - 4f, ai.Score(near, Vector3.Zero), 4);
        Assert.Same(near, ai.RequestForOpponent(asker));

        near.TargetDefendable = ally; // already after the asker's side: crowded by 20 x 0.5 x 1
        Assert.Equal(30f - 10f - 4f, ai.Score(near, Vector3.Zero), 4);
        Assert.Equal(30f - 10f, ai.Score(far, Vector3.Zero), 4);
        // Crowding turns the choice round: the near enemy has dropped from 26 to 16, while the far
        // one still has 20. The near one chases the ally, not the asker, so retaliation plays no
        // part.
        Assert.Same(far, ai.RequestForOpponent(asker));
    }

    /// <summary>
    /// The sequence an opponent shows holds its target dead or alive, whatever its kind: a fallen
    /// target still crowds it, and the opponent still counts as after it, ahead of a better score.
    /// </summary>
    [Theory]
    [InlineData(UnitKind.Warrior)]
    [InlineData(UnitKind.Archer)]
    [InlineData(UnitKind.Catapult)]
    public void An_opponents_target_crowds_it_and_is_answered_by_it_also_after_dying(UnitKind kind)
    {
        var f = new BattleFixture();
        var asker = f.Spawn("p", BattleFixture.Melee(damage: 10f), Vector3.Zero, DefendableGroup.Player);
        var ally = f.Spawn("p", BattleFixture.Melee(damage: 20f), new Vector3(0, 0, 4), DefendableGroup.Player);
        var better = f.Spawn("e", BattleFixture.Melee(damage: 100f), new Vector3(4, 0, 2), DefendableGroup.Enemy);
        // The three kinds share a damage of 30, so the same figures must hold whichever way a kind
        // attacks.
        var tuning = kind switch { UnitKind.Archer => BattleFixture.Archer(damage: 30f), UnitKind.Catapult => BattleFixture.Catapult(damage: 30f), _ => BattleFixture.Melee(damage: 30f) };
        var opponent = f.Spawn("e", tuning, new Vector3(4, 0, 0), DefendableGroup.Enemy);
        f.Register();
        var ai = Selector(f, DefendableGroup.Player, damage: 1, normalize: 0.5f);
        // Taken before the opponent has a target, as the baseline for the crowding checks; the
        // distance weight is zero, so position does not enter.
        float alone = ai.Score(opponent, Vector3.Zero);

        opponent.ChasedTarget = ally;
        Assert.Equal(alone - 10f, ai.Score(opponent, Vector3.Zero), 4); // 20 x 0.5
        // The fallen ally's damage of 20 must go on counting: the score stays 10 below the
        // baseline.
        ally.Damage(1000f, null);
        Assert.Equal(alone - 10f, ai.Score(opponent, Vector3.Zero), 4);
        Assert.Same(opponent, ai.RequestForOpponent(ally)); // after the fallen ally, ahead of the better score
        // For the living asker the opponent is still after someone else, so the score decides and
        // the threat of 100 wins.
        Assert.Same(better, ai.RequestForOpponent(asker));
        opponent.ChasedTarget = asker;
        // With the asker as its target the opponent is returned although its score is far lower.
        Assert.Same(opponent, ai.RequestForOpponent(asker));
    }

    /// <summary>
    /// Every ordered comparison with NaN is false, so a search that starts from the first
    /// candidate, or skips only lower scores, could end up keeping it. The bad unit is registered
    /// first to expose that.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.NegativeInfinity)]
    public void Scores_that_are_not_a_number_or_minus_infinity_are_never_chosen(float factor)
    {
        var f = new BattleFixture();
        var asker = f.Spawn("p", BattleFixture.Melee(), Vector3.Zero, DefendableGroup.Player);
        var bad = f.Spawn("e", BattleFixture.Melee(damage: 30f), new Vector3(2, 0, 0), DefendableGroup.Enemy);
        var good = f.Spawn("e", BattleFixture.Melee(damage: 1f), new Vector3(9, 0, 0), DefendableGroup.Enemy);
        f.Register();
        var ai = Selector(f, DefendableGroup.Player);
        bad.selectionForAttackFactor = factor;

        Assert.Same(good, ai.RequestForOpponent(asker));
        good.selectionForAttackFactor = factor;
        // With no usable score left the answer is null, even though two living opponents are
        // registered.
        Assert.Null(ai.RequestForOpponent(asker));
    }

    [Fact]
    public void No_opponent_left_gives_none_and_a_second_init_is_ignored()
    {
        var f = new BattleFixture();
        var asker = f.Spawn("p", BattleFixture.Melee(), Vector3.Zero, DefendableGroup.Player);
        var e = f.Spawn("e", BattleFixture.Melee(), new Vector3(2, 0, 0), DefendableGroup.Enemy);
        f.Register();
        var ai = Selector(f, DefendableGroup.Player);
        // The selector was already set up for the player side by the helper; this call must not
        // switch it to the other side.
        ai.Init(new AIManager.InitParams { DefendableGroup = DefendableGroup.Enemy });
        Assert.Equal(DefendableGroup.Player, ai.Group);

        e.Damage(1000f, null);
        // The only enemy has died and left the registry, so a request gives null rather than a
        // stale unit.
        Assert.Null(ai.RequestForOpponent(asker));
    }

    /// <summary>A unit of some other make that gives no target sequence at all.</summary>
    sealed class NoTargetsUnit : MonoBehaviour, IDefendable
    {
        public DefendableGroup group;
        public float damage;
        /// <summary>
        /// Filled by the test itself; nothing updates it from positions.
        /// </summary>
        public List<IDefendable> inRange = new();
        /// <summary>
        /// Subscriptions are accepted and dropped, so this unit never reports a death.
        /// </summary>
        public event Action<IDefendable> OnDie { add { } remove { } }
        public Model.IDefendable Model => null;
        public DefendableGroup Group => group;
        public IEnumerable<IDefendable> EnemiesInRange => inRange;
        /// <summary>
        /// Null, not an empty sequence: the selector has to cope with a unit that offers nothing to
        /// enumerate.
        /// </summary>
        public IEnumerable<IDefendable> TargetDefendables => null;
        public DefendableManager DefendableManager { get; set; }
        public float SelectionForAttackFactor => 1f;
        public bool Alive => true;
        public bool Working => true;
        public float Health => 1f;
        public float DamageValue => damage;
        public float Radius => 0.5f;
        public TeamTitle TeamTitle { get; set; }
        public void StartWorking() { }
        public void StopWorking() { }
        /// <summary>
        /// Damage has no effect, which keeps the unit alive and registered throughout its test.
        /// </summary>
        public void Damage(float val, IDefendable defendable) { }
    }

    [Fact]
    public void An_opponent_without_a_target_sequence_never_counts_as_after_the_asker_and_is_crowded_by_its_range_list()
    {
        var f = new BattleFixture();
        var asker = f.Spawn("p", BattleFixture.Melee(damage: 10f), Vector3.Zero, DefendableGroup.Player);
        var ally = f.Spawn("p", BattleFixture.Melee(damage: 20f), new Vector3(0, 0, 4), DefendableGroup.Player);
        var odd = new GameObject("odd").AddComponent<NoTargetsUnit>();
        odd.group = DefendableGroup.Enemy;
        odd.damage = 30f;
        odd.transform.position = new Vector3(4, 0, 0);
        // The asker is put in range so that a selector mistaking reach for pursuit would wrongly
        // answer with this unit.
        odd.inRange.Add(asker); // in reach of the asker, yet not "after" it
        odd.inRange.Add(ally);
        var plain = f.Spawn("e", BattleFixture.Melee(damage: 25f), new Vector3(4, 0, 2), DefendableGroup.Enemy);
        // Registered directly, because this unit was not made by the fixture's Spawn.
        f.registry.Init(new DefendableManager.InitParams { Defendables = new IDefendable[] { asker, ally, odd, plain } });
        var ai = Selector(f, DefendableGroup.Player, damage: 1, normalize: 0.5f);

        // crowding falls back to the range list: 30 - (10 + 20) x 0.5 = 15, below the plain unit's 25
        Assert.Equal(15f, ai.Score(odd, Vector3.Zero), 4);
        Assert.Same(plain, ai.RequestForOpponent(asker));
        odd.inRange.Clear();
        // With the range list empty no crowding is taken off, so 30 beats the plain unit's 25.
        Assert.Same(odd, ai.RequestForOpponent(asker));
    }

    /// <summary>A kind that names its targets its own way: the selector must read the sequence, not the chased unit.</summary>
    sealed class ClaimingWarrior : WarriorDefendable
    {
        /// <summary>
        /// What the unit claims to be after, kept apart from the unit it chases, so a test can make
        /// the two differ.
        /// </summary>
        public readonly List<IDefendable> claimed = new();
        /// <summary>
        /// Gives the unit its threat directly, since it is not built from one of the fixture's
        /// tunings.
        /// </summary>
        public void SetDamage(float value) => _damage = value;
        /// <summary>
        /// The filter lets everything through and is there for its lazy result: a selector that
        /// casts the sequence to a list or array would fail here. Entries added later show at the
        /// next enumeration.
        /// </summary>
        public override IEnumerable<IDefendable> TargetDefendables => claimed.Where(_ => true); // a lazy sequence, not a list
    }

    [Fact]
    public void Retaliation_and_crowding_read_the_target_sequence_a_kind_overrides()
    {
        var f = new BattleFixture();
        var asker = f.Spawn("p", BattleFixture.Melee(damage: 10f), Vector3.Zero, DefendableGroup.Player);
        var ally = f.Spawn("p", BattleFixture.Melee(damage: 20f), new Vector3(0, 0, 4), DefendableGroup.Player);
        var plain = f.Spawn("e", BattleFixture.Melee(damage: 25f), new Vector3(4, 0, 2), DefendableGroup.Enemy);
        var claiming = new GameObject("claiming").AddComponent<ClaimingWarrior>();
        claiming.SetDamage(30f);
        claiming.transform.position = new Vector3(4, 0, 0);
        // Puts the unit on the enemy side by hand, a step that Spawn takes care of for the others.
        claiming.Init(new Defendable.InitParams { group = DefendableGroup.Enemy });
        f.registry.Init(new DefendableManager.InitParams { Defendables = new IDefendable[] { asker, ally, plain, claiming } });
        var ai = Selector(f, DefendableGroup.Player, damage: 1, normalize: 0.5f);

        Assert.Null(claiming.TargetDefendable); // it chases nobody, yet says whom it is after
        claiming.claimed.Add(ally);
        Assert.Equal(20f, ai.Score(claiming, Vector3.Zero), 4); // 30 - 20 x 0.5
        // The asker is the second entry, so the whole sequence has to be searched. Crowding is now
        // (20 + 10) x 0.5, leaving a score of 15 against the plain unit's 25, so only retaliation
        // can explain the answer.
        claiming.claimed.Add(asker);
        Assert.Same(claiming, ai.RequestForOpponent(asker)); // after the asker: retaliation, before the better-scored plain unit
    }

    [Fact]
    public void A_units_target_sequence_is_a_read_only_view_of_its_one_target()
    {
        var f = new BattleFixture();
        var unit = f.Spawn("p", BattleFixture.Melee(), Vector3.Zero, DefendableGroup.Player);
        var other = f.Spawn("e", BattleFixture.Melee(), new Vector3(2, 0, 0), DefendableGroup.Enemy);
        // Without a target the sequence is empty rather than null, so callers can enumerate it
        // directly.
        Assert.Empty(unit.TargetDefendables);

        ((SimpleDefendable)unit).TargetDefendable = other;
        var view = unit.TargetDefendables;
        Assert.Equal(new IDefendable[] { other }, view);
        // An array would let a caller cast the sequence and replace the unit's target through it.
        Assert.IsNotType<IDefendable[]>(view);
        var list = Assert.IsAssignableFrom<IList<IDefendable>>(view);
        Assert.True(list.IsReadOnly);
        // Writing through the IList interface must throw; the check after it confirms that the
        // target is unchanged.
        Assert.Throws<NotSupportedException>(() => list[0] = unit);
        Assert.Same(other, unit.TargetDefendables.Single());
    }
}

using System.Numerics;
using Engine;

namespace Game.Tests.battle;

/// <summary>
/// The selector answers from the opponents near the asker (those after it, then an outward search
/// that stops where no farther one could score better); these crowds check that it gives exactly
/// what the scan of the whole side gives, ties and fallen units included.
/// </summary>
public class OpponentSearchTests
{
    static AIManager Selector(BattleFixture f, DefendableGroup side, float distance, float damage, float unite, float normalize)
    {
        var ai = new GameObject("ai").AddComponent<AIManager>();
        ai._weightForDistance = distance;
        ai._weightForDamage = damage;
        ai._factorToUniteDistance = unite;
        ai._factorToNormalizeDamage = normalize;
        // Points the selector at the fixture's registry, the one the tests also pass to ScanSide,
        // so both answers come from the same units. It is set, like the weights, before Init.
        ai.registryOverride = f.registry;
        ai.Init(new AIManager.InitParams { DefendableGroup = side });
        return ai;
    }

    static UnitTuning Tuning(System.Random rng, bool ties)
    {
        // The upper bound of Next is exclusive, so ties use 10, 20 or 30. Otherwise damage lies
        // between 5 and 60.
        float damage = ties ? 10f * rng.Next(1, 4) : 5f + (float)rng.NextDouble() * 55f;
        var t = rng.Next(3) switch
        {
            0 => BattleFixture.Archer(damage: damage),
            1 => BattleFixture.Catapult(damage: damage),
            _ => BattleFixture.Melee(damage: damage),
        };
        // Without ties the factor runs from 0.3 to 1.8. It stays above 0 because the random crowds
        // are meant to exercise the search, which the test asserts through SearchGrid.
        t.selectionForAttackFactor = ties ? 1f : 0.3f + (float)rng.NextDouble() * 1.5f;
        // The id "e" is the one the enemy units are spawned with, so about a quarter of the units
        // have double damage against them.
        if (rng.Next(4) == 0) t.specialDamages = new[] { new AttackDamage("e", damage * 2f) };
        return t;
    }

    /// <summary>
    /// With ties the places are even coordinates from -12 to 12, so units share points and have
    /// exactly equal distances, and spread is ignored. Otherwise about one unit in five is lifted
    /// by up to 1, so height counts in some distances.
    /// </summary>
    static Vector3 Place(System.Random rng, bool ties, float spread) => ties
        ? new Vector3(rng.Next(-6, 7) * 2f, 0f, rng.Next(-6, 7) * 2f)
        : new Vector3((float)(rng.NextDouble() * 2 - 1) * spread, rng.Next(5) == 0 ? (float)rng.NextDouble() : 0f, (float)(rng.NextDouble() * 2 - 1) * spread);

    [Theory]
    // seed, ties (positions on a lattice, equal damage), spread of the field, distance weight, crowding weight
    [InlineData(1, false, 30f, 1f, 1f)]
    [InlineData(2, false, 80f, 1f, 1f)]
    [InlineData(3, true, 0f, 1f, 1f)]
    [InlineData(4, false, 20f, 0.2f, 2f)]
    [InlineData(5, false, 200f, 3f, 0.5f)]
    [InlineData(6, true, 0f, 0.5f, -1f)]
    [InlineData(7, false, 40f, 1f, -2f)]
    [InlineData(8, false, 10f, 5f, 1f)]
    public void Over_random_crowds_the_answer_is_the_whole_side_scans(int seed, bool ties, float spread, float distance, float crowding)
    {
        // The generator lives across the twelve rounds, so each round gets another crowd although
        // every fixture has the same seed.
        var rng = new System.Random(seed);
        for (int round = 0; round < 12; round++)
        {
            var f = new BattleFixture(seed: seed);
            // Gives 1 to 39 players and 1 to 59 enemies, so neither side starts empty.
            int players = rng.Next(1, 40), enemies = rng.Next(1, 60);
            for (int i = 0; i < players; i++) f.Spawn("p", Tuning(rng, ties), Place(rng, ties, spread), DefendableGroup.Player);
            for (int i = 0; i < enemies; i++) f.Spawn("e", Tuning(rng, ties), Place(rng, ties, spread), DefendableGroup.Enemy);
            f.Register();
            var units = f.units;
            // About two thirds get a target drawn from the whole crowd, so a unit may chase an
            // ally or even itself.
            foreach (var u in units)
                if (rng.Next(3) != 0) u.ChasedTarget = units[rng.Next(units.Count)];
            // Units fall after they were registered and given targets, so the dead remain in the
            // list, as askers and as targets of others.
            foreach (var u in units)
                if (rng.Next(6) == 0) u.Damage(1e6f, null);

            // Indexed by the asker's Group below, so the order must follow the enum's values.
            var ais = new[]
            {
                Selector(f, DefendableGroup.Player, distance, crowding, 1f, 0.5f),
                Selector(f, DefendableGroup.Enemy, distance, crowding, 1f, 0.5f),
            };
            // Later passes ask again after changes without registering anew, so an answer resting
            // on old positions, targets or living units would show up.
            for (int pass = 0; pass < 3; pass++)
            {
                foreach (var asker in units)
                {
                    var ai = ais[(int)asker.Group];
                    var side = asker.Group.GetOpponent();
                    Assert.NotNull(f.registry.SearchGrid(side)); // every factor above 0: the search runs, not the scan
                    // Assert.Same also accepts null on both sides, which covers an opposing side
                    // with nobody left to pick.
                    Assert.Same(ai.ScanSide(asker, f.registry, side), ai.RequestForOpponent(asker));
                }
                // then some move, turn to other targets or fall, and every unit asks again
                foreach (var u in units)
                {
                    if (rng.Next(4) == 0) u.transform.position = Place(rng, ties, spread);
                    // One in five changes its target, and a third of those drop it altogether.
                    if (rng.Next(5) == 0) u.ChasedTarget = rng.Next(3) == 0 ? null : units[rng.Next(units.Count)];
                    if (rng.Next(10) == 0) u.Damage(1e6f, null);
                }
            }
        }
    }

    [Theory]
    // seed, soldiers per side, crowding weight
    [InlineData(21, 300, 1f)]
    [InlineData(22, 500, 1f)]
    [InlineData(23, 400, -1f)]
    [InlineData(24, 200, 3f)]
    public void Two_armies_switching_on_each_take_the_scans_answer_as_the_targets_fill_in(int seed, int perSide, float crowding)
    {
        // as at a battle's start: blocks of one kind each, side by side in two fronts, and every answer
        // goes into the asker's slot at once, so the crowding a side's grid was built with goes stale mid-frame
        var rng = new System.Random(seed);
        var f = new BattleFixture(seed: seed);
        foreach (var (group, x0) in new[] { (DefendableGroup.Player, -30f), (DefendableGroup.Enemy, 14f) })
        {
            UnitTuning kind = null;
            for (int i = 0; i < perSide; i++)
            {
                if (i % 16 == 0) kind = Tuning(rng, ties: false);
                int block = i / 16, k = i % 16;
                var at = new Vector3(x0 + block / 5 * 4f + k / 4 * 0.9f, 0f, (block % 5) * 4f + k % 4 * 0.9f - 10f);
                f.Spawn(group == DefendableGroup.Player ? "p" : "e", kind, at, group);
            }
        }
        f.Register();
        var units = f.units;
        var ais = new[]
        {
            Selector(f, DefendableGroup.Player, 1f, crowding, 1f, 0.5f),
            Selector(f, DefendableGroup.Enemy, 1f, crowding, 1f, 0.5f),
        };
        var order = Enumerable.Range(0, units.Count).OrderBy(_ => rng.Next()).ToList();
        foreach (int i in order)
        {
            var asker = units[i];
            var ai = ais[(int)asker.Group];
            var side = asker.Group.GetOpponent();
            var scanned = ai.ScanSide(asker, f.registry, side);
            Assert.Same(scanned, ai.RequestForOpponent(asker));
            asker.ChasedTarget = scanned;
        }
    }

    [Theory]
    // seed, blocks of 16 per rank front, ranks per side, askers in registry order (as a battle's start switches
    // them on) or shuffled, crowding weight, units falling between the requests
    [InlineData(31, 20, 2, true, 1f, false)]
    [InlineData(32, 24, 3, false, 1f, false)]
    [InlineData(33, 16, 2, true, -1f, true)]
    [InlineData(34, 30, 2, true, 2f, true)]
    [InlineData(35, 12, 4, false, 0.5f, true)]
    public void Wide_armies_of_ranks_switching_on_take_the_scans_answer(int seed, int front, int ranks, bool inOrder, float crowding, bool falls)
    {
        // a mass battle's start: each side ranks of blocks of one kind, a gap behind each rank, so a side's
        // grid has many blocks of cells, most of them far from any asker; neighbours ask one after the other
        var rng = new System.Random(seed);
        var f = new BattleFixture(seed: seed);
        foreach (var (group, toward) in new[] { (DefendableGroup.Player, -1f), (DefendableGroup.Enemy, 1f) })
            for (int rank = 0; rank < ranks; rank++)
                for (int row = 0; row < 3; row++)
                    for (int b = 0; b < front; b++)
                    {
                        var kind = Tuning(rng, ties: rng.Next(4) == 0);
                        float x = toward * (5f + rank * 30f + row * 4.5f), z = (b - front / 2) * 4.2f;
                        for (int k = 0; k < 16; k++)
                            f.Spawn(group == DefendableGroup.Player ? "p" : "e", kind, new Vector3(x + toward * (k / 4) * 0.9f, 0f, z + k % 4 * 0.9f), group);
                    }
        f.Register();
        var units = f.units;
        var ais = new[]
        {
            Selector(f, DefendableGroup.Player, 1f, crowding, 1f, 0.5f),
            Selector(f, DefendableGroup.Enemy, 1f, crowding, 1f, 0.5f),
        };
        foreach (var side in new[] { DefendableGroup.Player, DefendableGroup.Enemy })
            Assert.True(f.registry.SearchGrid(side).Blocks >= 4);
        var order = Enumerable.Range(0, units.Count).ToList();
        if (!inOrder) order = order.OrderBy(_ => rng.Next()).ToList();
        foreach (int i in order)
        {
            var asker = units[i];
            if (!asker.Alive) continue;
            var ai = ais[(int)asker.Group];
            var side = asker.Group.GetOpponent();
            var scanned = ai.ScanSide(asker, f.registry, side);
            Assert.Same(scanned, ai.RequestForOpponent(asker));
            asker.ChasedTarget = scanned;
            // now and then the answer falls before the next asker, who most often would have had it too
            if (falls && scanned != null && rng.Next(8) == 0) ((Defendable)scanned).Damage(1e6f, null);
        }
    }

    [Theory]
    // seed, soldiers per side, length of the line
    [InlineData(41, 2000, 3000f)]
    [InlineData(42, 600, 8000f)]
    public void Sides_strung_out_along_a_line_take_the_scans_answer(int seed, int perSide, float length)
    {
        // a grid one cell deep and as long as the cap on cells allows: more blocks of cells than a square grid has
        var rng = new System.Random(seed);
        var f = new BattleFixture(seed: seed);
        foreach (var (group, z) in new[] { (DefendableGroup.Player, -3f), (DefendableGroup.Enemy, 3f) })
            for (int i = 0; i < perSide; i++)
                f.Spawn(group == DefendableGroup.Player ? "p" : "e", Tuning(rng, ties: false),
                    new Vector3((float)rng.NextDouble() * length, 0f, z + (float)rng.NextDouble() * 0.5f), group);
        f.Register();
        var units = f.units;
        var ais = new[]
        {
            Selector(f, DefendableGroup.Player, 1f, 1f, 1f, 0.5f),
            Selector(f, DefendableGroup.Enemy, 1f, 1f, 1f, 0.5f),
        };
        foreach (int i in Enumerable.Range(0, units.Count).OrderBy(_ => rng.Next()))
        {
            var asker = units[i];
            var side = asker.Group.GetOpponent();
            Assert.NotNull(f.registry.SearchGrid(side));
            var scanned = ais[(int)asker.Group].ScanSide(asker, f.registry, side);
            Assert.Same(scanned, ais[(int)asker.Group].RequestForOpponent(asker));
            asker.ChasedTarget = scanned;
        }
    }

    [Theory]
    // a factor or weight that keeps the score from falling with distance: the side is scanned
    [InlineData(0f, 1f)]
    [InlineData(-1f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(1f, -1f)]
    [InlineData(float.NaN, 1f)]
    public void A_score_that_does_not_fall_with_distance_is_still_answered_as_the_scan_answers(float factor, float distanceWeight)
    {
        var rng = new System.Random(11);
        var f = new BattleFixture();
        var asker = f.Spawn("p", BattleFixture.Melee(), Vector3.Zero, DefendableGroup.Player);
        // Spawned first of its side and placed 40 out, beyond the 30 the others reach along either
        // axis.
        var odd = f.Spawn("e", BattleFixture.Melee(damage: 30f), new Vector3(40, 0, 0), DefendableGroup.Enemy);
        for (int i = 0; i < 20; i++) f.Spawn("e", BattleFixture.Melee(damage: 5f + i), Place(rng, false, 30f), DefendableGroup.Enemy);
        f.Register();
        // One unit alone gets the unusual factor, after registration. NaN makes every ordered
        // comparison false, so a check written as "factor <= 0" would let it through.
        odd.selectionForAttackFactor = factor;
        var ai = Selector(f, DefendableGroup.Player, distanceWeight, 1f, 1f, 0.5f);
        Assert.Same(ai.ScanSide(asker, f.registry, DefendableGroup.Enemy), ai.RequestForOpponent(asker));
    }

    [Fact]
    public void An_opponent_that_turns_on_the_asker_is_answered_first_and_leaves_the_answer_when_it_turns_away()
    {
        var f = new BattleFixture();
        var asker = f.Spawn("p", BattleFixture.Melee(), Vector3.Zero, DefendableGroup.Player);
        // Close by and with by far the highest damage, this unit wins whenever score decides.
        var strong = f.Spawn("e", BattleFixture.Melee(damage: 60f), new Vector3(2, 0, 0), DefendableGroup.Enemy);
        var first = f.Spawn("e", BattleFixture.Melee(damage: 5f), new Vector3(50, 0, 0), DefendableGroup.Enemy);
        var second = f.Spawn("e", BattleFixture.Melee(damage: 5f), new Vector3(30, 0, 0), DefendableGroup.Enemy);
        f.Register();
        var ai = Selector(f, DefendableGroup.Player, 1f, 1f, 1f, 0.5f);
        Assert.Same(strong, ai.RequestForOpponent(asker));

        // The second turns on the asker before the first does and also stands nearer, so neither
        // the order of turning nor distance can explain the answer below. Registration order can.
        second.ChasedTarget = asker;
        first.ChasedTarget = asker;
        Assert.Same(first, ai.RequestForOpponent(asker)); // registered before the other, however far
        // It still has a target, just not the asker, and that is enough to lose its precedence.
        first.ChasedTarget = strong;
        Assert.Same(second, ai.RequestForOpponent(asker));
        // Its target is not reassigned here: falling must be enough to take it out, which leaves
        // no one after the asker and lets score decide again.
        second.Damage(1e6f, null);
        Assert.Same(strong, ai.RequestForOpponent(asker));
    }
}

/*
 * Runs battles without a scene from 10 by 10 maps of unit ids and checks the outcome, the replay
 * for a seed, the state of the survivors, the starting positions, and what an empty side or an
 * unknown id does. Map builds the armies, and Options hands CodeCatalogue to the run, so most
 * tests do not depend on shipped unit data. The last test leaves the catalogues unset and uses
 * shipped ids instead. Tests that need the units themselves get the battle through onBuilt or
 * construct it directly.
 */
using System.Numerics;
using Engine;
using Model;

namespace Game.Tests.battle;

public class HeadlessBattleTests
{
    /// <summary>A small catalogue made in code: a swordsman, an archer and a spearman that hurts the rider more.</summary>
    static IEnumerable<DefendableGroupScriptableObject> CodeCatalogue()
    {
        Model.Defendable Record(string id, UnitTuning t)
        {
            // The template is built under the same id as the record, the id the maps use to ask
            // for the unit.
            var template = UnitTemplates.Build(id, t);
            return new Model.Defendable(id, id, null, false, new Abilities(1, 0, 1), false, template, new ProductLockDetails());
        }
        var spear = BattleFixture.Melee(damage: 8f, reach: 2f);
        // The name matches the id of the rider record below, so against that unit the spear has a
        // special damage of 30 beside its usual 8.
        spear.specialDamages = new[] { new AttackDamage("rider", 30f) };
        var rider = BattleFixture.Melee(damage: 12f, health: 120f);
        rider.kind = UnitKind.Cavalry;
        rider.look = "light_rider";
        rider.speed = 7f;
        // As an iterator this builds new records and templates each time it is enumerated, so two
        // runs do not share them.
        yield return new DefendableGroupScriptableObject(new[]
        {
            Record("sword", BattleFixture.Melee(damage: 12f)),
            Record("bow", BattleFixture.Archer(damage: 8f)),
            Record("spear", spear),
            Record("rider", rider),
        });
    }

    /// <summary>
    /// Cells not listed stay null, meaning no unit, and a cell listed twice keeps the last id. The
    /// first index runs towards the opponent, so x = 9 is the front rank.
    /// </summary>
    static string[,] Map(params (int x, int y, string id)[] cells)
    {
        var map = new string[10, 10];
        foreach (var (x, y, id) in cells) map[x, y] = id;
        return map;
    }

    /// <summary>
    /// The catalogue is passed as a method, not as a finished list, so a run can make its own. The
    /// limit of 120 is also the upper bound the duration is checked against.
    /// </summary>
    static HeadlessBattle.Options Options(Action<HeadlessBattle> onBuilt = null) =>
        new() { catalogues = CodeCatalogue, maxGameSeconds = 120f, onBuilt = onBuilt };

    [Fact]
    public void Two_groups_made_in_code_fight_to_an_end_with_one_side_left_and_replay_for_a_seed()
    {
        var player = Map((9, 2, "sword"), (9, 4, "sword"), (9, 6, "sword"), (8, 3, "bow"), (8, 5, "bow"));
        var enemy = Map((9, 3, "sword"), (9, 5, "sword"), (8, 4, "spear"), (7, 4, "rider"));

        var first = HeadlessBattle.Run(player, enemy, seed: 5, Options());
        var again = HeadlessBattle.Run(player, enemy, seed: 5, Options());

        Assert.NotNull(first.Winner);
        // The comparisons bind tighter than ^, so exactly one side must be empty: neither mutual
        // destruction nor two sides still standing passes.
        Assert.True(first.PlayerSurvivors == 0 ^ first.EnemySurvivors == 0);
        Assert.Equal(first.Winner == DefendableGroup.Player, first.PlayerSurvivors > 0);
        Assert.Equal((5, 4), (first.PlayerStart, first.EnemyStart));
        Assert.InRange(first.GameSeconds, 1f, 120f);
        Assert.Equal((first.Winner, first.GameSeconds, first.PlayerSurvivors, first.EnemySurvivors),
            (again.Winner, again.GameSeconds, again.PlayerSurvivors, again.EnemySurvivors));
    }

    [Fact]
    public void The_winners_are_switched_off_and_stand_idle()
    {
        HeadlessBattle battle = null;
        // Run returns just the result, so the callback is what lets the test look at the units
        // afterwards.
        var result = HeadlessBattle.Run(Map((9, 4, "sword"), (9, 5, "sword")), Map((9, 4, "sword")), seed: 1, Options(b => battle = b));

        Assert.Equal(DefendableGroup.Player, result.Winner);
        var survivors = battle.Units.Where(u => u.Alive).ToList();
        // Needed because Assert.All passes on an empty list.
        Assert.NotEmpty(survivors);
        Assert.All(survivors, u => Assert.False(u.Working));
        Assert.All(survivors, u => Assert.Equal(Defendable.State.None, u.CurrentState));
    }

    [Fact]
    public void Units_stand_on_the_battle_grid_facing_each_other_in_their_colours()
    {
        // Nothing is stepped here, so the units are read exactly as the constructor placed them.
        new HeadlessHost();
        var catalogues = CodeCatalogue().ToList();
        var battle = new HeadlessBattle(HeadlessBattle.Lookup(catalogues), Map((0, 0, "sword"), (9, 9, "bow")), Map((0, 0, "sword"), (9, 9, "bow")));

        var units = battle.Units;
        // Two opposite corners pin the grid: x from 0 to 9 covers -20 to -2 and y covers -9 to 9,
        // which is 2 per cell. The enemy side is the same map mirrored in x.
        Assert.Equal(new Vector3(-20, 0, -9), units[0].transform.position);
        Assert.Equal(new Vector3(-2, 0, 9), units[1].transform.position);
        Assert.Equal(new Vector3(20, 0, -9), units[2].transform.position);
        Assert.Equal(new Vector3(2, 0, 9), units[3].transform.position);
        // Directions are compared within a tolerance, since a rotated vector carries rounding
        // errors.
        Assert.True(Vector3.Distance(Vec.Right, units[0].transform.forward) < 1e-4f);
        Assert.True(Vector3.Distance(Vec.Left, units[2].transform.forward) < 1e-4f);
        Assert.Equal((TeamTitle.Blue, TeamTitle.Red), (units[0].TeamTitle, units[2].TeamTitle));
        Assert.Equal((DefendableGroup.Player, DefendableGroup.Enemy), (units[0].Group, units[2].Group));
        // The registry must list the units in the order of battle.Units, players before enemies.
        Assert.Equal(new IDefendable[] { units[0], units[1], units[2], units[3] }, battle.Registry.GetAllDefendables());
    }

    [Fact]
    public void An_empty_side_ends_the_battle_at_once_and_unknown_ids_are_an_error()
    {
        // An array of nulls is an army without units. Exactly 0 seconds means the result stands
        // before any battle time is counted.
        var result = HeadlessBattle.Run(Map((9, 4, "sword")), new string[10, 10], seed: 1, Options());
        Assert.Equal(DefendableGroup.Player, result.Winner);
        Assert.Equal(0f, result.GameSeconds);

        // The enemy side is empty here too, so the unknown id has to throw before an empty side
        // can decide the battle.
        var e = Assert.Throws<InvalidOperationException>(() => HeadlessBattle.Run(Map((1, 1, "dragon")), Map(), 1, Options()));
        Assert.Contains("dragon", e.Message);
    }

    [Fact]
    public void The_shipped_catalogues_fight_a_mixed_battle_to_an_end()
    {
        var player = Map((9, 3, "swordsman"), (9, 4, "spearman"), (9, 5, "heavy_infantry"), (8, 4, "archer"), (7, 4, "light_rider"), (6, 4, "catapult"));
        var enemy = Map((9, 3, "e_swordsman"), (9, 4, "e_spearman"), (9, 5, "e_heavy_rider"), (8, 4, "e_longbowman"), (7, 4, "e_light_rider"));

        var result = HeadlessBattle.Run(player, enemy, seed: 3, new HeadlessBattle.Options { maxGameSeconds = 180f, poseModels = true });

        // Which side wins is left open, so the test does not hang on the balance of the shipped
        // units.
        Assert.NotNull(result.Winner);
        Assert.True(result.PlayerSurvivors == 0 || result.EnemySurvivors == 0);
    }
}

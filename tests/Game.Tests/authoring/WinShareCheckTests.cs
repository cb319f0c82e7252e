/*
 * Tests the win-share check. WinShareCheck.Plan draws armies from a budget and a seed, Run has an
 * IBoutRunner fight them against the level's enemies and sums up a report, and BoutProtocol
 * carries the same bouts as text. The tests hold that results follow from the seed and not from
 * the order of fighting, that planned armies spend their budget as far as they can, and that the
 * text route agrees with direct fights.
 */
using Authoring;
using Engine;
using Model;

namespace Game.Tests.authoring;

public class WinShareCheckTests
{
    static List<Model.IDefendable> PlayerKinds() =>
        DefendableGroupScriptableObject.LoadContent(DefendableCatalogueJson.PLAYER_FILE).defendables.ToList();

    static Model.Level LevelOf(IAbilities budget, string[,] enemy) =>
        new() { LevelNo = 77, Abilities = budget, AbilitiesExtra = new Abilities(), EnemyMap = enemy };

    /// <summary>
    /// Keeps only the budget and the enemy map of the shipped level, so its extra abilities play no
    /// part in the check.
    /// </summary>
    static Model.Level Shipped(int levelNo)
    {
        var l = LevelsScriptable.LoadShipped().GetLevel(levelNo);
        return LevelOf(l.Abilities, l.EnemyMap);
    }

    static WinShareCheck.Options Few(int armies, int seed = 7) => new() { armies = armies, seed = seed, maxGameSeconds = 120 };

    /// <summary>Fights the bouts in reverse order, as a child process given a different slice would meet them.</summary>
    sealed class ReversedRunner : IBoutRunner
    {
        /// <summary>
        /// Each result carries its bout's index, so a report can be matched to the plan whatever
        /// order the results arrive in.
        /// </summary>
        public void Run(string[,] enemyMap, IReadOnlyList<Bout> bouts, float max, Action<BoutResult> onResult, CancellationToken cancel) =>
            new InProcessBoutRunner().Run(enemyMap, bouts.Reverse().ToList(), max, onResult, cancel);
    }

    [Fact]
    public void The_same_seed_gives_the_same_report_whatever_order_the_battles_run_in()
    {
        new HeadlessHost();
        var kinds = PlayerKinds();
        var level = Shipped(25);
        var first = WinShareCheck.Run(level, kinds, Few(8), new InProcessBoutRunner());
        var again = WinShareCheck.Run(level, kinds, Few(8), new ReversedRunner());
        // Only the plan is needed to show that another seed draws other armies, so no battles are
        // fought for it.
        var other = WinShareCheck.Plan(level.Abilities, kinds, 8, seed: 8);

        Assert.InRange(first.Wins, 1, 7); // both outcomes occur, so the comparison means something
        Assert.Equal(first.Wins, again.Wins);
        Assert.Equal(first.TimedOut, again.TimedOut);
        // With more than one win, a report that simply kept the first win to arrive would differ
        // here, because the reversed runner starts from the highest index.
        Assert.Equal(first.WinningIndex, again.WinningIndex);
        Assert.Equal(ArmyMapForms.ToJoined(first.WinningArmy), ArmyMapForms.ToJoined(again.WinningArmy));
        var plan = WinShareCheck.Plan(level.Abilities, kinds, 8, seed: 7);
        Assert.NotEqual(plan.Select(b => ArmyMapForms.ToJoined(b.Army)), other.Select(b => ArmyMapForms.ToJoined(b.Army)));
    }

    [Fact]
    public void A_level_without_enemies_has_share_1_and_an_empty_budget_has_share_0()
    {
        new HeadlessHost();
        var kinds = PlayerKinds();
        // With nobody to beat, all five armies win: the share is 5 / 5 = 1 and the first winner is
        // index 0.
        var free = WinShareCheck.Run(LevelOf(new Abilities(100, 10, 10), ArmyMapForms.Empty()), kinds, Few(5), new InProcessBoutRunner());
        var broke = WinShareCheck.Run(LevelOf(new Abilities(0, 0, 0), Shipped(1).EnemyMap), kinds, Few(5), new InProcessBoutRunner());

        Assert.Equal(1.0, free.Share);
        Assert.Equal(0, free.WinningIndex);
        Assert.True(ArmyMapForms.CountUnits(free.WinningArmy) > 0);
        Assert.Equal(0.0, broke.Share);
        Assert.False(broke.FoundWin);
        Assert.Contains("No winning army was found.", WinShareText.Full(broke));
    }

    [Theory]
    [InlineData(65, 0, 6)]
    [InlineData(425, 125, 20)]
    [InlineData(30, 30, 100)]
    public void Every_planned_army_fits_the_budget_and_leaves_no_room_for_another_kind(int a1, int a2, int mp)
    {
        var kinds = PlayerKinds();
        var budget = new Abilities(a1, a2, mp);
        var byId = kinds.ToDictionary(k => k.id);
        foreach (var bout in WinShareCheck.Plan(budget, kinds, 20, seed: 3))
        {
            var total = new Abilities();
            foreach (string id in bout.Army) if (!string.IsNullOrEmpty(id)) total += new Abilities(byId[id]);
            // One amount over the budget is enough to fail: against 65, 0, 6 a total of 60, 1, 5
            // is too dear because of its second amount alone.
            Assert.False(total.GreaterThanInAnyProperties(budget), $"army {bout.Index} costs {total}");
            // A map holds 100 units, so a full one may leave budget unspent. Below that, adding
            // one more of any kind must go over the budget, or the planner stopped too early.
            if (ArmyMapForms.CountUnits(bout.Army) < 100)
                Assert.All(kinds, k => Assert.True((total + new Abilities(k)).GreaterThanInAnyProperties(budget), $"army {bout.Index} has room for {k.id}"));
        }
    }

    [Fact]
    public void A_job_served_as_a_child_would_answers_each_bout_as_fighting_it_here_does()
    {
        new HeadlessHost();
        var level = Shipped(7);
        var plan = WinShareCheck.Plan(level.Abilities, PlayerKinds(), 4, seed: 2);
        // Direct results are turned into the protocol's own lines, so both routes are compared as
        // text and in plan order. The limit of 120 has to match the one in the job below, or a
        // long battle could end differently.
        var direct = plan.Select(b => BoutProtocol.ResultLine(new BoutResult(b.Index, InProcessBoutRunner.Fight(level.EnemyMap, b, 120)))).ToList();

        var output = new StringWriter();
        int status = BoutProtocol.Serve(new StringReader(BoutProtocol.Job(level.EnemyMap, plan, 120)), output, new StringWriter());

        Assert.Equal(0, status);
        Assert.Equal(direct, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// The rows break the job at successive points: no input, a wrong first line, a limit that is
    /// not a number, and a bout index that is not a number.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("hello\n")]
    [InlineData("battlegrid-bouts 1\nmax soon\nenemy ,,\n")]
    [InlineData("battlegrid-bouts 1\nmax 10\nenemy ,,\nbout x 1 ,,\n")]
    public void A_bad_job_is_refused_with_status_2_and_a_message(string job)
    {
        var errors = new StringWriter();
        Assert.Equal(2, BoutProtocol.Serve(new StringReader(job), new StringWriter(), errors));
        Assert.StartsWith("check-slice:", errors.ToString());
    }
}

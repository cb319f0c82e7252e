using Authoring;
using Model;
using Xunit.Abstractions;

namespace Game.Tests.authoring;

/// <summary>
/// Every shipped level has a win share above zero: among the check's random armies within its budget,
/// at least one wins. The bouts are fought in plan order only until the first win, which is enough to
/// prove the share of the whole plan is above zero and keeps the run short.
/// </summary>
public class ShippedLevelsWinShareTests
{
    const int Armies = 24;
    const int Seed = WinShareCheck.DEFAULT_SEED;
    readonly ITestOutputHelper _output;

    public ShippedLevelsWinShareTests(ITestOutputHelper output) => _output = output;

    public static IEnumerable<object[]> LevelNumbers() => LevelsScriptable.LoadShipped().levels.Select(l => new object[] { l.LevelNo });

    sealed class UntilFirstWin : IBoutRunner
    {
        public int Fought;

        public void Run(string[,] enemyMap, IReadOnlyList<Bout> bouts, float max, Action<BoutResult> onResult, CancellationToken cancel)
        {
            bool won = false;
            foreach (var bout in bouts)
            {
                var outcome = won ? BoutOutcome.Lost : InProcessBoutRunner.Fight(enemyMap, bout, max);
                if (!won) Fought++;
                won |= outcome == BoutOutcome.Won;
                onResult(new BoutResult(bout.Index, outcome));
            }
        }
    }

    [Theory]
    [MemberData(nameof(LevelNumbers))]
    public void A_random_army_within_the_budget_wins_the_level(int levelNo)
    {
        var level = LevelsScriptable.LoadShipped().GetLevel(levelNo);
        var kinds = DefendableGroupScriptableObject.LoadContent(DefendableCatalogueJson.PLAYER_FILE).defendables.ToList();
        var runner = new UntilFirstWin();
        var report = WinShareCheck.Run(level, kinds, new WinShareCheck.Options { armies = Armies, seed = Seed }, runner);

        _output.WriteLine($"level {levelNo}: army {report.WinningIndex} of the plan won, after {runner.Fought} battles");
        Assert.True(report.FoundWin, $"level {levelNo}: none of {Armies} random armies (seed {Seed}) won");
    }
}

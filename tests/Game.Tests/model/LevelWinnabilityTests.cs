using System.Diagnostics;
using Engine;
using Model;
using Xunit.Abstractions;

namespace Game.Tests.model;

/// <summary>
/// Every authored level can be won: the army kept beside it (which fits its budget, see
/// <see cref="LevelContentTests"/>) beats its enemy map in a headless battle with a fixed seed.
/// </summary>
public class LevelWinnabilityTests
{
    const int Seed = 12345;
    readonly ITestOutputHelper _output;

    public LevelWinnabilityTests(ITestOutputHelper output) => _output = output;

    public static IEnumerable<object[]> LevelNumbers()
    {
        var levels = LevelsScriptable.Load();
        return levels.levels.Select(l => new object[] { l.LevelNo });
    }

    [Theory]
    [MemberData(nameof(LevelNumbers))]
    public void The_known_army_wins_the_level(int levelNo)
    {
        var level = LevelsScriptable.Load().GetLevel(levelNo);
        var solution = LevelSolutions.Load().For(levelNo);
        Assert.NotNull(solution);
        var sw = Stopwatch.StartNew();
        var result = HeadlessBattle.Run(solution.ArmyMap, level.EnemyMap, Seed);
        _output.WriteLine($"level {levelNo}: {result} ({sw.ElapsedMilliseconds} ms)");
        Assert.True(result.PlayerWon, $"level {levelNo}: {result}");
    }
}

using System.Diagnostics;
using System.Globalization;
using Game;
using Model;

namespace Bench;

/// <summary>
/// Fights every shipped level with its known winning army on one seed and prints one line per level
/// (winner, battle steps, survivors), in the form the pinned-results test keeps, then the wall time.
/// Arguments: [--seed N].
/// </summary>
public static class LevelsBenchmark
{
    public static int Run(string[] args)
    {
        int seed = 12345;
        int i = Array.IndexOf(args, "--seed");
        if (i >= 0 && i + 1 < args.Length && !int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out seed))
        {
            Console.Error.WriteLine("--seed takes a whole number");
            return 2;
        }
        var levels = LevelsScriptable.Load();
        var solutions = LevelSolutions.Load();
        var sw = Stopwatch.StartNew();
        foreach (var level in levels.levels)
        {
            var solution = solutions.For(level.LevelNo);
            if (solution == null) continue;
            var r = HeadlessBattle.Run(solution.ArmyMap, level.EnemyMap, seed);
            Console.WriteLine($"\"{level.LevelNo}:{r.Winner?.ToString() ?? "none"}:{r.Steps}:{r.PlayerSurvivors}:{r.EnemySurvivors}\",");
        }
        Console.WriteLine($"{{\"benchmark\":\"levels\",\"seed\":{seed},\"wallMillis\":{sw.ElapsedMilliseconds}}}");
        return 0;
    }
}

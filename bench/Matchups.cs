using System.Diagnostics;
using Game;
using Model;

namespace Bench;

/// <summary>
/// Equal-cost matchups of the roster, headless: every pair of kinds fights on the same budget, each
/// kind once on each side and with two seeds, so a side's advantage cancels out. Prints a table of
/// how often the row kind beat the column kind, and a line per pair with the survivors.
/// </summary>
public static class Matchups
{
    public const int BUDGET = 300;

    /// <summary>What a kind costs in one number: the first resource plus twice the scarcer second one.</summary>
    public static int CostValue(Model.IDefendable d) => Math.Max(1, d.ability1 + 2 * d.ability2);

    public static string[,] Army(string id, int count)
    {
        var map = new string[10, 10];
        // front rows first, each row filled from its middle out
        int[] order = { 4, 5, 3, 6, 2, 7, 1, 8, 0, 9 };
        for (int i = 0; i < Math.Min(count, 100); i++)
            map[9 - i / 10, order[i % 10]] = id;
        return map;
    }

    public static void Run(string[] args)
    {
        string only = args.SkipWhile(a => a != "--kinds").Skip(1).FirstOrDefault();
        new Engine.HeadlessHost();
        var player = HeadlessBattle.LoadContentCatalogues()[0].defendables.ToList();
        var kinds = player.Where(k => only == null || only.Split(',').Contains(k.id)).ToList();
        var costs = kinds.ToDictionary(k => k.id, CostValue);
        int n = kinds.Count;
        var score = new double[n, n];
        var lines = new List<string>();
        var sw = Stopwatch.StartNew();
        for (int a = 0; a < n; a++)
            for (int b = a; b < n; b++)
            {
                string ka = kinds[a].id, kb = kinds[b].id;
                int na = BUDGET / costs[ka], nb = BUDGET / costs[kb];
                double winsA = 0, games = 0, survA = 0, survB = 0;
                foreach (int seed in new[] { 1, 2 })
                {
                    // a as the player, then b as the player
                    var r1 = HeadlessBattle.Run(Army(ka, na), Army("e_" + kb, nb), seed, new HeadlessBattle.Options { maxGameSeconds = 300 });
                    var r2 = HeadlessBattle.Run(Army(kb, nb), Army("e_" + ka, na), seed, new HeadlessBattle.Options { maxGameSeconds = 300 });
                    winsA += (r1.Winner == DefendableGroup.Player ? 1 : r1.TimedOut ? 0.5 : 0) + (r2.Winner == DefendableGroup.Enemy ? 1 : r2.TimedOut ? 0.5 : 0);
                    survA += (double)r1.PlayerSurvivors / na + (double)r2.EnemySurvivors / na;
                    survB += (double)r1.EnemySurvivors / nb + (double)r2.PlayerSurvivors / nb;
                    games += 2;
                    if (a == b) lines.Add($"  mirror {ka} x{na} seed {seed}: as player {r1}");
                }
                score[a, b] = winsA / games;
                score[b, a] = 1 - winsA / games;
                if (a != b)
                    lines.Add($"  {ka} x{na} vs {kb} x{nb}: {ka} wins {winsA}/{games}, survivors {100 * survA / games:0}% vs {100 * survB / games:0}%");
            }

        Console.WriteLine($"Equal-cost matchups, budget {BUDGET} (cost = ability1 + 2 x ability2), 4 battles per pair ({sw.Elapsed.TotalSeconds:0.0} s wall)");
        Console.WriteLine("row kind's share of wins against the column kind:");
        Console.WriteLine("| vs | " + string.Join(" | ", kinds.Select(k => k.id)) + " | mean |");
        Console.WriteLine("|---|" + string.Concat(Enumerable.Repeat("---|", n + 1)));
        for (int a = 0; a < n; a++)
        {
            var cells = Enumerable.Range(0, n).Select(b => a == b ? "-" : $"{score[a, b]:0.00}");
            double mean = n > 1 ? Enumerable.Range(0, n).Where(b => b != a).Average(b => score[a, b]) : 0;
            Console.WriteLine($"| {kinds[a].id} (x{BUDGET / costs[kinds[a].id]}) | " + string.Join(" | ", cells) + $" | {mean:0.00} |");
        }
        foreach (var l in lines) Console.WriteLine(l);
    }
}

using System.Diagnostics;
using System.Text.Json;
using Engine;
using Game;

namespace Bench;

/// <summary>
/// Cost per live unit and step as the armies grow: N = 25 to 3200 a side (mass battles of the
/// benchmark's mixed army: a block of k by k soldiers per cell; 3200 a side is two ranks of 100 cells
/// of 4 by 4, the second a map's depth behind the first). Per N: the start (building, registering
/// and switching on both armies) in milliseconds, with the building and registering apart, ns per
/// live unit-step over the first game seconds of the battle, bytes per step, and peak managed
/// memory; cost relative to N = 100.
/// The last line is one JSON object. Arguments: [--seconds S] (battle seconds per size, default 8),
/// [--only N] (just the size with N a side, after the warm-up; for profiling).
/// </summary>
public static class ScaleBenchmark
{
    public static int Run(string[] args)
    {
        float seconds = 8f;
        int i = Array.IndexOf(args, "--seconds");
        if (i >= 0 && (i + 1 >= args.Length || !float.TryParse(args[i + 1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out seconds) || !(seconds > 0)))
        {
            Console.Error.WriteLine("--seconds takes a number above 0");
            return 2;
        }
        // (cells used per side, soldiers per cell side)
        var sizes = new (int cells, int k)[] { (25, 1), (50, 1), (100, 1), (100, 2), (100, 3), (100, 4), (200, 4) };
        int only = Array.IndexOf(args, "--only");
        if (only >= 0)
        {
            if (only + 1 >= args.Length || !int.TryParse(args[only + 1], out int perSide) || !sizes.Any(z => z.cells * z.k * z.k == perSide))
            {
                Console.Error.WriteLine("--only takes one of " + string.Join(", ", sizes.Select(z => z.cells * z.k * z.k)));
                return 2;
            }
            sizes = sizes.Where(z => z.cells * z.k * z.k == perSide).ToArray();
        }
        JitSettle.Run(() => Measure(100, 1, 2f), 2, 8); // warm-up
        var rows = new List<(int n, double nsPerUnitStep, double startMs, double buildMs, double bytesPerStep, long peak)>();
        foreach (var (cells, k) in sizes)
        {
            var r = Measure(cells, k, seconds);
            rows.Add(r);
            Console.WriteLine($"N = {r.n,4} a side: start {r.startMs,7:0.0} ms (building {r.buildMs,6:0.0}), {r.nsPerUnitStep,7:0} ns per live unit-step, {r.bytesPerStep,8:0.0} B/step, peak {r.peak / 1e6:0} MB");
        }
        double at100 = rows.FirstOrDefault(r => r.n == 100).nsPerUnitStep;
        if (at100 == 0) at100 = rows[0].nsPerUnitStep;
        var json = new Dictionary<string, object> { ["benchmark"] = "scale", ["battleSeconds"] = seconds, ["maxPerSide"] = rows[^1].n };
        foreach (var r in rows)
        {
            json[$"nsPerUnitStep{r.n}"] = Math.Round(r.nsPerUnitStep, 1);
            json[$"costRatio{r.n}"] = Math.Round(r.nsPerUnitStep / at100, 2);
            json[$"startMillis{r.n}"] = Math.Round(r.startMs, 2);
            json[$"buildMillis{r.n}"] = Math.Round(r.buildMs, 2);
            json[$"bytesPerStep{r.n}"] = Math.Round(r.bytesPerStep, 1);
            json[$"peakMegabytes{r.n}"] = Math.Round(r.peak / 1e6, 1);
        }
        Console.WriteLine(JsonSerializer.Serialize(json));
        return 0;
    }

    /// <summary>The army's ranks: full maps of 100 cells, the last one filled front rows first, each from its middle out.</summary>
    static string[][,] Army(string prefix, int cells)
    {
        var full = BattleBenchmark.ArmyFor(prefix);
        var ranks = new string[(cells + 99) / 100][,];
        int[] order = { 4, 5, 3, 6, 2, 7, 1, 8, 0, 9 };
        for (int r = 0; r < ranks.Length; r++)
        {
            var map = ranks[r] = new string[10, 10];
            int count = Math.Min(100, cells - r * 100);
            for (int c = 0; c < count; c++)
            {
                int x = 9 - c / 10, y = order[c % 10];
                map[x, y] = full[x, y];
            }
        }
        return ranks;
    }

    static (int n, double nsPerUnitStep, double startMs, double buildMs, double bytesPerStep, long peak) Measure(int cells, int k, float seconds)
    {
        var host = new HeadlessHost(0.02f, 3);
        var catalogues = HeadlessBattle.LoadContentCatalogues();
        GC.Collect();
        long start = Stopwatch.GetTimestamp();
        long built0 = GC.GetAllocatedBytesForCurrentThread();
        var pause0 = GC.GetTotalPauseDuration();
        var battle = new HeadlessBattle(HeadlessBattle.Lookup(catalogues), Army("", cells), Army("e_", cells), seed: 3, soldiersPerCellSide: k);
        double buildMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (Environment.GetEnvironmentVariable("SCALE_DEBUG") != null) Console.Error.WriteLine($"built {cells * k * k}: {(GC.GetAllocatedBytesForCurrentThread() - built0) / (2.0 * cells * k * k):0} B per unit, gen0 {GC.CollectionCount(0)} gen1 {GC.CollectionCount(1)} gen2 {GC.CollectionCount(2)}");
        battle.Start();
        double startMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (Environment.GetEnvironmentVariable("SCALE_DEBUG") != null) Console.Error.WriteLine($"started {cells * k * k}: {startMs:0.0} ms, of which collections {(GC.GetTotalPauseDuration() - pause0).TotalMilliseconds:0.0} ms, gen0 {GC.CollectionCount(0)} gen1 {GC.CollectionCount(1)} gen2 {GC.CollectionCount(2)}");
        int n = cells * k * k;

        long unitSteps = 0, steps = 0, peak = GC.GetTotalMemory(false);
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        while (!battle.IsOver && BattleClock.Now < seconds)
        {
            unitSteps += battle.Registry.GetAllDefendables().Count;
            host.Step();
            steps++;
            if ((steps & 63) == 0) peak = Math.Max(peak, GC.GetTotalMemory(false));
        }
        double ns = Stopwatch.GetElapsedTime(t0).TotalNanoseconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        return (n, ns / Math.Max(1, unitSteps), startMs, buildMs, (double)bytes / Math.Max(1, steps), peak);
    }
}

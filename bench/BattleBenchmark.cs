using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Engine;
using Game;

namespace Bench;

/// <summary>
/// A 100 against 100 battle of the shipped roster, headless at the game's 30 frames a second. Prints
/// simulated seconds per wall second, the median cost of one physics step of all units (their
/// perception and behaviour, timed between two probes that run before and after them), the median
/// whole frame, and bytes allocated per physics step in steady state, also for the first and second
/// half of the battle to show the figure does not grow; the last line is one JSON object.
/// Arguments: [--seed N] [--rounds N] [--matchups [--kinds a,b,...]] (the roster's matchup table first).
/// </summary>
public static class BattleBenchmark
{
    // rear (x = 0) to front (x = 9), the same for both sides
    static readonly string[][] Rows =
    {
        Row("catapult", 5, "archer", 5),
        Row("archer", 5, "longbowman", 5),
        Row("longbowman", 10),
        Row("archer", 10),
        Row("archer", 10),
        Row("light_rider", 10),
        Row("light_rider", 5, "heavy_rider", 5),
        Row("heavy_infantry", 10),
        Row("spearman", 10),
        Row("swordsman", 10),
    };

    static string[] Row(string a, int na, string b = null, int nb = 0)
    {
        var row = new string[10];
        for (int i = 0; i < 10; i++) row[i] = i < na ? a : i < na + nb ? b : null;
        return row;
    }

    public static string[,] ArmyFor(string prefix) => Army(prefix);

    static string[,] Army(string prefix)
    {
        var map = new string[10, 10];
        for (int x = 0; x < 10; x++)
            for (int y = 0; y < 10; y++)
                map[x, y] = Rows[x][y] == null ? null : prefix + Rows[x][y];
        return map;
    }

    /// <summary>Marks the start and the end of the units' pass of every physics step (made before and after the units).</summary>
    sealed class Probe : MonoBehaviour
    {
        public static readonly List<long> unitTicks = new(60_000), unitBytes = new(60_000), unitChanges = new(60_000);
        public static long startTicks, startBytes, startChanges;
        public bool first;

        protected internal override void FixedUpdate()
        {
            if (first)
            {
                startChanges = Defendable.StateChanges;
                startBytes = GC.GetAllocatedBytesForCurrentThread();
                startTicks = Stopwatch.GetTimestamp();
            }
            else
            {
                unitTicks.Add(Stopwatch.GetTimestamp() - startTicks);
                unitBytes.Add(GC.GetAllocatedBytesForCurrentThread() - startBytes);
                unitChanges.Add(Defendable.StateChanges - startChanges);
            }
        }
    }

    public static int Run(string[] args)
    {
        if (args.Contains("--matchups")) Matchups.Run(args);
        int seed = IntArg(args, "--seed", 7);
        int rounds = Math.Max(1, IntArg(args, "--rounds", 3));

        // a first battle warms the JIT; the figures come from the following ones
        Fight(seed, warmUp: true);
        var results = new List<Figures>();
        for (int r = 0; r < rounds; r++) results.Add(Fight(seed + r, warmUp: false));

        var best = results.OrderByDescending(f => f.simSecondsPerWallSecond).First();
        foreach (var f in results)
            Console.WriteLine($"seed {f.seed}: {f.winner} won after {f.gameSeconds:0.0} game s, survivors {f.playerSurvivors}/{f.enemySurvivors}; " +
                $"{f.simSecondsPerWallSecond:0} sim s per wall s, units' step median {f.stepMicrosMedian:0.0} us (whole frame {f.frameMicrosMedian:0.0} us), " +
                $"{f.bytesPerStep:0} B/step (first half {f.bytesPerStepFirstHalf:0}, second half {f.bytesPerStepSecondHalf:0}), units' pass {f.unitPassBytesPerStep:0.0} B/step, " +
                $"{f.unitPassBytesPerQuietStep:0.0} B in the {f.quietSteps} steps without a state change");

        var json = new Dictionary<string, object>
        {
            ["benchmark"] = "battle",
            ["units"] = 200,
            ["rounds"] = rounds,
            ["simSecondsPerWallSecond"] = Math.Round(results.Average(f => f.simSecondsPerWallSecond), 1),
            ["simSecondsPerWallSecondBest"] = Math.Round(best.simSecondsPerWallSecond, 1),
            ["stepMicrosMedian"] = Math.Round(Median(results.Select(f => f.stepMicrosMedian)), 2),
            ["frameMicrosMedian"] = Math.Round(Median(results.Select(f => f.frameMicrosMedian)), 2),
            ["bytesPerStep"] = Math.Round(results.Average(f => f.bytesPerStep), 1),
            ["bytesPerStepFirstHalf"] = Math.Round(results.Average(f => f.bytesPerStepFirstHalf), 1),
            ["bytesPerStepSecondHalf"] = Math.Round(results.Average(f => f.bytesPerStepSecondHalf), 1),
            ["unitPassBytesPerStep"] = Math.Round(results.Average(f => f.unitPassBytesPerStep), 2),
            ["unitPassBytesPerQuietStep"] = Math.Round(results.Average(f => f.unitPassBytesPerQuietStep), 2),
            ["gameSeconds"] = Math.Round(results.Average(f => f.gameSeconds), 1),
        };
        Console.WriteLine(JsonSerializer.Serialize(json));
        return 0;
    }

    sealed class Figures
    {
        public int seed;
        public string winner;
        public double gameSeconds, simSecondsPerWallSecond, stepMicrosMedian, frameMicrosMedian;
        public double bytesPerStep, bytesPerStepFirstHalf, bytesPerStepSecondHalf, unitPassBytesPerStep, unitPassBytesPerQuietStep;
        public int quietSteps;
        public int playerSurvivors, enemySurvivors;
    }

    static Figures Fight(int seed, bool warmUp)
    {
        // the game's own frame rate: one or two physics steps a frame
        const float frame = 1f / 30f;
        var host = new HeadlessHost(frame, seed);
        var catalogues = HeadlessBattle.LoadContentCatalogues();
        new GameObject("ProbeFirst").AddComponent<Probe>().first = true;
        var battle = new HeadlessBattle(HeadlessBattle.Lookup(catalogues), Army(""), Army("e_"));
        new GameObject("ProbeLast").AddComponent<Probe>();
        Probe.unitTicks.Clear();
        Probe.unitBytes.Clear();
        Probe.unitChanges.Clear();
        battle.Start();

        var frameTicks = new List<long>(20_000);
        var frameBytes = new List<long>(20_000);
        var frameSteps = new List<int>(20_000);
        float start = Time.time;
        long wallStart = Stopwatch.GetTimestamp();
        while (!battle.IsOver && Time.time - start < 600f)
        {
            int steps = Probe.unitTicks.Count;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            frameTicks.Add(Stopwatch.GetTimestamp() - t0);
            frameBytes.Add(GC.GetAllocatedBytesForCurrentThread() - b0);
            frameSteps.Add(Probe.unitTicks.Count - steps);
        }
        double wall = Stopwatch.GetElapsedTime(wallStart).TotalSeconds;
        battle.Abandon();
        var outcome = battle.Outcome;
        if (warmUp) return null;

        // steady state: past the first two seconds (every unit's first routines and targets) to the end
        int skip = Math.Min(frameBytes.Count / 2, (int)(2f / frame));
        int count = frameBytes.Count - skip, half = count / 2;
        double PerStep(int from, int n)
        {
            long bytes = 0, steps = 0;
            for (int i = from; i < from + n; i++) { bytes += frameBytes[i]; steps += frameSteps[i]; }
            return steps == 0 ? 0 : (double)bytes / steps;
        }
        int stepSkip = frameSteps.Take(skip).Sum();
        double toMicros = 1e6 / Stopwatch.Frequency;
        return new Figures
        {
            seed = seed,
            winner = outcome.Winner?.ToString() ?? "nobody",
            gameSeconds = outcome.GameSeconds,
            simSecondsPerWallSecond = outcome.GameSeconds / wall,
            stepMicrosMedian = Median(Probe.unitTicks.Select(t => t * toMicros)),
            frameMicrosMedian = Median(frameTicks.Select(t => t * toMicros)),
            bytesPerStep = PerStep(skip, count),
            bytesPerStepFirstHalf = PerStep(skip, half),
            bytesPerStepSecondHalf = PerStep(skip + half, count - half),
            unitPassBytesPerStep = Probe.unitBytes.Skip(stepSkip).DefaultIfEmpty().Average(),
            // steps in which no unit changed state: perception and behaviour alone
            unitPassBytesPerQuietStep = Probe.unitBytes.Where((b, i) => i >= stepSkip && Probe.unitChanges[i] == 0).DefaultIfEmpty().Average(),
            quietSteps = Probe.unitChanges.Skip(stepSkip).Count(c => c == 0),
            playerSurvivors = outcome.PlayerSurvivors,
            enemySurvivors = outcome.EnemySurvivors,
        };
    }

    static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        if (sorted.Count == 0) return 0;
        int mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;
    }
}

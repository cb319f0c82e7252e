using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Engine;
using Game;

namespace Bench;

/// <summary>
/// A 100 against 100 battle of the shipped roster, headless, one physics step per frame. The first
/// battle of the process is timed apart (cold code); after warm-up battles (at least --warm-up, 6 by
/// default, and on until two in a row leave the compiler idle) the measured ones give
/// simulated seconds per wall second for the whole battle and for its opening (until the first death,
/// all 200 alive), the median step, and bytes allocated per step past the first two seconds (up to the
/// step that ends the battle, which writes its result). One more battle, with the frame's counters on,
/// gives the split of a step's time and bytes by part of the frame (phaseMicrosPerStep); the counters
/// stay off in the timed battles. Only steps are timed: the catalogues and templates are made once per
/// process. Release builds run precompiled code (see Bench.csproj). The last line is one JSON object. Arguments: [--seed N] [--rounds N] [--warm-up N]
/// [--matchups [--kinds a,b,...]] (the roster's matchup table first).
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

    /// <summary>The shipped catalogues, read and turned into templates once per process: set-up, not battle.</summary>
    static List<Model.DefendableGroupScriptableObject> _catalogues;
    static Func<string, Model.IDefendable> _lookup;
    static double _contentMillis;

    internal static Func<string, Model.IDefendable> Lookup()
    {
        if (_lookup == null)
        {
            long t0 = Stopwatch.GetTimestamp();
            new HeadlessHost(0.02f, 1);
            _catalogues = HeadlessBattle.LoadContentCatalogues();
            _lookup = HeadlessBattle.Lookup(_catalogues);
            _contentMillis = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        return _lookup;
    }

    // a battle that compiles no more than this is quiet: a trickle of rarely used methods goes on for many
    // battles, while the swap to optimised code comes in bursts of hundreds
    const int MaxWarmUps = 30, QuietCompiles = 25, QuietRound = 2, MaxRetakes = 3;

    public static int Run(string[] args)
    {
        if (args.Contains("--matchups")) Matchups.Run(args);
        int seed = IntArg(args, "--seed", 7);
        int rounds = Math.Max(1, IntArg(args, "--rounds", 5));
        int warmUps = Math.Max(0, IntArg(args, "--warm-up", 6));

        Lookup();
        // the first battle of the process, cold: what a player's first battle costs
        var first = Fight(seed);
        // then warm-up battles until the runtime's optimised code is in: at least the asked number, and on
        // until two battles in a row leave the compiler (nearly) idle (see JitSettle)
        int next = 0;
        int warmed = JitSettle.Run(() => Fight(seed + 100 + next++), warmUps, MaxWarmUps, QuietCompiles);
        // the measured ones: a round in which the compiler still swapped in code (methods that reach the
        // call count for optimising only now, across battles) is warm-up, not steady state; on one core that
        // compiling shares the battle's core, so such a round is fought again after a pause
        var results = new List<Figures>();
        int retakes = 0;
        for (int r = 0; r < rounds; r++)
        {
            Figures f;
            int attempt = 0;
            while (true)
            {
                long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
                f = Fight(seed + r);
                if (System.Runtime.JitInfo.GetCompiledMethodCount() - compiled <= QuietRound || ++attempt > MaxRetakes) break;
                retakes++;
                JitSettle.Pause();
            }
            results.Add(f);
        }
        // the split by part of the frame comes from one more battle: its counters cost time of their own,
        // so they stay off while the figures above are taken
        var split = Fight(seed, phases: true);
        long splitSteps = split.measuredSteps;
        long allTicks = FramePhases.Ticks.Sum();
        var phases = new Dictionary<string, double>();
        for (int p = 0; p < FramePhases.Count; p++)
        {
            if (FramePhases.Bytes[p] == 0 && FramePhases.Ticks[p] * 100 <= allTicks) continue;
            double us = FramePhases.Ticks[p] * 1e6 / Stopwatch.Frequency / Math.Max(1, splitSteps);
            phases[FramePhases.Names[p]] = Math.Round(us, 2);
            Console.WriteLine($"  {FramePhases.Names[p]}: {FramePhases.Bytes[p] / (double)Math.Max(1, splitSteps):0.0} B/step, " +
                $"{us:0.0} us/step ({FramePhases.Ticks[p] * 100.0 / Math.Max(1, allTicks):0}%)");
        }

        foreach (var f in results)
            Console.WriteLine($"seed {f.seed}: {f.winner} won after {f.gameSeconds:0.0} game s, survivors {f.playerSurvivors}/{f.enemySurvivors}; " +
                $"{f.simSecondsPerWallSecond:0} sim s per wall s ({f.openingSimSecondsPerWallSecond:0} while all 200 live, first {f.openingSeconds:0.0} s), " +
                $"step median {f.stepMicrosMedian:0.0} us, {f.bytesPerStep:0.0} B/step past the first 2 s");
        Console.WriteLine($"first battle (cold): {first.simSecondsPerWallSecond:0} sim s per wall s, step median {first.stepMicrosMedian:0.0} us; " +
            $"catalogues and templates made once in {_contentMillis:0} ms before it");

        var json = new Dictionary<string, object>
        {
            ["benchmark"] = "battle",
            ["units"] = 200,
            ["rounds"] = rounds,
            ["simSecondsPerWallSecond"] = Math.Round(results.Average(f => f.simSecondsPerWallSecond), 1),
            ["simSecondsPerWallSecondBest"] = Math.Round(results.Max(f => f.simSecondsPerWallSecond), 1),
            ["firstBattleSimSecondsPerWallSecond"] = Math.Round(first.simSecondsPerWallSecond, 1),
            ["openingSimSecondsPerWallSecond"] = Math.Round(results.Average(f => f.openingSimSecondsPerWallSecond), 1),
            ["stepMicrosMedian"] = Math.Round(Median(results.Select(f => f.stepMicrosMedian)), 2),
            ["openingStepMicrosMedian"] = Math.Round(Median(results.Select(f => f.openingStepMicrosMedian)), 2),
            ["bytesPerStep"] = Math.Round(results.Average(f => f.bytesPerStep), 1),
            ["gameSeconds"] = Math.Round(results.Average(f => f.gameSeconds), 1),
            ["phaseMicrosPerStep"] = phases,
            ["contentMillis"] = Math.Round(_contentMillis, 1),
            ["warmUpBattles"] = warmed,
            ["retakenRounds"] = retakes,
        };
        Console.WriteLine(JsonSerializer.Serialize(json));
        return 0;
    }

    sealed class Figures
    {
        public int seed;
        public string winner;
        public double gameSeconds, simSecondsPerWallSecond, stepMicrosMedian, bytesPerStep;
        public double openingSeconds, openingSimSecondsPerWallSecond, openingStepMicrosMedian;
        public int playerSurvivors, enemySurvivors;
        public long measuredSteps;
    }

    /// <summary>
    /// One battle, one fixed step per frame, so each frame's time is one step's. Only the steps are
    /// timed: the catalogues are loaded once per process, and the set-up's garbage is collected before
    /// the first step so that no collection of it lands inside the battle.
    /// </summary>
    static Figures Fight(int seed, bool phases = false)
    {
        const float step = 0.02f;
        var host = new HeadlessHost(step, seed);
        var battle = new HeadlessBattle(Lookup(), Army(""), Army("e_"), seed: seed);
        battle.Start();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        if (phases) FramePhases.Clear();

        var stepTicks = new List<long>(40_000);
        int total = battle.Units.Count, openingSteps = -1;
        long bytesFrom = 0;
        int bytesFromStep = (int)(2f / step);
        long wallStart = Stopwatch.GetTimestamp();
        long bytesBeforeLast = 0;
        while (!battle.IsOver && BattleClock.Now < 600f)
        {
            bytesBeforeLast = GC.GetAllocatedBytesForCurrentThread();
            if (stepTicks.Count == bytesFromStep)
            {
                bytesFrom = GC.GetAllocatedBytesForCurrentThread();
                FramePhases.Enabled = phases; // where the steady state's bytes and time go, part by part of the frame
            }
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            stepTicks.Add(Stopwatch.GetTimestamp() - t0);
            if (openingSteps < 0 && battle.Registry.GetAllDefendables().Count < total) openingSteps = stepTicks.Count;
        }
        // the last step is left out: it ends the battle and writes its result, which is no step of the steady state
        long bytes = stepTicks.Count > bytesFromStep + 1 ? bytesBeforeLast - bytesFrom : 0;
        FramePhases.Enabled = false;
        double wall = Stopwatch.GetElapsedTime(wallStart).TotalSeconds;
        battle.Abandon();
        var outcome = battle.Outcome;
        if (openingSteps < 0) openingSteps = stepTicks.Count;
        double toSeconds = 1.0 / Stopwatch.Frequency;
        double openingWall = stepTicks.Take(openingSteps).Sum() * toSeconds;
        return new Figures
        {
            seed = seed,
            winner = outcome.Winner?.ToString() ?? "nobody",
            gameSeconds = outcome.GameSeconds,
            simSecondsPerWallSecond = outcome.GameSeconds / wall,
            stepMicrosMedian = Median(stepTicks.Select(t => t * toSeconds * 1e6)),
            bytesPerStep = stepTicks.Count > bytesFromStep + 1 ? (double)bytes / (stepTicks.Count - bytesFromStep - 1) : 0,
            openingSeconds = openingSteps * step,
            openingSimSecondsPerWallSecond = openingSteps * step / Math.Max(openingWall, 1e-9),
            openingStepMicrosMedian = Median(stepTicks.Take(openingSteps).Select(t => t * toSeconds * 1e6)),
            measuredSteps = Math.Max(0, stepTicks.Count - bytesFromStep), // the per-part figures include the last step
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

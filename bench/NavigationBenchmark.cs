using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Game;

namespace Bench;

/// <summary>
/// Navigation alone as the crowd grows: two halves of a crowd start at the ends of a field and chase
/// each other's members (new destinations every 5 steps), as in the overlap benchmark's crowd of 200;
/// the field grows with the crowd so its density stays the same. Per size: the median step's time per
/// agent, and bytes per step, after warm-up. The last line is one JSON object.
/// Arguments: [--sizes 200,800,...] (default 200 to 6400).
/// </summary>
public static class NavigationBenchmark
{
    public static int Run(string[] args)
    {
        var sizes = new[] { 200, 800, 3200, 6400 };
        int i = Array.IndexOf(args, "--sizes");
        if (i >= 0)
        {
            try { sizes = args[i + 1].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray(); }
            catch (Exception e) when (e is FormatException or OverflowException or IndexOutOfRangeException)
            {
                Console.Error.WriteLine("--sizes takes crowd sizes separated by commas, like 200,800");
                return 2;
            }
            if (sizes.Any(s => s < 2)) { Console.Error.WriteLine("a crowd has at least 2 agents"); return 2; }
        }
        JitSettle.Run(() => Measure(sizes[0]), 2, 8); // warm-up: the first crowd would otherwise pay for the runtime's optimising
        var json = new Dictionary<string, object> { ["benchmark"] = "nav" };
        double at200 = 0;
        foreach (int n in sizes)
        {
            // the better of two rounds: work elsewhere on the machine only ever adds time
            var (micros, bytes) = Measure(n);
            var again = Measure(n);
            if (again.micros < micros) micros = again.micros;
            bytes = Math.Max(bytes, again.bytes);
            double perAgent = micros / n;
            if (at200 == 0) at200 = perAgent;
            Console.WriteLine($"{n,5} agents: {micros,9:F1} us per step, {perAgent * 1000,7:F0} ns per agent-step, {bytes:F2} B/step");
            json[$"nsPerAgentStep{n}"] = Math.Round(perAgent * 1000, 1);
            json[$"bytesPerStep{n}"] = Math.Round(bytes, 2);
            json[$"costRatio{n}"] = Math.Round(perAgent / at200, 2);
        }
        double opening = Opening();
        Console.WriteLine($"battle opening (all 200 alive): navigation {opening:F1} us per step");
        json["openingNavigationMicrosPerStep"] = Math.Round(opening, 2);
        Console.WriteLine(System.Text.Json.JsonSerializer.Serialize(json));
        return 0;
    }

    /// <summary>
    /// Navigation's share of the battle bench's opening, while all 200 units are alive and on the
    /// move: microseconds per step, the median of five seeded battles after three to warm up.
    /// </summary>
    static double Opening()
    {
        var lookup = BattleBenchmark.Lookup();
        var perBattle = new List<double>();
        for (int seed = 4; seed <= 11; seed++)
        {
            var host = new HeadlessHost(0.02f, seed);
            var battle = new HeadlessBattle(lookup, BattleBenchmark.ArmyFor(""), BattleBenchmark.ArmyFor("e_"), seed: seed);
            battle.Start();
            GC.Collect();
            int total = battle.Units.Count, steps = 0;
            FramePhases.Clear();
            FramePhases.Enabled = true;
            while (!battle.IsOver && BattleClock.Now < 600f && battle.Registry.GetAllDefendables().Count == total)
            {
                host.Step();
                steps++;
            }
            FramePhases.Enabled = false;
            long ticks = FramePhases.Ticks[FramePhases.Navigation];
            battle.Abandon();
            if (seed >= 7 && steps > 0) perBattle.Add(ticks * 1e6 / Stopwatch.Frequency / steps);
        }
        perBattle.Sort();
        return perBattle[perBattle.Count / 2];
    }

    /// <summary>One crowd of <paramref name="n"/> agents: microseconds per navigation step and bytes per step.</summary>
    public static (double micros, double bytes) Measure(int n, float halfWidth = 22f, float halfDepth = 12f)
    {
        new HeadlessHost(0.02f, seed: 2);
        // the overlap benchmark's field for 200 agents, grown to keep the density
        float grow = MathF.Sqrt(n / 200f);
        float hw = halfWidth * grow, hd = halfDepth * grow, band = 10f * grow;
        var rng = new System.Random(7);
        var agents = new List<NavMeshAgent>();
        int half = n / 2;
        for (int i = 0; i < n; i++)
        {
            var go = new GameObject("agent" + i);
            go.transform.position = new Vector3(i < half ? -hw + (float)rng.NextDouble() * band : hw - (float)rng.NextDouble() * band, 0f,
                ((float)rng.NextDouble() * 2f - 1f) * hd);
            var a = go.AddComponent<NavMeshAgent>();
            a.radius = 0.5f;
            a.stoppingDistance = 0.2f;
            agents.Add(a);
        }
        void Chase()
        {
            for (int i = 0; i < agents.Count; i++) agents[i].SetDestination(agents[(i + half) % n].transform.position);
        }
        // long enough for the JIT to reach its optimised code, and for the halves to meet
        int warm = (int)(500 * grow);
        for (int w = 0; w < warm; w++) { if (w % 5 == 0) Chase(); NavigationWorld.Step(0.02f); }

        int steps = Math.Max(50, (int)(400 * 200 / (float)n));
        var times = new double[steps];
        long bytes = 0;
        for (int s = 0; s < steps; s++)
        {
            if (s % 5 == 0) Chase();
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            NavigationWorld.Step(0.02f);
            times[s] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // the median step: other work on the machine only ever adds to single steps
        Array.Sort(times);
        return (times[steps / 2], bytes / (double)steps);
    }
}

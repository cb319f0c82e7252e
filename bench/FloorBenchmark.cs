using System.Diagnostics;
using System.Text.Json;
using Engine;
using Game;

namespace Bench;

/// <summary>
/// The floor: the same per-unit work as the engine's battle (a grid query around every unit with its
/// kind's look and keep limits, a direct test of its target, a target choice when it has none, the
/// attack rhythm, a walk toward its target and one pass pushing overlapping neighbours apart), written
/// as one data-oriented loop over flat arrays, 100 against 100 from the same formation and tunings.
/// It leaves out what the engine's battle does on top (turning, animation, projectiles, steering
/// around neighbours ahead), so the ratio is an upper bound of the engine's overhead. Measured in the
/// same process as the engine's battle over the same game seconds, both without set-up (catalogues
/// loaded once, the set-up's garbage collected first) and without allocating per step; prints ns per
/// live unit-step of both (the median of five alternating rounds) and their ratio. The last line is one JSON object. Arguments: [--seconds S]
/// (default 10).
/// </summary>
public static class FloorBenchmark
{
    public static int Run(string[] args)
    {
        float seconds = 10f;
        int ai = Array.IndexOf(args, "--seconds");
        if (ai >= 0 && (ai + 1 >= args.Length || !float.TryParse(args[ai + 1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out seconds) || !(seconds > 0)))
        {
            Console.Error.WriteLine("--seconds takes a number above 0");
            return 2;
        }
        // warm-up until the runtime's optimised code is in (see JitSettle): short rounds would time the swap
        JitSettle.Run(() => { Engine(seconds); Floor(seconds); }, 2, 12);
        // rounds alternate, and each side keeps its median, so a stall of the machine in one round moves neither much
        const int rounds = 5;
        var engines = new List<double>();
        var floors = new List<double>();
        for (int r = 0; r < rounds; r++) { engines.Add(Engine(seconds)); floors.Add(Floor(seconds)); }
        double engine = engines.Order().ElementAt(rounds / 2), floor = floors.Order().ElementAt(rounds / 2);
        Console.WriteLine($"engine {engine:0} ns per live unit-step, data-oriented floor {floor:0} ns, ratio {engine / floor:0.0}");
        Console.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["benchmark"] = "floor",
            ["battleSeconds"] = seconds,
            ["engineNsPerUnitStep"] = Math.Round(engine, 1),
            ["floorNsPerUnitStep"] = Math.Round(floor, 1),
            ["ratioToFloor"] = Math.Round(engine / floor, 2),
        }));
        return 0;
    }

    static double Engine(float seconds)
    {
        var lookup = BattleBenchmark.Lookup();
        var host = new HeadlessHost(0.02f, 5);
        var battle = new HeadlessBattle(lookup, BattleBenchmark.ArmyFor(""), BattleBenchmark.ArmyFor("e_"), seed: 5);
        battle.Start();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long unitSteps = 0;
        long t0 = Stopwatch.GetTimestamp();
        while (!battle.IsOver && BattleClock.Now < seconds)
        {
            unitSteps += battle.Registry.GetAllDefendables().Count;
            host.Step();
        }
        return Stopwatch.GetElapsedTime(t0).TotalNanoseconds / Math.Max(1, unitSteps);
    }

    // ---------------------------------------------------------------- the floor

    const float Dt = 0.02f, Cell = 4f;

    static double Floor(float seconds)
    {
        var lookup = BattleBenchmark.Lookup();
        new HeadlessHost(0.02f, 5);
        var grid = HeadlessBattle.GridPositions();
        var units = new List<(Defendable t, float x, float z, int side)>();
        foreach (int side in new[] { 0, 1 })
        {
            var map = BattleBenchmark.ArmyFor(side == 0 ? "" : "e_");
            for (int x = 0; x < 10; x++)
                for (int y = 0; y < 10; y++)
                {
                    if (map[x, y] == null) continue;
                    var p = side == 0 ? grid[x, y] : grid[19 - x, y];
                    units.Add((lookup(map[x, y]).defendablePrefab, p.X, p.Z, side));
                }
        }
        int n = units.Count;
        var px = new float[n]; var pz = new float[n]; var hp = new float[n]; var reach = new float[n]; var speed = new float[n];
        var damage = new float[n]; var interval = new float[n]; var timer = new float[n]; var radius = new float[n];
        var side_ = new int[n]; var look = new int[n]; var keep = new int[n]; var target = new int[n]; var inRange = new int[n * 4];
        var rangeCount = new int[n]; var chaseTimer = new float[n];
        for (int i = 0; i < n; i++)
        {
            var (t, x, z, s) = units[i];
            px[i] = x; pz[i] = z; hp[i] = t.maxHealth; reach[i] = t.maxAttackDistance; speed[i] = t.speed; damage[i] = t.DamageOfOneAttack;
            interval[i] = t.timeBetweenAttack; side_[i] = s; look[i] = Math.Max(1, t.maxEnemySelectToCheckInRange); keep[i] = Math.Max(1, Math.Min(4, t.maxEnemyInRange));
            target[i] = -1; radius[i] = t.Radius;
        }
        // the grid: cells of a fixed field, units binned by counting sort every step
        const int W = 24, H = 16; const float X0 = -48f, Z0 = -32f;
        var cellStart = new int[W * H + 1]; var fill = new int[W * H + 1]; var cellOf = new int[n]; var order = new int[n];
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long unitSteps = 0;
        long t0 = Stopwatch.GetTimestamp();
        for (float now = 0; now < seconds; now += Dt)
        {
            Array.Clear(cellStart);
            int live = 0;
            for (int i = 0; i < n; i++)
            {
                if (hp[i] <= 0) { cellOf[i] = -1; continue; }
                live++;
                int cx = Math.Clamp((int)((px[i] - X0) / Cell), 0, W - 1), cz = Math.Clamp((int)((pz[i] - Z0) / Cell), 0, H - 1);
                cellOf[i] = cz * W + cx;
                cellStart[cellOf[i] + 1]++;
            }
            if (live == 0) break;
            for (int c = 0; c < W * H; c++) cellStart[c + 1] += cellStart[c];
            Array.Copy(cellStart, fill, cellStart.Length);
            for (int i = 0; i < n; i++) if (cellOf[i] >= 0) order[fill[cellOf[i]]++] = i;
            unitSteps += live;

            for (int i = 0; i < n; i++)
            {
                if (hp[i] <= 0) continue;
                int count = 0, tg = target[i];
                if (tg >= 0 && hp[tg] > 0)
                {
                    float dx = px[tg] - px[i], dz = pz[tg] - pz[i];
                    float d = MathF.Sqrt(dx * dx + dz * dz) - radius[tg];
                    if (d < reach[i]) inRange[i * 4 + count++] = tg;
                }
                int looked = 0, lookLimit = Math.Max(1, look[i] - count), keepLimit = Math.Max(1, keep[i] - count), kept = 0;
                float r = reach[i];
                int x0 = Math.Clamp((int)((px[i] - r - X0) / Cell), 0, W - 1), x1 = Math.Clamp((int)((px[i] + r - X0) / Cell), 0, W - 1);
                int z0 = Math.Clamp((int)((pz[i] - r - Z0) / Cell), 0, H - 1), z1 = Math.Clamp((int)((pz[i] + r - Z0) / Cell), 0, H - 1);
                for (int cz = z0; cz <= z1 && looked < lookLimit && kept < keepLimit; cz++)
                    for (int cx = x0; cx <= x1 && looked < lookLimit && kept < keepLimit; cx++)
                    {
                        int c = cz * W + cx;
                        for (int e = cellStart[c]; e < cellStart[c + 1]; e++)
                        {
                            int j = order[e];
                            float dx = px[j] - px[i], dz = pz[j] - pz[i], rr = r + radius[j];
                            if (dx * dx + dz * dz > rr * rr) continue;
                            looked++;
                            if (side_[j] != side_[i] && hp[j] > 0 && count < 4) { inRange[i * 4 + count++] = j; kept++; }
                            if (looked >= lookLimit || kept >= keepLimit) break;
                        }
                    }
                rangeCount[i] = count;
                if (count > 0)
                {
                    timer[i] -= Dt;
                    if (timer[i] <= 0 && damage[i] > 0)
                    {
                        timer[i] = interval[i];
                        hp[inRange[i * 4]] -= damage[i];
                    }
                    continue;
                }
                timer[i] = interval[i] * 0.5f;
                // target choice when none: the nearest living opponent, ten times a second
                chaseTimer[i] -= Dt;
                if ((tg < 0 || hp[tg] <= 0) && chaseTimer[i] <= 0)
                {
                    chaseTimer[i] = 0.1f;
                    float best = float.MaxValue; tg = -1;
                    for (int j = 0; j < n; j++)
                    {
                        if (side_[j] == side_[i] || hp[j] <= 0) continue;
                        float dx = px[j] - px[i], dz = pz[j] - pz[i], d2 = dx * dx + dz * dz;
                        if (d2 < best) { best = d2; tg = j; }
                    }
                    target[i] = tg;
                }
                if (tg >= 0)
                {
                    float dx = px[tg] - px[i], dz = pz[tg] - pz[i], d = MathF.Sqrt(dx * dx + dz * dz);
                    if (d > 0.2f) { float s = MathF.Min(speed[i] * Dt, d) / d; px[i] += dx * s; pz[i] += dz * s; }
                }
            }

            // one pass pushing overlapping neighbours apart, half each, over the step's cells and their neighbours
            for (int i = 0; i < n; i++)
            {
                if (cellOf[i] < 0) continue;
                int cx = cellOf[i] % W, cz = cellOf[i] / W;
                for (int z = Math.Max(0, cz - 1); z <= Math.Min(H - 1, cz + 1); z++)
                    for (int x = Math.Max(0, cx - 1); x <= Math.Min(W - 1, cx + 1); x++)
                    {
                        int c = z * W + x;
                        for (int e = cellStart[c]; e < cellStart[c + 1]; e++)
                        {
                            int j = order[e];
                            if (j <= i || hp[j] <= 0) continue;
                            float dx = px[j] - px[i], dz = pz[j] - pz[i], rr = radius[i] + radius[j], d2 = dx * dx + dz * dz;
                            if (d2 >= rr * rr || d2 < 1e-12f) continue;
                            float d = MathF.Sqrt(d2), push = 0.5f * (rr - d) / d;
                            px[i] -= dx * push; pz[i] -= dz * push;
                            px[j] += dx * push; pz[j] += dz * push;
                        }
                    }
            }
        }
        return Stopwatch.GetElapsedTime(t0).TotalNanoseconds / Math.Max(1, unitSteps);
    }
}

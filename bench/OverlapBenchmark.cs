using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;

namespace Bench;

/// <summary>
/// Sphere queries over a battle-sized scene: 200 unit-like colliders on a 44 by 24 field, radii of
/// unit reaches (1 to 10). The grid query is timed against a scan of every collider in the same run,
/// both on a still scene and on one whose colliders all move before each round of queries (as units
/// do every physics step). Also times one navigation step of 200 agents chasing targets. Allocation
/// figures are bytes per query (per step for navigation) on this thread, after warm-up.
/// </summary>
public static class OverlapBenchmark
{
    const int Colliders = 200;
    const float HalfWidth = 22f, HalfDepth = 12f;

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) && r > 0 ? r : 400;
        new HeadlessHost(0.02f, seed: 1);
        var rng = new System.Random(42);
        var colliders = BuildScene(rng);
        var queries = new (Vector3 center, float radius)[Colliders];
        for (int i = 0; i < queries.Length; i++)
            queries[i] = (colliders[i].transform.position, 1f + (float)rng.NextDouble() * 9f);
        var buffer = new Collider[64];

        // the two must agree before their times mean anything
        long check = 0;
        foreach (var (c, rad) in queries)
        {
            int a = Engine.Physics.OverlapSphereNonAlloc(c, rad, buffer);
            int b = Brute(colliders, c, rad, buffer);
            if (a != b) { Console.Error.WriteLine($"mismatch: grid {a}, scan {b}"); return 1; }
            check += a;
        }
        Console.WriteLine($"scene: {Colliders} colliders, {queries.Length} queries per round, {check / (double)queries.Length:F1} hits per query on average");

        var still = Measure(rounds, queries, buffer, colliders, moving: false, rng);
        var moving = Measure(Math.Max(rounds / 4, 10), queries, buffer, colliders, moving: true, rng);
        var byRadius = new List<(float radius, double hash, double brute)>();
        foreach (float radius in new[] { 1f, 2f, 5f, 10f })
        {
            var fixedQueries = queries.Select(q => (q.center, radius)).ToArray();
            var m = Measure(Math.Max(rounds / 4, 10), fixedQueries, buffer, colliders, moving: false, rng);
            byRadius.Add((radius, m.hash, m.brute));
        }
        var nav = MeasureNavigation(Math.Max(rounds * 2, 200));

        foreach (var (radius, h, b) in byRadius)
            Console.WriteLine($"radius {radius,4}: grid {h:F3} us/query, scan {b:F3} us/query, x{b / h:F1}");

        Console.WriteLine($"still:  grid {still.hash:F3} us/query, scan {still.brute:F3} us/query, {still.bytes:F2} bytes/query, x{still.brute / still.hash:F1}");
        Console.WriteLine($"moving: grid {moving.hash:F3} us/query (re-binning included), scan {moving.brute:F3} us/query, {moving.bytes:F2} bytes/query, x{moving.brute / moving.hash:F1}");
        Console.WriteLine($"navigation: {nav.micros:F1} us per step of 200 agents, {nav.bytes:F2} bytes/step");

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv,
            "{{\"colliders\":{0},\"hashMicrosPerQuery\":{1:F4},\"bruteMicrosPerQuery\":{2:F4},\"bytesPerQuery\":{3:F3},\"speedup\":{4:F2}," +
            "\"movingHashMicrosPerQuery\":{5:F4},\"movingBruteMicrosPerQuery\":{6:F4},\"movingBytesPerQuery\":{7:F3},\"movingSpeedup\":{8:F2}," +
            "\"navMicrosPerStep200Agents\":{9:F2},\"navBytesPerStep\":{10:F3}}}",
            Colliders, still.hash, still.brute, still.bytes, still.brute / still.hash,
            moving.hash, moving.brute, moving.bytes, moving.brute / moving.hash, nav.micros, nav.bytes));
        return 0;
    }

    static List<Collider> BuildScene(System.Random rng)
    {
        var list = new List<Collider>();
        for (int i = 0; i < Colliders; i++)
        {
            var go = new GameObject("unit" + i);
            go.transform.position = RandomSpot(rng);
            go.transform.rotation = Quat.Euler(0f, (float)rng.NextDouble() * 360f, 0f);
            switch (i % 10)
            {
                case 9: // a catapult
                    var box = go.AddComponent<BoxCollider>();
                    box.size = new Vector3(1.4f, 1.2f, 2f);
                    box.center = new Vector3(0f, 0.6f, 0f);
                    list.Add(box);
                    break;
                case 7 or 8: // riders
                    var horse = go.AddComponent<CapsuleCollider>();
                    horse.radius = 0.5f; horse.height = 2.2f; horse.direction = 2;
                    horse.center = new Vector3(0f, 1f, 0f);
                    list.Add(horse);
                    break;
                case 6:
                    var ball = go.AddComponent<SphereCollider>();
                    ball.radius = 0.6f;
                    list.Add(ball);
                    break;
                default: // foot soldiers
                    var body = go.AddComponent<CapsuleCollider>();
                    body.radius = 0.35f + (float)rng.NextDouble() * 0.15f; body.height = 1.8f;
                    body.center = new Vector3(0f, 0.9f, 0f);
                    list.Add(body);
                    break;
            }
        }
        return list;
    }

    static Vector3 RandomSpot(System.Random rng) =>
        new(((float)rng.NextDouble() * 2f - 1f) * HalfWidth, 0f, ((float)rng.NextDouble() * 2f - 1f) * HalfDepth);

    static int Brute(List<Collider> all, Vector3 p, float radius, Collider[] buffer)
    {
        int n = 0;
        float r2 = radius * radius;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (Vector3.DistanceSquared(c.ClosestPoint(p), p) <= r2 && n < buffer.Length) buffer[n++] = c;
        }
        return n;
    }

    static void Move(List<Collider> all, Vector3[] heading, System.Random rng)
    {
        for (int i = 0; i < all.Count; i++)
        {
            var t = all[i].transform;
            var p = t.position + heading[i] * 0.07f; // 3.5 units per second over a 0.02 s step
            if (MathF.Abs(p.X) > HalfWidth || MathF.Abs(p.Z) > HalfDepth) { heading[i] = -heading[i]; continue; }
            t.position = p;
            t.rotation = Quat.LookRotation(heading[i]);
        }
    }

    static bool _settled; // the first measurement's warm-up settles the compiler for all of them

    // the timing loop runs a handful of times only, so tiered compilation would leave it on its first,
    // unoptimised code, which adds the same slow overhead to every grid query and every scan
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static (double hash, double brute, double bytes) Measure(int rounds, (Vector3 center, float radius)[] queries, Collider[] buffer,
        List<Collider> colliders, bool moving, System.Random rng)
    {
        var heading = new Vector3[colliders.Count];
        for (int i = 0; i < heading.Length; i++)
        {
            float a = (float)(rng.NextDouble() * Math.PI * 2);
            heading[i] = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
        }
        long sink = 0;
        // warm-up: grows every internal buffer to its working size and lets the JIT settle (see JitSettle),
        // or both loops would be timed half on first-tier code
        JitSettle.Run(() =>
        {
            for (int w = 0; w < 20; w++)
            {
                if (moving) Move(colliders, heading, rng);
                foreach (var (c, rad) in queries) sink += Engine.Physics.OverlapSphereNonAlloc(c, rad, buffer) + Brute(colliders, c, rad, buffer);
            }
        }, _settled && !moving ? 1 : 2, _settled && !moving ? 1 : 20);
        // a still scene never re-bins: the moving one settles the compiler again for the paths only it runs
        _settled = true;

        double hashTicks = 0, bruteTicks = 0;
        long bytes = 0, count = 0;
        var sw = new Stopwatch();
        for (int round = 0; round < rounds; round++)
        {
            if (moving) Move(colliders, heading, rng);
            // units query around themselves, so the centres follow the colliders
            for (int i = 0; i < queries.Length; i++) queries[i].center = colliders[i].transform.position;

            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            foreach (var (c, rad) in queries) sink += Engine.Physics.OverlapSphereNonAlloc(c, rad, buffer);
            sw.Stop();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            hashTicks += sw.Elapsed.TotalMicroseconds;

            if (moving) // the scan then pays for the same moved transforms
                for (int i = 0; i < colliders.Count; i++) colliders[i]._poseStamp = -1;
            sw.Restart();
            foreach (var (c, rad) in queries) sink += Brute(colliders, c, rad, buffer);
            sw.Stop();
            bruteTicks += sw.Elapsed.TotalMicroseconds;
            count += queries.Length;
        }
        if (sink == 42) Console.WriteLine();
        return (hashTicks / count, bruteTicks / count, bytes / (double)count);
    }

    static (double micros, double bytes) MeasureNavigation(int steps)
    {
        new HeadlessHost(0.02f, seed: 2);
        var rng = new System.Random(7);
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < 200; i++)
        {
            var go = new GameObject("agent" + i);
            go.transform.position = new Vector3(i < 100 ? -HalfWidth + (float)rng.NextDouble() * 10f : HalfWidth - (float)rng.NextDouble() * 10f, 0f,
                ((float)rng.NextDouble() * 2f - 1f) * HalfDepth);
            var a = go.AddComponent<NavMeshAgent>();
            a.radius = 0.5f;
            a.stoppingDistance = 0.2f;
            agents.Add(a);
        }
        void Chase()
        {
            for (int i = 0; i < agents.Count; i++) agents[i].SetDestination(agents[(i + 100) % 200].transform.position);
        }
        // long enough for the armies to meet, then short rounds with pauses until the JIT has its optimised code in (see JitSettle)
        int step = 0;
        for (; step < 500; step++) { if (step % 5 == 0) Chase(); NavigationWorld.Step(0.02f); }
        JitSettle.Run(() => { for (int w = 0; w < 50; w++, step++) { if (step % 5 == 0) Chase(); NavigationWorld.Step(0.02f); } }, 2, 6);

        var sw = new Stopwatch();
        long bytes = 0;
        for (int s = 0; s < steps; s++)
        {
            if (s % 5 == 0) Chase();
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Start();
            NavigationWorld.Step(0.02f);
            sw.Stop();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return (sw.Elapsed.TotalMicroseconds / steps, bytes / (double)steps);
    }
}

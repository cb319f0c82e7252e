using System.Collections;
using System.Reflection;
using System.Runtime;
using System.Runtime.CompilerServices;

namespace Game;

/// <summary>
/// Takes first-use costs out of the frame in which the battle starts. That frame switches every unit
/// on at once, and each one asks its selector for an opponent: done cold, it pays for the compiler
/// and runs unoptimised code. While the scene loads, a background thread compiles the engine's and the
/// game's code once per process, and during the intro the selectors answer throwaway requests (they
/// keep no memory between requests, so nothing of the battle changes) until the optimised code is in.
/// </summary>
public static class BattleWarmUp
{
    /// <summary>Requests answered per frame during the intro; a small slice so no intro frame grows much.</summary>
    const int REQUESTS_PER_FRAME = 16;
    /// <summary>Requests in all: well past the point where the runtime swaps in optimised code.</summary>
    const int REQUESTS_IN_ALL = 800;

    static int _compileStarted;

    /// <summary>Compiles the code of the engine and the game on a background thread, once per process.</summary>
    public static void CompileInBackground()
    {
        if (Interlocked.Exchange(ref _compileStarted, 1) != 0) return;
        var thread = new Thread(Compile) { IsBackground = true, Name = "warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    static void Compile()
    {
        AnalyticManager.WarmUp();
        Prepare(typeof(GameObject).Assembly);
        Prepare(typeof(Defendable).Assembly);
    }

    static void Prepare(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray(); }
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
                                 BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters) continue;
            MethodBase[] methods;
            try { methods = [.. type.GetMethods(all), .. type.GetConstructors(all)]; }
            catch (Exception) { continue; }
            foreach (var method in methods)
            {
                if (method.IsAbstract || method.ContainsGenericParameters || method.TypeInitializer()) continue;
                // compiling ahead is only ever a saving; a method the runtime will not prepare is compiled when first called
                try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
                catch (Exception) { }
            }
        }
    }

    static bool TypeInitializer(this MethodBase method) => method is ConstructorInfo { IsStatic: true };

    /// <summary>
    /// Throwaway opponent requests for the registered units, a few per frame, while
    /// <paramref name="keepGoing"/> holds. The answers are dropped.
    /// </summary>
    public static IEnumerator WarmSelectors(DefendableManager registry, AIManager playerAi, AIManager enemyAi, Func<bool> keepGoing)
    {
        int done = 0;
        while (done < REQUESTS_IN_ALL && keepGoing())
        {
            var units = registry ? registry.GetAllDefendables() : null;
            if (units == null || units.Count == 0) yield break;
            for (int i = 0; i < REQUESTS_PER_FRAME && done < REQUESTS_IN_ALL; i++, done++)
            {
                var unit = units[done % units.Count];
                var selector = unit.Group == DefendableGroup.Player ? playerAi : enemyAi;
                if (selector) selector.RequestForOpponent(unit);
            }
            yield return null;
        }
    }

    /// <summary>
    /// Makes, before the battle runs, what its steps would otherwise make as they go: the projectiles
    /// and impact effects of every shooter (as many as can be out at once) and room in the battle's
    /// schedule for every unit's waiting hits. A battle in progress then allocates nothing for them.
    /// </summary>
    public static void ReserveForBattle(IReadOnlyList<IDefendable> units)
    {
        var counts = new Dictionary<GameObject, int>(ReferenceEqualityComparer.Instance);
        var flights = new Dictionary<Arrow, int>(ReferenceEqualityComparer.Instance);
        float step = Time.fixedDeltaTime;
        int areas = 0;
        for (int i = 0; i < units.Count; i++)
        {
            if (units[i] is not RangedDefendable shooter || !shooter.ProjectileTemplate) continue;
            var arrow = shooter.ProjectileTemplate;
            if (!flights.TryGetValue(arrow, out int flight)) flights.Add(arrow, flight = FlightSteps(arrow.FlyTime, step));
            int gap = ShotGapSteps(shooter.timeBetweenAttack, shooter.randomizeTimeBetweenAttack, step);
            Add(counts, arrow.gameObject, OutAtOnce(flight, gap));
            // a shooter's landings are as far apart as its throws
            if (arrow.ImpactEffect) Add(counts, arrow.ImpactEffect, OutAtOnce(EffectSteps(arrow.ImpactEffect, step), gap));
            // an area list is out from the throw to the step its hit is past due (a step past the landing,
            // one more against rounding), in that step too when the schedule runs after the shooter
            if (shooter is CatapultDefendable) areas += OutAtOnce(flight + 3, gap);
        }
        foreach (var (template, count) in counts) ScenePool.Reserve(template, count);
        BattleSchedule.Current.Reserve(units.Count * 4, areas);
    }

    static void Add(Dictionary<GameObject, int> counts, GameObject template, int n) =>
        counts[template] = counts.TryGetValue(template, out int had) ? (int)Math.Min((long)had + n, int.MaxValue) : n;

    /// <summary>Steps counted for anything out longer than this (past half an hour of battle).</summary>
    const int LONGEST = 100_000;

    /// <summary>
    /// Copies of one shooter out at once, each out for <paramref name="steps"/> steps and made at least
    /// <paramref name="gap"/> steps after the one before: the makings within any <paramref name="steps"/> steps.
    /// </summary>
    internal static int OutAtOnce(int steps, int gap) => (steps + gap - 1) / gap;

    /// <summary>
    /// The fewest steps between two throws of one shooter. An attack waits its interval less the spread
    /// for the next; leaving the attack and coming back starts the routine over with half an interval's
    /// wait; either way a step at least. A little under the exact count, against rounding in the clock.
    /// </summary>
    internal static int ShotGapSteps(float timeBetweenAttack, float randomize, float step)
    {
        float seconds = MathF.Min(timeBetweenAttack - 0.5f * MathF.Abs(randomize), 0.5f * timeBetweenAttack);
        float steps = seconds / step - 0.25f;
        return steps > 1f ? (int)MathF.Min(MathF.Ceiling(steps), LONGEST) : 1;
    }

    /// <summary>
    /// Steps a projectile is out: launched after the step's moves, it counts its flight down by a step
    /// in each step's moves from the next, and goes back in the step that takes it to 0, before that
    /// step's throws. Counted the way the projectile counts.
    /// </summary>
    internal static int FlightSteps(float flyTime, float step)
    {
        if (!(flyTime / step < 100_000f)) return LONGEST;
        float left = flyTime;
        int steps = 0;
        do { left -= step; steps++; } while (left > 0);
        return steps;
    }

    /// <summary>
    /// Steps past a landing an impact effect can last: its lifetime, counted in drawn frames, can reach
    /// a frame's worth of steps past its time on each side. An effect of no known lifetime counts a second.
    /// </summary>
    static int EffectSteps(GameObject effect, float step)
    {
        var puff = effect.GetComponent<DustPuff>();
        float seconds = puff != null ? puff.lifetime : 1f;
        if (!(seconds / step < 100_000f)) return LONGEST;
        return (int)MathF.Ceiling(seconds / step) + 2 * Runtime.MaxFixedStepsPerFrame + 2;
    }

    /// <summary>Managed memory a unit's copy, its registration and its switching on take, with room to spare.</summary>
    public const long BYTES_PER_UNIT = 24 * 1024;

    /// <summary>
    /// Holds collections off while the armies are made: every object made then lives as long as the
    /// battle, so a collection in the middle only copies them from generation to generation. Up to
    /// <paramref name="bytes"/>; past that (or when the runtime cannot promise it) collections run as usual.
    /// </summary>
    public static NoCollections HoldCollections(long bytes)
    {
        if (bytes <= 0 || GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) return default;
        // without a full blocking collection first: the objects alive now stay, marking them all costs a few milliseconds
        try { return new NoCollections(GC.TryStartNoGCRegion(bytes, disallowFullBlockingGC: true)); }
        catch (ArgumentOutOfRangeException) { return default; } // more than the runtime can set aside
        catch (InvalidOperationException) { return default; }   // another hold is on
    }

    public readonly struct NoCollections : IDisposable
    {
        readonly bool _held;
        internal NoCollections(bool held) => _held = held;

        public void Dispose()
        {
            // a hold that ran out of room has ended already, with a collection
            if (_held && GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
        }
    }
}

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
    /// and impact effects of every shooter (as many as can be in the air at once) and room in the
    /// battle's schedule for every unit's waiting hits. A battle in progress then allocates nothing for them.
    /// </summary>
    public static void ReserveForBattle(IReadOnlyList<IDefendable> units)
    {
        var counts = new Dictionary<GameObject, int>(ReferenceEqualityComparer.Instance);
        int areas = 0;
        for (int i = 0; i < units.Count; i++)
        {
            if (units[i] is not RangedDefendable shooter || !shooter.ProjectileTemplate) continue;
            var arrow = shooter.ProjectileTemplate;
            // throws at most one per interval (less the spread), each lasting its flight time; dust lasts under a second more
            float interval = MathF.Max(0.1f, shooter.timeBetweenAttack - 0.5f * MathF.Abs(shooter.randomizeTimeBetweenAttack));
            int inFlight = (int)MathF.Ceiling((arrow.FlyTime + 1f) / interval) + 1;
            Add(counts, arrow.gameObject, inFlight);
            if (arrow.ImpactEffect) Add(counts, arrow.ImpactEffect, inFlight);
            if (shooter is CatapultDefendable) areas += inFlight;
        }
        foreach (var (template, count) in counts) ScenePool.Reserve(template, count);
        BattleSchedule.Current.Reserve(units.Count * 4, areas);
    }

    static void Add(Dictionary<GameObject, int> counts, GameObject template, int n) =>
        counts[template] = counts.TryGetValue(template, out int had) ? had + n : n;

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

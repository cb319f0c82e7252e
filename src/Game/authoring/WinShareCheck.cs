using Model;

namespace Authoring;

/// <summary>What a check found: how many random armies within the budget won, and the first that did.</summary>
public sealed class WinShareReport
{
    public int LevelNo;
    public Abilities Budget;
    public int Seed;
    public int Armies;
    public int Wins;
    public int TimedOut;
    /// <summary>Index of the first winning army in the plan, or -1.</summary>
    public int WinningIndex = -1;
    public string[,] WinningArmy;

    public double Share => Armies == 0 ? 0 : Wins / (double)Armies;
    public bool FoundWin => WinningArmy != null;
}

/// <summary>
/// How hard a level is: many random armies within its budget, each fought against its enemy headlessly,
/// and the share of them that win. Army i and its battle's seed come from the check's seed and i alone,
/// so a check is repeatable for a given seed however the bouts are spread over processes.
/// </summary>
public static class WinShareCheck
{
    public const int DEFAULT_ARMIES = 200;
    public const int DEFAULT_SEED = 1;
    /// <summary>Game seconds after which a battle is called off; real battles of the campaign last well under a minute.</summary>
    public const float DEFAULT_MAX_GAME_SECONDS = 240f;

    public sealed class Options
    {
        public int armies = DEFAULT_ARMIES;
        public int seed = DEFAULT_SEED;
        public float maxGameSeconds = DEFAULT_MAX_GAME_SECONDS;
    }

    /// <summary>A unit kind as a check needs it: its id and cost, copied so the check can run off the main thread.</summary>
    public readonly record struct UnitCost(string Id, Abilities Cost);

    public static List<UnitCost> Costs(IEnumerable<IDefendable> kinds) =>
        kinds.Where(k => k != null && !string.IsNullOrEmpty(k.id)).Select(k => new UnitCost(k.id, new Abilities(k))).ToList();

    /// <summary>The armies of a check, in plan order.</summary>
    public static List<Bout> Plan(IAbilities budget, IReadOnlyList<UnitCost> kinds, int armies, int seed)
    {
        var costs = kinds.Select(k => (IAbilities)k.Cost).ToList();
        var ids = kinds.Select(k => k.Id).ToList();
        var bouts = new List<Bout>(armies);
        for (int i = 0; i < armies; i++)
        {
            int armySeed = Mix(seed, i, 0x41524D59);
            var army = RandomArmy.Build(budget, costs, ids, new System.Random(armySeed));
            bouts.Add(new Bout(i, Mix(seed, i, 0x42415454), army));
        }
        return bouts;
    }

    public static List<Bout> Plan(IAbilities budget, IEnumerable<IDefendable> kinds, int armies, int seed) =>
        Plan(budget, Costs(kinds), armies, seed);

    /// <summary>
    /// Fights the plan for <paramref name="level"/> with <paramref name="runner"/>. <paramref name="progress"/>
    /// hears (done, total) after each battle, possibly from another thread.
    /// </summary>
    public static WinShareReport Run(ILevel level, IEnumerable<IDefendable> kinds, Options options, IBoutRunner runner,
        Action<int, int> progress = null, CancellationToken cancel = default) =>
        Run(level, Costs(kinds), options, runner, progress, cancel);

    public static WinShareReport Run(ILevel level, IReadOnlyList<UnitCost> kinds, Options options, IBoutRunner runner,
        Action<int, int> progress = null, CancellationToken cancel = default)
    {
        options ??= new Options();
        var budget = new Abilities(level.Abilities);
        var plan = Plan(budget, kinds, Math.Max(0, options.armies), options.seed);
        var outcomes = new BoutOutcome?[plan.Count];
        int done = 0;
        var gate = new object();
        runner.Run(level.EnemyMap, plan, options.maxGameSeconds, r =>
        {
            int now;
            lock (gate)
            {
                if (r.Index < 0 || r.Index >= outcomes.Length || outcomes[r.Index] != null) return;
                outcomes[r.Index] = r.Outcome;
                now = ++done;
            }
            progress?.Invoke(now, plan.Count);
        }, cancel);

        var report = new WinShareReport { LevelNo = level.LevelNo, Budget = budget, Seed = options.seed, Armies = plan.Count };
        for (int i = 0; i < outcomes.Length; i++)
        {
            if (outcomes[i] == null) throw new InvalidOperationException($"Army {i} of the check got no result.");
            if (outcomes[i] == BoutOutcome.TimedOut) report.TimedOut++;
            if (outcomes[i] != BoutOutcome.Won) continue;
            report.Wins++;
            if (report.WinningArmy == null)
            {
                report.WinningIndex = i;
                report.WinningArmy = plan[i].Army;
            }
        }
        return report;
    }

    /// <summary>A well-spread 31-bit number from the check's seed, the army's index and a stream tag.</summary>
    static int Mix(int seed, int index, uint stream)
    {
        ulong z = ((ulong)(uint)seed << 32 | (uint)index) ^ ((ulong)stream * 0x9E3779B97F4A7C15UL);
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (int)(z & 0x7FFFFFFF);
    }
}

using System.Diagnostics;

namespace Game;

/// <summary>
/// Fights one pair of armies over a run of seeds without a window. The engine is one per process, so
/// battles in one process run one after another; <see cref="RunParallel"/> spreads the seeds over
/// worker processes (the same program started in its worker mode) to use every core.
/// </summary>
public static class BattleSimulator
{
    /// <summary>The ids of the game's two content catalogues.</summary>
    public static HashSet<string> KnownIds()
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in HeadlessBattle.LoadContentCatalogues())
            foreach (var d in c.defendables) ids.Add(d.id);
        return ids;
    }

    /// <summary>Level <paramref name="levelNo"/>'s enemy army as the game has it (designed levels over the shipped ones); null when there is no such level.</summary>
    public static string[,] LevelEnemy(int levelNo)
    {
        AppServices.EnsureResources();
        return ResourceManager.GetLevel(levelNo)?.EnemyMap?.Clone() as string[,];
    }

    /// <summary>Runs seeds <paramref name="firstSeed"/> onward here, one after another, reporting each result as it ends.</summary>
    public static void RunHere(string[,] player, string[,] enemy, int firstSeed, int runs, Action<SimResult> report, int soldiersPerCellSide = 1)
    {
        var options = new HeadlessBattle.Options { soldiersPerCellSide = soldiersPerCellSide };
        for (int i = 0; i < runs; i++)
        {
            int seed = unchecked(firstSeed + i);
            report(SimResult.From(seed, HeadlessBattle.Run(player, enemy, seed, options)));
        }
    }

    /// <summary>
    /// Splits the seeds into one contiguous share per worker and starts <paramref name="startWorker"/>
    /// (first seed, count) for each; a worker prints one <see cref="SimResult"/> JSON line per battle on
    /// its standard output. Results come back in seed order. A worker that fails raises an error.
    /// </summary>
    public static List<SimResult> RunParallel(int firstSeed, int runs, int workers, Func<int, int, ProcessStartInfo> startWorker)
    {
        workers = Math.Clamp(workers, 1, Math.Max(1, runs));
        var shares = new List<(int first, int count)>();
        int start = firstSeed, left = runs;
        for (int w = 0; w < workers; w++)
        {
            int count = left / (workers - w);
            shares.Add((start, count));
            start = unchecked(start + count);
            left -= count;
        }

        var all = new List<SimResult>[workers];
        var failures = new string[workers];
        var threads = new Thread[workers];
        for (int w = 0; w < workers; w++)
        {
            int index = w;
            var (first, count) = shares[w];
            threads[w] = new Thread(() =>
            {
                var list = new List<SimResult>();
                try
                {
                    var info = startWorker(first, count);
                    info.RedirectStandardOutput = true;
                    info.UseShellExecute = false;
                    using var process = Process.Start(info) ?? throw new InvalidOperationException("the worker did not start");
                    string line;
                    while ((line = process.StandardOutput.ReadLine()) != null)
                    {
                        var r = SimResult.FromJson(line);
                        if (r != null) list.Add(r);
                    }
                    process.WaitForExit();
                    if (process.ExitCode != 0) failures[index] = $"a worker for seeds {first}.. stopped with exit status {process.ExitCode}";
                    else if (list.Count != count) failures[index] = $"a worker for seeds {first}.. reported {list.Count} of {count} battles";
                }
                catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
                {
                    failures[index] = $"a worker for seeds {first}.. could not run: {e.Message}";
                }
                all[index] = list;
            }) { IsBackground = true };
            threads[w].Start();
        }
        foreach (var t in threads) t.Join();
        var failure = failures.FirstOrDefault(f => f != null);
        if (failure != null) throw new InvalidOperationException(failure);
        return all.SelectMany(l => l).OrderBy(r => r.Seed).ToList();
    }
}

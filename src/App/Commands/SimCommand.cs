/*
 * Fights one pair of armies over the seeds seed to seed+runs-1 and prints a summary. Run loads the
 * armies, then either fights here or has BattleSimulator.RunParallel share the seeds among copies
 * of this program, whose command lines WorkerStart builds. Both ways hand each result to Report,
 * which keeps it for the summary and, in JSON mode, prints it as it comes. A worker stops before
 * the summary, so only the parent writes one.
 */
using System.CommandLine;
using System.Diagnostics;
using Game;

namespace App.Commands;

/// <summary>
/// <c>battlegrid sim</c>: two armies from files (or a level's enemy) fought headlessly over a run of
/// seeds on every core. Results on stdout, everything else on stderr.
/// </summary>
public sealed class SimCommand : IAppCommand
{
    static readonly Option<string> Player = new("--player") { HelpName = "FILE", Description = "the player's army, 100 comma-separated unit ids column by column", Required = true };
    static readonly Option<string> Enemy = new("--enemy") { HelpName = "FILE", Description = "the enemy's army in the same form" };
    static readonly Option<int> Level = RootOptions.Positive(new Option<int>("--level") { HelpName = "N", Description = "fight level N's enemy army instead of --enemy" });
    static readonly Option<int> Seed = RootOptions.WholeNumber(new Option<int>("--seed") { HelpName = "N", Description = "first seed (1 if not given)", DefaultValueFactory = _ => 1, AllowMultipleArgumentsPerToken = false });
    static readonly Option<int> Runs = RootOptions.Positive(new Option<int>("--runs") { HelpName = "K", Description = "battles over seeds N..N+K-1 (1 if not given)", DefaultValueFactory = _ => 1 });
    static readonly Option<int> Mass = new("--mass")
    {
        HelpName = "N",
        Description = "each cell of both armies stands for N x N soldiers (1 to 4; 1 if not given)",
        DefaultValueFactory = _ => 1,
        CustomParser = MassOption.Parse,
    };
    static readonly Option<bool> Json = new("--json") { Description = "one JSON line per battle, then a JSON summary line" };
    // a worker process fights its share of the seeds here and reports them as JSON lines
    static readonly Option<bool> Worker = new("--worker") { Hidden = true };

    public Command Create()
    {
        var command = new Command("sim", "Fight two armies headlessly over a run of seeds and print the win share and mean survivors.");
        foreach (var o in new Option[] { Player, Enemy, Level, Seed, Runs, Mass, Json, Worker }) command.Options.Add(o);
        command.Validators.Add(r =>
        {
            // Positive refuses 0, so a level of 0 means the option is absent. Equal flags mean
            // that both or neither were given, and one message covers the two cases.
            bool enemy = r.GetValue(Enemy) != null, level = r.GetValue(Level) > 0;
            if (enemy == level) r.AddError("sim needs exactly one of --enemy FILE and --level N.");
        });
        command.SetAction(Run);
        return command;
    }

    static int Run(ParseResult r)
    {
        string playerFile = r.GetValue(Player), enemyFile = r.GetValue(Enemy);
        int levelNo = r.GetValue(Level), seed = r.GetValue(Seed), runs = r.GetValue(Runs);
        // A worker's lines are for its parent to read, so --worker implies JSON and WorkerStart
        // has no need to pass --json on.
        bool json = r.GetValue(Json) || r.GetValue(Worker);

        string[,] player, enemy;
        try
        {
            var known = BattleSimulator.KnownIds();
            player = ArmyFile.Load(playerFile, known.Contains);
            if (enemyFile != null) enemy = ArmyFile.Load(enemyFile, known.Contains);
            else
            {
                // An unknown level number comes back as null and ends with status 2, like an army
                // file that cannot be loaded.
                enemy = BattleSimulator.LevelEnemy(levelNo);
                if (enemy == null) { Console.Error.WriteLine($"There is no level {levelNo}."); return 2; }
            }
        }
        catch (ArmyFileException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        var results = new List<SimResult>();
        void Report(SimResult result)
        {
            results.Add(result);
            if (json) Console.Out.WriteLine(result.ToJson());
        }

        // No more workers than battles: 16 cores and --runs 3 give 3. A single battle or a single
        // core is not worth a process and is fought here.
        int workers = Math.Min(Environment.ProcessorCount, runs);
        // The --worker test comes first because a worker must not split its share again; without
        // it, each worker with several seeds would start workers of its own.
        if (r.GetValue(Worker) || workers <= 1)
            BattleSimulator.RunHere(player, enemy, seed, runs, Report, Math.Max(1, r.GetValue(Mass)));
        else
        {
            try
            {
                // The armies loaded above are not handed over, since each worker loads them again
                // from its own arguments. Here the load serves to refuse bad input before any
                // process starts.
                foreach (var result in BattleSimulator.RunParallel(seed, runs, workers, (first, count) => WorkerStart(r, first, count)))
                    Report(result);
            }
            catch (InvalidOperationException e)
            {
                // Status 1 marks a simulation that broke down, as against 2 for bad input. Results
                // already reported in JSON mode stay printed, but no summary follows.
                Console.Error.WriteLine($"The simulation failed: {e.Message}");
                return 1;
            }
        }
        if (r.GetValue(Worker)) return 0;

        var summary = SimSummary.Of(results);
        Console.Out.WriteLine(json ? summary.ToJson() : summary.ToString());
        return 0;
    }

    /// <summary>This program again, on the same armies, for seeds first..first+count-1.</summary>
    static ProcessStartInfo WorkerStart(ParseResult r, int first, int count)
    {
        // ProcessPath can be null; the fallback name then also passes the test below, which adds
        // the assembly path. That path has to stand ahead of "sim", because the dotnet host takes
        // its first argument as the program.
        string exe = Environment.ProcessPath ?? "dotnet";
        var info = new ProcessStartInfo(exe);
        // run through the dotnet host, the program is the assembly it was handed
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            info.ArgumentList.Add(typeof(SimCommand).Assembly.Location);
        info.ArgumentList.Add("sim");
        // Full paths keep the files reachable whatever folder the worker starts in, and
        // ArgumentList keeps a path with spaces in one piece.
        info.ArgumentList.Add("--player"); info.ArgumentList.Add(Path.GetFullPath(r.GetValue(Player)));
        if (r.GetValue(Enemy) is { } enemy) { info.ArgumentList.Add("--enemy"); info.ArgumentList.Add(Path.GetFullPath(enemy)); }
        else { info.ArgumentList.Add("--level"); info.ArgumentList.Add(r.GetValue(Level).ToString(System.Globalization.CultureInfo.InvariantCulture)); }
        // Numbers are written in the invariant culture because WholeNumber and Positive read them
        // with it; another culture's minus sign could make a negative seed unreadable.
        info.ArgumentList.Add("--seed"); info.ArgumentList.Add(first.ToString(System.Globalization.CultureInfo.InvariantCulture));
        info.ArgumentList.Add("--runs"); info.ArgumentList.Add(count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        info.ArgumentList.Add("--mass"); info.ArgumentList.Add(Math.Max(1, r.GetValue(Mass)).ToString(System.Globalization.CultureInfo.InvariantCulture));
        info.ArgumentList.Add("--worker");
        return info;
    }
}

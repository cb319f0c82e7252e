/*
 * Runs level checks, exports and imports for the command line, turning the failures it expects
 * into a message and an exit status; other exceptions reach the caller. Check and export load the
 * resources, look the level up by number and stop with 2 if there is none. A check may spread its
 * battles over child processes, whose side is ServeSlice, talking through BoutProtocol. An import
 * reads the level against the known unit ids, stores it, and then updates the levels in memory.
 */
using Game;
using Model;

namespace Authoring;

/// <summary>
/// The work behind the designer's command-line modes. Results go to <c>output</c>, progress and
/// problems to <c>errors</c>; each returns the exit status (0 done, 1 failed, 2 bad input).
/// </summary>
public static class AuthoringCommands
{
    /// <summary>Every unit identifier a level may name: both catalogues, as the content check allows.</summary>
    public static HashSet<string> KnownUnitIds()
    {
        AppServices.EnsureResources();
        // Ordinal comparison makes the ids case-sensitive; an id listed twice counts once.
        return new HashSet<string>(ResourceManager.defendables.Select(d => d.id), StringComparer.Ordinal);
    }

    public static int CheckLevel(int levelNo, WinShareCheck.Options options, int jobs, TextWriter output, TextWriter errors)
    {
        AppServices.EnsureResources();
        var level = ResourceManager.GetLevel(levelNo);
        if (level == null)
        {
            errors.WriteLine($"There is no level {levelNo}.");
            return 2;
        }
        var kinds = ResourceManager.PlayerDefendables.ToList();
        // Exactly 1 job fights in this process; any other number, 0 included, goes to the
        // child-process runner.
        IBoutRunner runner = jobs == 1 ? new InProcessBoutRunner() : ProcessBoutRunner.ForThisExecutable(jobs);
        // Starts below every real tenth, so the first report, at tenth 0, is printed too.
        int lastTenth = -1;
        void Progress(int done, int total)
        {
            // Integer division: with 40 battles, 3 done gives 30 / 40 = 0 and 4 done gives 1. Max
            // keeps a total of 0 from dividing by zero.
            int tenth = done * 10 / Math.Max(1, total);
            // Bout results may come from any thread, so the swap is atomic: of several callers
            // bringing the same new tenth, one prints.
            if (Interlocked.Exchange(ref lastTenth, tenth) != tenth) errors.WriteLine($"checking level {levelNo}: {done} of {total} battles");
        }
        WinShareReport report;
        try
        {
            report = WinShareCheck.Run(level, kinds, options, runner, Progress);
        }
        catch (InvalidOperationException e)
        {
            errors.WriteLine($"The check of level {levelNo} failed: {e.Message}");
            return 1;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            errors.WriteLine($"The check of level {levelNo} could not start its battles: {e.Message}");
            return 1;
        }
        output.Write(WinShareText.Full(report));
        return 0;
    }

    public static int ExportLevel(int levelNo, string path, TextWriter output, TextWriter errors)
    {
        AppServices.EnsureResources();
        var level = ResourceManager.GetLevel(levelNo);
        if (level == null)
        {
            errors.WriteLine($"There is no level {levelNo}.");
            return 2;
        }
        try
        {
            LevelTransfer.Export(level, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            errors.WriteLine($"Level {levelNo} could not be written to {path}: {e.Message}");
            return 1;
        }
        output.WriteLine($"Level {levelNo} written to {path}.");
        return 0;
    }

    public static int ImportLevel(string path, TextWriter output, TextWriter errors)
    {
        var known = KnownUnitIds();
        Model.Level level;
        try
        {
            level = LevelTransfer.Read(path, known);
        }
        catch (LevelTransfer.ImportException e)
        {
            errors.WriteLine($"Not imported: {e.Message}");
            return 2;
        }
        // Must be asked before AddOrUpdateLevel, after which the level number would be found in
        // either case.
        bool replaces = ResourceManager.GetLevel(level.LevelNo) != null;
        try
        {
            // Stored before the level in memory changes, so a failed write returns 1 with
            // ResourceManager not yet updated.
            DesignedLevels.Store(level);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"Not imported: the designed levels could not be written ({e.Message}).");
            return 1;
        }
        ResourceManager.AddOrUpdateLevel(level);
        output.WriteLine(replaces
            ? $"Level {level.LevelNo} imported from {Path.GetFileName(path)}; it replaces the level {level.LevelNo} the game had."
            : $"Level {level.LevelNo} imported from {Path.GetFileName(path)} as a new level.");
        return 0;
    }

    /// <summary>The child's side of a check: bouts on standard input, one result line each on standard output.</summary>
    public static int ServeSlice(TextReader input, TextWriter output, TextWriter errors)
    {
        // the parent only reads the result lines; the engine's chatter would just fill a pipe
        Debug.WriteToConsole = false;
        // No runner is passed, so Serve fights the bouts in this process.
        return BoutProtocol.Serve(input, output, errors);
    }
}

using System.CommandLine;
using System.CommandLine.Help;
using Engine;

namespace App.Startup;

/// <summary>
/// Start-up checks that decide whether this run may touch the player's data at all: one game per
/// data folder (held for the whole process), and content that can be loaded.
/// </summary>
public static class DataFolderGuard
{
    /// <summary>Exit status of a run refused because another game holds the data folder.</summary>
    public const int FOLDER_IN_USE_EXIT = 4;
    /// <summary>Exit status of a run stopped by damaged game content.</summary>
    public const int CONTENT_ERROR_EXIT = 2;

    sealed class NoLock : IDisposable { public void Dispose() { } }

    /// <summary>
    /// Tool commands that never touch the data folder and run many copies of themselves as workers;
    /// they run beside a game. Every other command (the game, replay, level import) holds the folder.
    /// </summary>
    static readonly HashSet<string> LockFree = new(StringComparer.Ordinal) { "sim", "check-level", Authoring.ProcessBoutRunner.WORKER_COMMAND };

    /// <summary>
    /// Takes the data folder for a run of the game. Runs that only print help or a parse error, and the
    /// lock-free tool commands, need no lock.
    /// Null when another game holds the folder: the message is on the console (and, for a windowed
    /// run, in a window) and <paramref name="exitCode"/> is the status to leave with; nothing was written.
    /// </summary>
    public static IDisposable Take(string[] args, out int exitCode)
    {
        exitCode = 0;
        var parse = Commands.AppCommandLine.Build().Parse(args);
        if (parse.Errors.Count > 0 || parse.Action is HelpAction || args.Contains("--version")
            || LockFree.Contains(parse.CommandResult.Command.Name)) return new NoLock();

        var held = DataFolderLock.TryAcquire(Application.dataRoot, out string refusal);
        if (held != null) return held;

        Console.Error.WriteLine(refusal);
        exitCode = FOLDER_IN_USE_EXIT;
        if (parse.CommandResult.Command is RootCommand && !parse.GetValue(Commands.RootOptions.Headless))
        {
            var options = Commands.RootOptions.Read(parse);
            // the window's own bookkeeping goes to a scratch folder, never the one in use
            string scratch = Path.Combine(Path.GetTempPath(), $"battlegrid-refused-{Environment.ProcessId}");
            Application.dataRootOverride = scratch;
            try { StartupMessageWindow.Show(options.host, "Already running", refusal); }
            finally
            {
                try { Directory.Delete(scratch, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
        return null;
    }

    /// <summary>
    /// Loads the game's content; false when it is damaged. The message (file, record and field) is
    /// already on the console; a windowed run also shows it in the shared dialog. The status is 2.
    /// </summary>
    public static bool ContentLoads(AppOptions options, out int exitCode)
    {
        exitCode = 0;
        Game.AppServices.EnsureResources();
        if (ResourceManager.LoadError == null) return true;
        exitCode = CONTENT_ERROR_EXIT;
        if (!options.headless)
            StartupMessageWindow.Show(options.host, "Damaged game content", DialogText(ResourceManager.LoadError));
        return false;
    }

    /// <summary>The first few problems (the card holds about five lines) and what to do about them.</summary>
    static string DialogText(string problems)
    {
        const int shown = 3;
        var lines = problems.Split('\n');
        string text = string.Join("\n", lines.Take(shown));
        if (lines.Length > shown) text += $"\n... and {lines.Length - shown} more (the console lists them all)";
        return text + "\nRestore these files (reinstalling the game does) and start again.";
    }
}

/*
 * Defines the check-level subcommand, and the level number argument that export-level shares with
 * it. Create only declares the arguments and options; AppCommandLine finds the class by reflection
 * and adds the command to the root. The battles start when the parsed command is invoked and the
 * action hands the values to AuthoringCommands.
 */
using System.CommandLine;
using System.Globalization;
using Authoring;

namespace App.Commands;

/// <summary><c>battlegrid check-level N</c>: how many random armies within level N's budget win it.</summary>
public sealed class CheckLevelCommand : IAppCommand
{
    public Command Create()
    {
        var level = LevelArgument.Create();
        var armies = RootOptions.Positive(new Option<int>("--armies") { HelpName = "N", Description = $"random armies to fight (default {WinShareCheck.DEFAULT_ARMIES})", DefaultValueFactory = _ => WinShareCheck.DEFAULT_ARMIES });
        var seed = new Option<int>("--seed") { HelpName = "S", Description = $"the same seed gives the same armies and results (default {WinShareCheck.DEFAULT_SEED})", DefaultValueFactory = _ => WinShareCheck.DEFAULT_SEED };
        var jobs = RootOptions.Positive(new Option<int>("--jobs") { HelpName = "N", Description = "battles fought at once, each in its own process (default: one per core; 1 fights in this process)", DefaultValueFactory = _ => Environment.ProcessorCount });
        var command = new Command("check-level", "Fight random armies within level N's budget headlessly and report the share that wins, with one winning army.")
        {
            level, armies, seed, jobs,
        };
        // The values are read from the parse result inside the action, since none exist yet while
        // the command is being built.
        command.SetAction(r => AuthoringCommands.CheckLevel(r.GetValue(level),
            new WinShareCheck.Options { armies = r.GetValue(armies), seed = r.GetValue(seed) },
            r.GetValue(jobs), Console.Out, Console.Error));
        return command;
    }
}

/// <summary>The level number argument of the designer's commands: a whole number above 0.</summary>
static class LevelArgument
{
    public static Argument<int> Create()
    {
        var argument = new Argument<int>("N") { Description = "the level number" };
        argument.CustomParser = r =>
        {
            string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            // NumberStyles.None admits digits only, so "+3", "-3" and " 3" fail; 3000000000 fails
            // as it overflows int, and 0 fails the n > 0 test.
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0) return n;
            r.AddError($"The level number must be a whole number above 0, not '{text}'.");
            // The 0 only fills the return type. The error added above is what counts:
            // AppCommandLine.Run prints it and returns 2 before an action runs.
            return 0;
        };
        return argument;
    }
}

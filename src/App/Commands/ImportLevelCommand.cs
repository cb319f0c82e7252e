/*
 * Declares the import-level subcommand, which hands a file name to AuthoringCommands when invoked.
 */
using System.CommandLine;
using Authoring;

namespace App.Commands;

/// <summary><c>battlegrid import-level FILE</c>: a level file into the designed levels.</summary>
public sealed class ImportLevelCommand : IAppCommand
{
    public Command Create()
    {
        // Parsing checks only that FILE is given, not that it exists or holds a level; that is
        // left to the action.
        var file = new Argument<string>("FILE") { Description = "a level file written by export-level" };
        var command = new Command("import-level", "Add the level in FILE to the designed levels (replacing a level of the same number); a bad file changes nothing.") { file };
        command.SetAction(r => AuthoringCommands.ImportLevel(r.GetValue(file), Console.Out, Console.Error));
        return command;
    }
}

/*
 * Declares the export-level subcommand, which passes a level number and a file name to
 * AuthoringCommands when invoked.
 */
using System.CommandLine;
using Authoring;

namespace App.Commands;

/// <summary><c>battlegrid export-level N FILE</c>: level N as one readable JSON file.</summary>
public sealed class ExportLevelCommand : IAppCommand
{
    public Command Create()
    {
        // The shared argument rejects 0, signs and non-digits at parse time, so the action gets a
        // level above 0.
        var level = LevelArgument.Create();
        var file = new Argument<string>("FILE") { Description = "the JSON file to write" };
        var command = new Command("export-level", "Write level N, as the game has it now, to FILE as one JSON file.") { level, file };
        command.SetAction(r => AuthoringCommands.ExportLevel(r.GetValue(level), r.GetValue(file), Console.Out, Console.Error));
        return command;
    }
}

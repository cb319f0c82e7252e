using System.CommandLine;
using Authoring;

namespace App.Commands;

/// <summary>The hidden worker of <c>check-level</c> and the editor's check: fights the bouts it reads on standard input.</summary>
public sealed class CheckSliceCommand : IAppCommand
{
    public Command Create()
    {
        var command = new Command(ProcessBoutRunner.WORKER_COMMAND, "Fight the battles of a check read from standard input (used by check-level).") { Hidden = true };
        command.SetAction(_ => AuthoringCommands.ServeSlice(Console.In, Console.Out, Console.Error));
        return command;
    }
}

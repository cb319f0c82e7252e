using System.CommandLine;

namespace App.Commands;

/// <summary>
/// A subcommand of <c>battlegrid</c>. Every non-abstract implementation in this assembly is found
/// at start-up and added to the root command, so a new mode is one new file here.
/// </summary>
public interface IAppCommand
{
    Command Create();
}

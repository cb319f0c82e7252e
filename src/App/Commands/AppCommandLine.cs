using System.CommandLine;

namespace App.Commands;

/// <summary>Builds the root command with its options and every <see cref="IAppCommand"/> of this assembly.</summary>
public static class AppCommandLine
{
    public static RootCommand Build()
    {
        var root = new RootCommand("Battlegrid: lay out an army on a 10 by 10 grid and watch it fight.");
        RootOptions.AddTo(root);
        root.SetAction(r => GameLaunch.Run(RootOptions.Read(r)));
        var commands = typeof(AppCommandLine).Assembly.GetTypes()
            .Where(t => typeof(IAppCommand).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .OrderBy(t => t.Name, StringComparer.Ordinal);
        foreach (var type in commands)
            root.Subcommands.Add(((IAppCommand)Activator.CreateInstance(type)).Create());
        return root;
    }

    /// <summary>Parses and runs <paramref name="args"/>; bad input gets a message on stderr and exit status 2, never a stack trace.</summary>
    public static int Run(string[] args)
    {
        var root = Build();
        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            foreach (var error in result.Errors) Console.Error.WriteLine(error.Message);
            Console.Error.WriteLine("Run 'battlegrid --help' for the options.");
            return 2;
        }
        try
        {
            return result.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"battlegrid stopped on an unexpected error: {e.Message}");
            return 1;
        }
    }
}

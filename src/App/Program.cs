namespace App;

public static class Program
{
    public static int Main(string[] args)
    {
        // one game per data folder: held until the process ends
        using var dataFolder = Startup.DataFolderGuard.Take(args, out int refused);
        if (dataFolder == null) return refused;
        return Commands.AppCommandLine.Run(args);
    }
}

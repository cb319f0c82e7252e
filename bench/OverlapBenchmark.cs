namespace Bench;

public static class OverlapBenchmark
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("not built yet");
        return 1;
    }
}

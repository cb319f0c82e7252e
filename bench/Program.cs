/*
 * Runs the benchmark named by the first argument and returns its exit status. The name is cut off
 * before the call, so "scale --only 100" reaches ScaleBenchmark as "--only 100".
 */
namespace Bench;

/// <summary>Benchmarks by name; each prints its figures and, as its last line, one JSON object.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string name = args.Length > 0 ? args[0] : "";
        switch (name)
        {
            case "overlap": return OverlapBenchmark.Run(args[1..]);
            case "battle": return BattleBenchmark.Run(args[1..]);
            case "scene": return SceneBenchmark.Run(args[1..]);
            case "levels": return LevelsBenchmark.Run(args[1..]);
            case "scale": return ScaleBenchmark.Run(args[1..]);
            case "floor": return FloorBenchmark.Run(args[1..]);
            case "nav": return NavigationBenchmark.Run(args[1..]);
            // A missing name and an unknown one both end here, with status 2 and nothing on
            // stdout.
            default:
                Console.Error.WriteLine("usage: bench overlap|battle|scene|levels|scale|floor|nav");
                return 2;
        }
    }
}

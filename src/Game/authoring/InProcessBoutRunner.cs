using Game;

namespace Authoring;

/// <summary>
/// Fights the bouts one after another on the calling thread. Every battle resets the engine, so this
/// is for tools and tests that own the engine, never for a process that is showing a window.
/// </summary>
public sealed class InProcessBoutRunner : IBoutRunner
{
    public void Run(string[,] enemyMap, IReadOnlyList<Bout> bouts, float maxGameSeconds, Action<BoutResult> onResult, CancellationToken cancel)
    {
        foreach (var bout in bouts)
        {
            cancel.ThrowIfCancellationRequested();
            onResult(new BoutResult(bout.Index, Fight(enemyMap, bout, maxGameSeconds)));
        }
    }

    /// <summary>A battle with no units on the player's side is lost without being fought.</summary>
    public static BoutOutcome Fight(string[,] enemyMap, Bout bout, float maxGameSeconds)
    {
        if (Model.ArmyMapForms.CountUnits(bout.Army) == 0) return BoutOutcome.Lost;
        var result = HeadlessBattle.Run(bout.Army, enemyMap, bout.Seed, new HeadlessBattle.Options { maxGameSeconds = maxGameSeconds });
        return result.TimedOut ? BoutOutcome.TimedOut : result.PlayerWon ? BoutOutcome.Won : BoutOutcome.Lost;
    }
}

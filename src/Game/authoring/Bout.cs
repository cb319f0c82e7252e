namespace Authoring;

/// <summary>One battle of a check: the player's army, fought against the level's enemy with its own engine seed.</summary>
public readonly record struct Bout(int Index, int Seed, string[,] Army);

/// <summary>How one bout ended; a battle that ran into the time cap is not a win.</summary>
public readonly record struct BoutResult(int Index, BoutOutcome Outcome)
{
    public bool Won => Outcome == BoutOutcome.Won;
}

public enum BoutOutcome { Lost = 0, Won = 1, TimedOut = 2 }

/// <summary>Fights bouts and reports each result as it comes in, from any thread.</summary>
public interface IBoutRunner
{
    /// <summary>
    /// Fights every bout of <paramref name="bouts"/> against <paramref name="enemyMap"/>; each battle is
    /// called off after <paramref name="maxGameSeconds"/>. Raises on a failure of the runner itself.
    /// </summary>
    void Run(string[,] enemyMap, IReadOnlyList<Bout> bouts, float maxGameSeconds, Action<BoutResult> onResult, CancellationToken cancel);
}

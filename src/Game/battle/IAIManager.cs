namespace Game;

/// <summary>A side's opponent selector as units see it.</summary>
public interface IAIManager
{
    /// <summary>An opposing unit for <paramref name="defendable"/> to go after, or null when none is left.</summary>
    IDefendable RequestForOpponent(IDefendable defendable);
}

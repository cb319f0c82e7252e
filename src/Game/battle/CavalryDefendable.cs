namespace Game;

/// <summary>A rider; differs from a foot soldier only in its template.</summary>
public class CavalryDefendable : SimpleDefendable
{
}

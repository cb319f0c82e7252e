namespace Game;

/// <summary>A foot soldier; differs from a rider only in its template.</summary>
public class WarriorDefendable : SimpleDefendable
{
}

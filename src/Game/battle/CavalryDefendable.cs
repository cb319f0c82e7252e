namespace Game;

public class CavalryDefendable : Defendable
{
}

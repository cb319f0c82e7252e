namespace Game;

public class CatapultDefendable : Defendable
{
}

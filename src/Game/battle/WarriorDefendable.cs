namespace Game;

public class WarriorDefendable : Defendable
{
}

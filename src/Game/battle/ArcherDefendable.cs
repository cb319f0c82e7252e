namespace Game;

public class ArcherDefendable : Defendable
{
}

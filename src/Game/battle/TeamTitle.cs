/// <summary>The colour a side is shown in; in battle the player's side is blue and the enemy's red.</summary>
public enum TeamTitle
{
    None = 0,
    Red = 1,
    Blue = 2,
}

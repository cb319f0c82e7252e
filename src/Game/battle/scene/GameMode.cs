namespace Game;

/// <summary>What a battle is: a campaign level, or two armies laid out in the custom mode.</summary>
public enum GameMode
{
    Level = 0,
    Custom = 1,
}

namespace Game;

/// <summary>A unit's side in a battle.</summary>
public enum DefendableGroup
{
    Player = 0,
    Enemy = 1,
}

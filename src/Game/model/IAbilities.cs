namespace Model;

/// <summary>The three resources a unit costs and a budget holds.</summary>
public interface IAbilities
{
    int ability1 { get; }
    int ability2 { get; }
    int manPower { get; }
}

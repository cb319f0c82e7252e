namespace Model;

/// <summary>
/// A level as the level editor hands it to the catalogue: values held as passed in. Progress is not its
/// business, so <see cref="Completed"/> and <see cref="LastLoadedMap"/> are not supported.
/// </summary>
public class Level : ILevel
{
    public int LevelNo { get; set; }
    public IAbilities Abilities { get; set; }
    public string[,] EnemyMap { get; set; }
    public bool Unlocked { get; set; }
    public IAbilities AbilitiesExtra { get; set; }
    public int RewardCoins { get; set; }

    public bool Completed => throw new NotImplementedException();
    public string[,] LastLoadedMap => throw new NotImplementedException();
}

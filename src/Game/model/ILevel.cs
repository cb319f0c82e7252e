namespace Model;

/// <summary>
/// A campaign level. A stored record knows only its design; <see cref="Unlocked"/>, <see cref="Completed"/>
/// and <see cref="LastLoadedMap"/> come from the player's progress through the level wrapper of the
/// resource service.
/// </summary>
public interface ILevel
{
    int LevelNo { get; }
    /// <summary>The player's budget on this level.</summary>
    IAbilities Abilities { get; }
    /// <summary>The enemy's army map, X by Y unit identifiers.</summary>
    string[,] EnemyMap { get; }
    bool Unlocked { get; }
    bool Completed { get; }
    /// <summary>The extra budget a rewarded video adds on the placement screen.</summary>
    IAbilities AbilitiesExtra { get; }
    int RewardCoins { get; }
    /// <summary>The army the player last laid out on this level, or null.</summary>
    string[,] LastLoadedMap { get; }
}

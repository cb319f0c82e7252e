using Model;

public partial class ResourceManager
{
    /// <summary>A catalogue record whose <see cref="locked"/> is asked of the saved progress at every read.</summary>
    public readonly struct DefendableDecorator : IDefendable
    {
        readonly IDefendable _defendable;

        public DefendableDecorator(IDefendable defendable) => _defendable = defendable;

        public string id => _defendable.id;
        public string name => _defendable.name;
        public Sprite icon => _defendable.icon;
        public bool locked => IsItemLocked(_defendable);
        public ProductLockDetails LockDetails => _defendable.LockDetails;
        public int ability1 => _defendable.ability1;
        public int ability2 => _defendable.ability2;
        public int manPower => _defendable.manPower;
        public Game.Defendable defendablePrefab => _defendable.defendablePrefab;
        public bool advance => _defendable.advance;

        public override string ToString() => $"{_defendable} (locked: {locked})";
    }

    /// <summary>
    /// A level with the progress of the moment it was made (<see cref="Unlocked"/>, <see cref="RatedStar"/>)
    /// and live answers for completion and the saved army.
    /// </summary>
    public readonly struct LevelDecorator : ILevel
    {
        public readonly ILevel level;
        public readonly int RatedStar;
        readonly bool _unlocked;

        public LevelDecorator(ILevel level, int ratedStar, bool unlocked)
        {
            this.level = level;
            RatedStar = ratedStar;
            _unlocked = unlocked;
        }

        public int LevelNo => level.LevelNo;
        public IAbilities Abilities => level.Abilities;
        public string[,] EnemyMap => level.EnemyMap;
        public bool Unlocked => _unlocked;
        public bool Completed => PrefManager.IsLevelCompleted(LevelNo);
        public IAbilities AbilitiesExtra => level.AbilitiesExtra;
        public int RewardCoins => level.RewardCoins;
        public string[,] LastLoadedMap => GetLoadSaveLastMap(LevelNo);
    }
}

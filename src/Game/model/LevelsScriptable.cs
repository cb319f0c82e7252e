using System.Collections;

namespace Model;

/// <summary>
/// The level catalogue: stored level records in stored order (not sorted), at most one per level number
/// as long as records come in through <see cref="AddLevel"/> or <see cref="AddOrUpdateLevel"/>. Changes
/// last until the app ends; the catalogue is never written back. Everything handed out is a copy.
/// </summary>
public partial class LevelsScriptable : IEnumerable<ILevel>
{
    public const string DEFAULT_NAME = "LevelsScriptable";

    /// <summary>A stored level: the enemy map in list form (row by row) and the design values.</summary>
    [Serializable]
    public class Level : ILevel
    {
        [SerializeField] List<string> enemyMapList = new();
        [SerializeField] int _levelNo;
        [SerializeField] Abilities _abilities;
        [SerializeField] Abilities _abilitiesExtra;
        [SerializeField] int _rewardCoins;

        public Level() { }

        /// <summary>A record of <paramref name="level"/>'s design; the map must be X by Y ("Map size not match").</summary>
        public Level(ILevel level)
        {
            ArgumentNullException.ThrowIfNull(level);
            _levelNo = level.LevelNo;
            _abilities = new Abilities(level.Abilities);
            enemyMapList = new List<string>();
            _abilitiesExtra = new Abilities(level.AbilitiesExtra);
            _rewardCoins = level.RewardCoins;
            EnemyMap = level.EnemyMap ?? throw new ArgumentException("A level needs an enemy map.", nameof(level));
        }

        public int LevelNo { get => _levelNo; set => _levelNo = value; }
        public int RewardCoins { get => _rewardCoins; set => _rewardCoins = value; }

        public IAbilities Abilities
        {
            get => _abilities;
            set => _abilities = new Abilities(value);
        }

        public IAbilities AbilitiesExtra
        {
            get => _abilitiesExtra;
            set => _abilitiesExtra = new Abilities(value);
        }

        /// <summary>Reading raises "Map Size Doesn't match" unless the list holds X·Y entries; writing raises "Map size not match" for a map of other dimensions.</summary>
        public string[,] EnemyMap
        {
            get => ArmyMapForms.ReadRowList(enemyMapList);
            set => ArmyMapForms.WriteRowList(value, enemyMapList);
        }

        /// <summary>The stored list form, read-only (content checks).</summary>
        public IReadOnlyList<string> EnemyMapList => enemyMapList;

        public bool Unlocked => false;
        public int RatedStar => 0;
        public bool Completed => throw new NotImplementedException();
        public string[,] LastLoadedMap => throw new NotImplementedException();

        internal Level Copy() => new()
        {
            enemyMapList = new List<string>(enemyMapList),
            _levelNo = _levelNo,
            _abilities = _abilities,
            _abilitiesExtra = _abilitiesExtra,
            _rewardCoins = _rewardCoins,
        };
    }

    [SerializeField] List<Level> _levels = new();

    /// <summary>Copies of the records in stored order.</summary>
    public IEnumerable<ILevel> levels
    {
        get
        {
            foreach (var l in _levels) yield return l.Copy();
        }
    }

    public int Count => _levels.Count;

    /// <summary>
    /// Appends a record of <paramref name="level"/> unless its number is taken. A reward or budget the
    /// game cannot pay or spend is an argument error naming the field; nothing is added.
    /// </summary>
    public bool AddLevel(ILevel level)
    {
        if (IndexOf(level.LevelNo) >= 0) return false;
        ThrowIfOutOfBounds(level);
        _levels.Add(new Level(level));
        return true;
    }

    /// <summary>Puts a record of <paramref name="level"/> in place of the first record with its number; out-of-range values as for <see cref="AddLevel"/>.</summary>
    public bool UpdateLevel(ILevel level)
    {
        int i = IndexOf(level.LevelNo);
        if (i < 0) return false;
        ThrowIfOutOfBounds(level);
        _levels[i] = new Level(level);
        return true;
    }

    // a designed level stored with such a value would be refused, with its whole file, at the next start
    static void ThrowIfOutOfBounds(ILevel level)
    {
        string problem = BoundsProblems(level).FirstOrDefault();
        if (problem != null) throw new ArgumentException($"Level {level.LevelNo}: {problem}", nameof(level));
    }

    public void AddOrUpdateLevel(ILevel level)
    {
        if (GetLevel(level.LevelNo) != null) UpdateLevel(level);
        else AddLevel(level);
    }

    /// <summary>A copy of the first record with that number, or null.</summary>
    public ILevel GetLevel(int levelNo)
    {
        int i = IndexOf(levelNo);
        return i < 0 ? null : _levels[i].Copy();
    }

    /// <summary>Removes every record with the level's number.</summary>
    public bool Remove(ILevel level)
    {
        if (GetLevel(level.LevelNo) == null) return false;
        _levels.RemoveAll(l => l.LevelNo == level.LevelNo);
        return true;
    }

    int IndexOf(int levelNo) => _levels.FindIndex(l => l.LevelNo == levelNo);

    public IEnumerator<ILevel> GetEnumerator() => levels.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

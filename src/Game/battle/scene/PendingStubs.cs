// Temporary stand-ins for types other branches are building; each goes as soon as the real one lands.
// Only the members the battle scene calls are here.
#pragma warning disable CS0067

namespace Model
{
    public interface ILevel
    {
        int LevelNo { get; }
        IAbilities Abilities { get; }
        bool Completed { get; }
        int RewardCoins { get; }
        string[,] EnemyMap { get; }
        string[,] LastLoadedMap { get; }
    }
}

public enum TeamTitle { None = 0, Red = 1, Blue = 2 }

namespace Game
{
    public interface ISceneObject { GameObject gameObject { get; } Transform transform { get; } }

    public interface IDefendable : ISceneObject
    {
        DefendableGroup Group { get; }
        bool Alive { get; }
        void StartWorking();
        void StopWorking();
    }

    public interface IAIManager { IDefendable RequestForOpponent(IDefendable d); }

    /// <summary>Carries the battle-side state the units will hold themselves.</summary>
    public sealed class PendingUnit : IDefendable
    {
        public readonly Defendable Unit;
        public PendingUnit(Defendable unit, DefendableGroup group) { Unit = unit; Group = group; }
        public GameObject gameObject => Unit.gameObject;
        public Transform transform => Unit.transform;
        public DefendableGroup Group { get; }
        public bool Alive => true;
        public bool Working { get; private set; }
        public TeamTitle TeamTitle { get; set; }
        public void StartWorking() => Working = true;
        public void StopWorking() => Working = false;
    }

    public class AIManager : MonoBehaviour, IAIManager
    {
        public struct InitParams { public DefendableGroup DefendableGroup; }
        public bool initialized;
        public DefendableGroup Group;
        public void Init(InitParams p) { if (initialized) return; Group = p.DefendableGroup; initialized = true; }
        public IDefendable RequestForOpponent(IDefendable d) => null;
    }

    public class DefendableManager : MonoBehaviour
    {
        public struct InitParams { public IEnumerable<IDefendable> Defendables; }
        public event Action<IDefendable> OnDefendableDie;
        readonly List<IDefendable> _list = new();
        public void Init(InitParams p) => _list.AddRange(p.Defendables);
        public IEnumerable<IDefendable> GetActiveDefendables(DefendableGroup g) => _list.Where(d => d.Group == g);
        public IEnumerable<IDefendable> GetAllDefendables() => _list;
    }

    public class UIManager : MonoBehaviour
    {
        public struct InitParams { public StartUpGameData StartUpGameData; public GameMode GameMode; }
        public void Init(InitParams p) { }
    }
}

public class StartUpGameData
{
    public Model.ILevel Level;
    public Game.GameMode GameMode;
    public string[,] EnemyDefendableMap;
    public string[,] PlayerDefendableMap;
    public bool ViewMapOnly;
    public Action ExitScene;
    public StartUpGameData Copy() => (StartUpGameData)MemberwiseClone();
}

public static class GameManager
{
    static StartUpGameData _data;
    public static StartUpGameData StartUpGameData => _data?.Copy();
    public static void StartOrLoadTheGame(StartUpGameData d) { _data = d?.Copy(); }
    public static int TOTAL_GAME_COUNT { get; set; }
}

public static class ResourceManager
{
    public static readonly List<Model.IDefendable> Catalogue = new();
    public static Model.IDefendable GetDefendableById(string id) => Catalogue.FirstOrDefault(d => d.id == id);
    public static void LoadCatalogues()
    {
        Catalogue.Clear();
        foreach (var f in new[] { Model.DefendableCatalogueJson.PLAYER_FILE, Model.DefendableCatalogueJson.ENEMY_FILE })
        {
            var c = Model.DefendableGroupScriptableObject.LoadContent(f);
            c.Init();
            Catalogue.AddRange(c.defendables);
        }
    }
    public static bool UnlockNextLevelIfHave(int levelNo)
    {
        if (GetLevel(levelNo + 1) == null) return false;
        PrefManager.SetLevelLocked(levelNo + 1, false);
        return true;
    }

    public static IEnumerable<Model.IDefendable> PlayerDefendables => Catalogue.Where(d => !d.id.StartsWith("e_"));
    public static IEnumerable<Model.IDefendable> EnemyDefendables => Catalogue.Where(d => d.id.StartsWith("e_"));

    sealed class DemoLevel : Model.ILevel
    {
        public int LevelNo { get; init; }
        public Model.IAbilities Abilities { get; init; }
        public bool Completed => PrefManager.IsLevelCompleted(LevelNo);
        public int RewardCoins { get; init; }
        public string[,] EnemyMap { get; init; }
        public string[,] LastLoadedMap
        {
            get
            {
                var text = PrefManager.GetString(PrefManager.LoadSaveDataKey(LevelNo), "");
                return string.IsNullOrEmpty(text) ? null : ArmyMapForms.FromJoined(text);
            }
        }
    }

    // demo levels until the level catalogue lands: growing budgets, the enemy laid out by the default rule
    public static Model.ILevel GetLevel(int levelNo)
    {
        if (levelNo < 1 || levelNo > 30) return null;
        var budget = new Model.Abilities(100 + 60 * levelNo, 10 * levelNo, Math.Min(100, 10 + 5 * levelNo));
        return new DemoLevel
        {
            LevelNo = levelNo,
            Abilities = budget,
            RewardCoins = 50 + 10 * levelNo,
            EnemyMap = Game.DefaultArmy.Build(budget, EnemyDefendables),
        };
    }
    public static int Coins { get => PrefManager.Coins; set => PrefManager.Coins = value; }
}

public class AudioManager : MonoBehaviour
{
    public static AudioManager Instance => null;
    public void OnBattleStart() { }
    public void PauseInstant() { }
    public void Resume() { }
}

public static class AnalyticManager
{
    public static void CustomEvent(string name, Dictionary<string, object> data) { }
}

public class FadePanel : MonoBehaviour
{
    public void FadeInAndOut(float inSpeed = 4f, float outSpeed = 1f, Action completed = null) { }
}

public static class SharedUIManager
{
    public static FadePanel FadePanel => null;
}

public class PointerEventData
{
    public Vector2 position;
    public Vector2 delta;
}

public enum SceneNames
{
    Privacy = -1,
    Splash = 0,
    MainMenu = 1,
    LevelSelectionMenu = 2,
    MapScene = 3,
    GameScene = 4,
    CustomModeScene = 5,
    LevelEditor = 6,
}

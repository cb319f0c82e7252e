// Temporary stand-ins for types other branches are building; each goes as soon as the real one lands.
// Only the members the battle scene calls are here.
#pragma warning disable CS0067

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

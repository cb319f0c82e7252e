// Temporary stand-ins for types other branches are building; each goes as soon as the real one lands.
// Only the members the battle scene calls are here.
#pragma warning disable CS0067

namespace Game
{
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

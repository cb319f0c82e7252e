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
    public ExitScene ExitScene;

    public StartUpGameData Copy()
    {
        var copy = (StartUpGameData)MemberwiseClone();
        copy.EnemyDefendableMap = (string[,])EnemyDefendableMap?.Clone();
        copy.PlayerDefendableMap = (string[,])PlayerDefendableMap?.Clone();
        return copy;
    }
}

public partial class GameManager
{
    static StartUpGameData _startUpGameData;

    public static StartUpGameData StartUpGameData => _startUpGameData?.Copy();

    public static void StartOrLoadTheGame(StartUpGameData data)
    {
        Time.timeScale = 1f;
        _startUpGameData = data?.Copy();
        SceneManager.LoadScene(GameSceneName, data != null && data.ViewMapOnly ? LoadSceneMode.Additive : LoadSceneMode.Single);
    }
}

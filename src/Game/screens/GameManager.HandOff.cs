public partial class GameManager
{
    static StartUpMapSelectionData _startUpMapSelectionData;
    static StartUpGameData _startUpGameData;

    /// <summary>A copy of the last record handed to the placement scene, or none.</summary>
    public static StartUpMapSelectionData StartUpMapSelectionData => _startUpMapSelectionData?.Copy();

    /// <summary>A copy of the last record handed to the battle scene, or none.</summary>
    public static StartUpGameData StartUpGameData => _startUpGameData?.Copy();

    public static void OpenMapScene(StartUpMapSelectionData data, bool additive = false)
    {
        Time.timeScale = 1f;
        _startUpMapSelectionData = data?.Copy();
        SceneManager.LoadScene(MapSceneName, additive ? LoadSceneMode.Additive : LoadSceneMode.Single);
    }

    public static void StartOrLoadTheGame(StartUpGameData data)
    {
        Time.timeScale = 1f;
        _startUpGameData = data?.Copy();
        bool viewOnly = data != null && data.ViewMapOnly;
        SceneManager.LoadScene(GameSceneName, viewOnly ? LoadSceneMode.Additive : LoadSceneMode.Single);
    }
}

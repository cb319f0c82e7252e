namespace Model;

/// <summary>Fixed names and numbers shared across the game.</summary>
public static class Constants
{
    /// <summary>Every army map is this many cells: x columns (rear to front) by y rows.</summary>
    public static readonly VecInt SIDE_MAP_SIZE = new(10, 10);

    public const string SCENE_MAIN = "MainMenu";
    public const string SCENE_SPLASH = "LoadingScene";
    public const string SCENE_LEVEL_SELECTION = "LevelSelectionMenu";
    public const string SCENE_MAP = "MapScene";
    public const string SCENE_GAME = "GameScene";

    /// <summary>Preference key of the app-start counter.</summary>
    public const string GAME_START_COUNT = "GAME_START_COUNTER";
}

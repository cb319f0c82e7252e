/// <summary>The game's scenes; a member's name is the scene's name, except the splash (see <see cref="GameManager.SceneName"/>).</summary>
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

/// <summary>A screen that is left calls its opener back through this.</summary>
public delegate void ExitScene();

/// <summary>A screen that is left hands its result (an army map) back to its opener.</summary>
public delegate void ExitScene<in T>(T result);

/// <summary>What the splash is loaded for.</summary>
public struct SplashLoadDetails
{
    public bool ForRevokeGDPR;
}

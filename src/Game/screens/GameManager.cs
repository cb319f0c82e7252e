/// <summary>
/// The static navigator: loads scenes and keeps the records one screen hands to the next. One
/// instance lives for the whole run; the first to awake claims it and survives scene changes,
/// later copies remove their object.
/// </summary>
public partial class GameManager : MonoBehaviour
{
    public const string MapSceneName = Model.Constants.SCENE_MAP;
    public const string GameSceneName = Model.Constants.SCENE_GAME;
    public const string MainMenuSceneName = Model.Constants.SCENE_MAIN;
    // the splash is always loaded by this literal, never by its member name
    public const string SplashSceneName = Model.Constants.SCENE_SPLASH;
    public const string TOTAL_GAME_COUNT_KEY = "TOTAL_GAME_COUNT";

    public static GameManager Instance { get; private set; }

    public static SplashLoadDetails SplashLoadDetails;

    /// <summary>Finished battles; the battle adds one at each end, the rating prompt reads it.</summary>
    public static int TOTAL_GAME_COUNT
    {
        get => PrefManager.GetInt(TOTAL_GAME_COUNT_KEY, 0);
        set => PrefManager.SetInt(TOTAL_GAME_COUNT_KEY, value);
    }

    protected override void Awake()
    {
        if (Instance && !ReferenceEquals(Instance, this))
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(gameObject);
    }

    public const int START_WIDTH = 1280;
    public const int START_HEIGHT = 720;

    protected override void Start()
    {
        Application.targetFrameRate = 30;
    }

    /// <summary>
    /// The window the desktop opens: 1280x720, or when the screen is smaller the largest 16:9 size
    /// that fits it (whole pixels, the width a multiple of 16 so the height is exact).
    /// </summary>
    public static (int width, int height) StartWindowSize(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return (START_WIDTH, START_HEIGHT);
        if (screenWidth >= START_WIDTH && screenHeight >= START_HEIGHT) return (START_WIDTH, START_HEIGHT);
        int unit = Math.Min(screenWidth / 16, screenHeight / 9);
        unit = Math.Max(unit, 1);
        return (unit * 16, unit * 9);
    }

    /// <summary>The text a scene is loaded by.</summary>
    public static string SceneName(SceneNames scene) =>
        scene == SceneNames.Splash ? SplashSceneName : scene.ToString();

    public static void LoadScene(SceneNames scene, bool withLoadingPanel = true)
    {
        Time.timeScale = 1f;
        if (withLoadingPanel) SceneLoader.LoadScene(SceneName(scene), LoadSceneMode.Single, false, 0f);
        else SceneManager.LoadScene(SceneName(scene), LoadSceneMode.Single);
    }

    /// <summary>Straight to the main menu; the time scale is left as it is.</summary>
    public static void LoadMenu() => SceneManager.LoadScene(MainMenuSceneName, LoadSceneMode.Single);

    /// <summary>Closes the placement scene laid over another one.</summary>
    public static void UnLoadMapScene()
    {
        Time.timeScale = 1f;
        SceneManager.UnloadSceneAsync(MapSceneName);
    }

    public static void LoadSpashForGDPR(bool forRevokeConsent = false)
    {
        SplashLoadDetails.ForRevokeGDPR = forRevokeConsent;
        SceneManager.LoadScene(SplashSceneName, LoadSceneMode.Single);
    }
}

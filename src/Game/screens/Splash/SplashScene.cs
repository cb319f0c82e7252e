/// <summary>
/// Builds the splash, "LoadingScene": the game's name, a line saying what is going on and a bar
/// that follows the shared loading panel's, so the screen reads the same whether or not the panel
/// is up. Its one script is <see cref="LoadTheScene"/>.
/// </summary>
public static class SplashScene
{
    public const string NAME = Model.Constants.SCENE_SPLASH;

    public static void Register(int buildIndex = (int)SceneNames.Splash) => SceneManager.Register(NAME, buildIndex, Build);

    static void Build(Scene scene)
    {
        StartUpServices.EnsureCreated();
        var canvas = UI.CreateCanvas("SplashCanvas");
        var root = (RectTransform)canvas.transform;
        PanelKit.Fill(PanelKit.Full("Backdrop", root), Color.Hex("#10151D"));
        PanelKit.Label(PanelKit.At("Title", root, new Vector2(0.5f, 0.4f), new Vector2(800, 70)), "Battlegrid", 48,
            UiTheme.TextColor, bold: true);
        var status = PanelKit.Label(PanelKit.At("Status", root, new Vector2(0.5f, 0.78f), new Vector2(800, 30)),
            "Getting the battlefield ready", 16, UiTheme.MutedText);
        var bar = PanelKit.At("Bar", root, new Vector2(0.5f, 0.72f), new Vector2(640, 16));
        PanelKit.Fill(bar, UiTheme.PanelBorder, 8f, raycast: false);
        var fill = PanelKit.Rect("Fill", bar, Vector2.Zero, new Vector2(0, 1));
        PanelKit.Fill(fill, UiTheme.Primary, 8f, raycast: false);

        var go = new GameObject(nameof(LoadTheScene));
        var splash = go.AddComponent<LoadTheScene>();
        var view = go.AddComponent<SplashView>();
        view.Splash = splash;
        view.Fill = fill;
        view.Status = status;
    }
}

/// <summary>Mirrors the loading panel's bar on the splash and says what the splash waits for.</summary>
public class SplashView : MonoBehaviour
{
    public LoadTheScene Splash;
    public RectTransform Fill;
    public Text Status;

    protected override void Update()
    {
        var panel = SharedUIManager.LoadingPanel;
        float v = panel ? Mathf.Clamp01(panel.CurrentProgress) : 0f;
        if (Fill) Fill.anchorMax = new Vector2(v, 1f);
        if (Status && Splash)
            Status.text = Splash.checkConsent ? "Checking advertising consent" : "Getting the battlefield ready";
    }
}

/// <summary>The scenes of the app's start: the privacy scene it opens with, then the splash, then the main menu.</summary>
public static class StartUpScenes
{
    /// <summary>The scene the app starts with.</summary>
    public const string FIRST_SCENE = PrivacyScene.NAME;

    public static void Register()
    {
        PrivacyScene.Register();
        SplashScene.Register();
    }
}

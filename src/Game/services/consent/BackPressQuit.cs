/// <summary>The double back press that quits from the privacy scene and the consent dialog.</summary>
public struct BackPressQuit
{
    /// <summary>Call in a frame in which the back key was pressed; true when it quits the app.</summary>
    public static bool Press(ref float lastTapTime, float tapSpeed)
    {
        float now = Time.time;
        bool quit = now - lastTapTime < tapSpeed;
        lastTapTime = now;
        if (quit) Application.Quit();
        return quit;
    }
}

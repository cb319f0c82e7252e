namespace Engine;

/// <summary>The running application: frame-rate target, pause and quit notices. Storage and platform facts live in the other part of this class.</summary>
public static partial class Application
{
    /// <summary>Frames per second the window aims for; 30 at start.</summary>
    public static int targetFrameRate = 30;

    public static bool isPlaying => true;
    public static bool isFocused { get; internal set; } = true;

    /// <summary>Set by <see cref="Quit"/>; the host leaves its loop when it sees it.</summary>
    public static bool quitRequested { get; internal set; }

    public static event Action quitting;

    public static void Quit()
    {
        if (quitRequested) return;
        quitRequested = true;
        quitting?.Invoke();
        Runtime.BroadcastQuit();
    }

    /// <summary>Tells every live behaviour that the app went to the background (true) or came back (false).</summary>
    public static void SetPaused(bool paused) => Runtime.BroadcastPause(paused);

    /// <summary>Whether the app is in the background, as last reported through <see cref="SetBackground"/>.</summary>
    public static bool isInBackground { get; private set; }

    /// <summary>
    /// The host's report of going to the background (the window lost focus or was minimised) or coming
    /// back. Only a change is passed on: every live behaviour hears OnApplicationFocus, then OnApplicationPause.
    /// </summary>
    public static void SetBackground(bool background)
    {
        if (background == isInBackground) return;
        isInBackground = background;
        isFocused = !background;
        Runtime.BroadcastFocus(!background);
        Runtime.BroadcastPause(background);
    }

    internal static void ResetLoop()
    {
        targetFrameRate = 30;
        quitRequested = false;
        quitting = null;
        isFocused = true;
        isInBackground = false;
    }
}

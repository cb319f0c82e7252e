namespace Engine;

/// <summary>Advances every playing source once per frame by real time.</summary>
internal static class AudioWorld
{
    internal static void Reset()
    {
        AudioSource.ResetAll();
        AudioListener.volume = 1f;
        AudioListener.pause = false;
    }

    internal static void Step(float unscaledDt)
    {
        if (AudioListener.pause) return;
        var all = AudioSource.All;
        for (int i = 0; i < all.Count; i++) all[i].Advance(unscaledDt);
    }
}

namespace Game;

/// <summary>
/// The long-lived services a battle relies on, for a battle opened straight from the command line or
/// a test rather than through the start-up scenes that normally create them.
/// </summary>
public static class BattleServices
{
    public static void EnsureResources()
    {
        if (ResourceManager.Instance) return;
        var rm = new GameObject(nameof(ResourceManager)).AddComponent<ResourceManager>();
        rm.Init();
    }

    public static void EnsureAudio()
    {
        if (AudioManager.Instance) return;
        AudioManager.CreateDefault().InitAudio();
    }

    /// <summary>The shared panels (the intro's fade among them).</summary>
    public static void EnsureSharedUI()
    {
        if (SharedUIManager.Instance) return;
        SharedUIManager.Create();
    }
}

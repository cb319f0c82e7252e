/// <summary>
/// The long-lived services of the start-up scenes: the navigator and the loader, the stores, the
/// shared panels with the consent dialog, audio, advertising, notifications and analytics. Each
/// is made once and kept across scene changes; calling again only fills in what is missing.
/// </summary>
public static class StartUpServices
{
    public static void EnsureCreated()
    {
        if (!GameManager.Instance) new GameObject(nameof(GameManager)).AddComponent<GameManager>();
        if (!SceneLoader.Instance) new GameObject(nameof(SceneLoader)).AddComponent<SceneLoader>();
        if (!DataManager.Instance) new GameObject(nameof(DataManager)).AddComponent<DataManager>();
        Game.BattleServices.EnsureResources();
        // inside a scene builder a new manager claims Instance only once the builder returns
        var shared = SharedUIManager.Instance ? SharedUIManager.Instance : SharedUIManager.Create();
        GDPRPopUp.AttachTo(shared);
        if (!AudioManager.Instance) AudioManager.CreateDefault();
        if (!AdsManager.Instance) new GameObject(nameof(AdsManager)).AddComponent<AdsManager>();
        if (!NotificationManager.Instance) new GameObject(nameof(NotificationManager)).AddComponent<NotificationManager>();
        if (!AnalyticManager.Instance) new GameObject(nameof(AnalyticManager)).AddComponent<AnalyticManager>();
    }
}

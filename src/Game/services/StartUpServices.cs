/// <summary>
/// The long-lived services of the start-up scenes: the navigator and the loader, the stores, the
/// shared panels with the consent dialog, audio, advertising, notifications and analytics. Each
/// is made once and kept across scene changes; calling again only fills in what is missing.
/// </summary>
public static class StartUpServices
{
    public static void EnsureCreated() => Game.AppServices.EnsureCreated(startMusic: false);
}

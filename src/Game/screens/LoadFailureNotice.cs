/// <summary>
/// Tells the player when the unit or level content failed to load: the shared dialog names the file
/// and the error (the log has the same line), instead of screens waiting for progress that never comes.
/// </summary>
public class LoadFailureNotice : MonoBehaviour
{
    public const string TITLE = "GAME DATA NOT LOADED";

    bool _shown;

    public static LoadFailureNotice Create()
    {
        var go = new GameObject(nameof(LoadFailureNotice));
        DontDestroyOnLoad(go);
        return go.AddComponent<LoadFailureNotice>();
    }

    protected override void Update()
    {
        if (_shown || ResourceManager.LoadError == null) return;
        var popUp = Game.AppServices.PopUp;
        // a dialog already open (a question of another screen) goes first
        if (!popUp || popUp.Showing) return;
        _shown = true;
        popUp.ShowAsInfo(TITLE, ResourceManager.LoadError);
    }
}

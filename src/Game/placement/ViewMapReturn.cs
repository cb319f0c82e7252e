namespace Map;

/// <summary>
/// While the battlefield is laid over the hidden placement screen, Escape brings the screen back:
/// the battle scene is unloaded and its exit callback run. It waits one frame after the key, so a
/// battle screen that answers the key itself (and so shows the placement screen again) goes first.
/// </summary>
public class ViewMapReturn : MonoBehaviour
{
    ExitScene _onReturn;
    Func<bool> _screenHidden;
    bool _keySeen;

    public bool Armed => _onReturn != null;

    /// <summary>Waits for Escape while <paramref name="screenHidden"/> holds; <paramref name="onReturn"/> shows the screen again.</summary>
    public void Arm(ExitScene onReturn, Func<bool> screenHidden)
    {
        _onReturn = onReturn;
        _screenHidden = screenHidden;
        _keySeen = false;
    }

    public void Disarm()
    {
        _onReturn = null;
        _keySeen = false;
    }

    protected override void Update()
    {
        if (_onReturn == null) return;
        if (_keySeen)
        {
            _keySeen = false;
            var battle = SceneManager.GetSceneByName(GameManager.GameSceneName);
            if (_screenHidden == null || !_screenHidden()) { Disarm(); return; }
            if (battle != null) SceneManager.UnloadSceneAsync(battle);
            var back = _onReturn;
            Disarm();
            back();
            return;
        }
        if (Input.GetKeyDown(KeyCode.Escape)) _keySeen = true;
    }
}

/// <summary>
/// Base of the long-lived managers: one live instance per manager type, kept across scene changes.
/// The first copy to awake claims <see cref="Instance"/>, survives scene loads, is told of every
/// finished scene load and runs <see cref="OnInit"/>; every later copy (typically the one placed in
/// each scene that needs the manager) destroys its own object while the first keeps its state.
/// Derived managers that override Awake call the base first and may check <see cref="IsDuplicate"/>.
/// </summary>
public abstract class Singleton<T> : MonoBehaviour where T : Singleton<T>
{
    public static T Instance { get; private set; }

    public bool IsInitilized { get; protected set; }

    /// <summary>True on a later copy that is on its way out; its own set-up should stop.</summary>
    protected bool IsDuplicate { get; private set; }

    protected override void Awake()
    {
        if (!Instance)
        {
            Instance = (T)this;
            DontDestroyOnLoad(gameObject);
            SceneManager.sceneLoaded += HandleSceneLoaded;
            if (!IsInitilized) OnInit();
        }
        else if (!ReferenceEquals(Instance, this))
        {
            IsDuplicate = true;
            Destroy(gameObject);
        }
    }

    void HandleSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        // a destroyed instance stays subscribed; only a live one hears about loads
        if (this) OnLevelFinishedLoading(scene, mode);
    }

    /// <summary>One-time set-up of the live instance; overrides call the base.</summary>
    protected virtual void OnInit() => IsInitilized = true;

    /// <summary>Called on the live instance after every scene load.</summary>
    protected virtual void OnLevelFinishedLoading(Scene scene, LoadSceneMode loadMode) { }
}

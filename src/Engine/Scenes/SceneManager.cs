/*
 * Queues requests to load and unload scenes, then carries them out in one place. The load and
 * unload methods resolve their target at once but only add an operation to _pending, so the set of
 * loaded scenes is unchanged when they return. ProcessPending works through that queue, calls Load
 * or Unload, and completes each operation afterwards. Both keep _loaded and _active in step and
 * raise the static events.
 */
namespace Engine;

/// <summary>
/// Scenes are registered builders: a name, a build index and the code that creates the scene's
/// objects with their editor-set values. Loads and unloads take effect at the end of the frame;
/// the components a builder creates awake only after the builder has returned, then
/// <see cref="sceneLoaded"/> is raised.
/// </summary>
public static class SceneManager
{
    sealed class Entry { public string name; public int buildIndex; public Action<Scene> build; }

    static readonly List<Entry> _registry = new();
    internal static readonly List<Scene> _loaded = new();
    internal static readonly List<AsyncOperation> _pending = new();
    static Scene _active;

    public static event Action<Scene, LoadSceneMode> sceneLoaded;
    public static event Action<Scene> sceneUnloaded;
    public static event Action<Scene, Scene> activeSceneChanged;

    /// <summary>
    /// Registering a name again replaces its entry and moves it to the end. Build indexes aren't
    /// checked for duplicates: a lookup by index takes the earliest entry still in the list.
    /// </summary>
    public static void Register(string name, int buildIndex, Action<Scene> build)
    {
        _registry.RemoveAll(e => e.name == name);
        _registry.Add(new Entry { name = name, buildIndex = buildIndex, build = build });
    }

    public static int sceneCountInBuildSettings => _registry.Count;
    public static int sceneCount => _loaded.Count;
    public static Scene GetSceneAt(int i) => _loaded[i];
    public static Scene GetSceneByName(string name) => _loaded.Find(s => s.name == name);
    public static bool IsRegistered(string name) => _registry.Exists(e => e.name == name);

    public static Scene GetActiveScene() => _active ?? Runtime.DefaultScene;

    public static bool SetActiveScene(Scene s)
    {
        if (s == null || !s.isLoaded || s.isTemplate) return false;
        var old = _active;
        _active = s;
        activeSceneChanged?.Invoke(old, s);
        return true;
    }

    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => Queue(Find(name), mode);
    public static void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => Queue(Find(buildIndex), mode);

    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => QueueAsync(Find(name), mode);
    public static AsyncOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => QueueAsync(Find(buildIndex), mode);

    public static AsyncOperation UnloadSceneAsync(string name) => UnloadSceneAsync(GetSceneByName(name));

    /// <summary>
    /// Returns null, with nothing queued, for a scene that is null or no longer loaded; this also
    /// covers a name that matches no loaded scene.
    /// </summary>
    public static AsyncOperation UnloadSceneAsync(Scene scene)
    {
        if (scene == null || !scene.isLoaded) return null;
        var op = new AsyncOperation { isUnload = true, unloadTarget = scene, sceneName = scene.name };
        _pending.Add(op);
        return op;
    }

    /// <summary>
    /// Throws while the request is being made, so an unknown scene fails in the caller and not
    /// later in ProcessPending.
    /// </summary>
    static Entry Find(string name) => _registry.Find(e => e.name == name)
        ?? throw new ArgumentException($"Scene '{name}' couldn't be loaded because it has not been registered.");

    static Entry Find(int index) => _registry.Find(e => e.buildIndex == index)
        ?? throw new ArgumentException($"Scene with build index {index} couldn't be loaded because it has not been registered.");

    static void Queue(Entry e, LoadSceneMode mode)
    {
        // Starting at 0.9 skips the climb, so the next ProcessPending can activate the scene.
        var op = new AsyncOperation { sceneName = e.name, buildIndex = e.buildIndex, mode = mode, progress = 0.9f };
        _pending.Add(op);
    }

    static AsyncOperation QueueAsync(Entry e, LoadSceneMode mode)
    {
        var op = new AsyncOperation { sceneName = e.name, buildIndex = e.buildIndex, mode = mode, progress = 0f };
        _pending.Add(op);
        return op;
    }

    /// <summary>End of frame: advance background loads, switch in scenes whose activation is allowed, unload.</summary>
    internal static void ProcessPending()
    {
        if (_pending.Count == 0) return;
        // Works on a copy because operations leave _pending inside the loop and event handlers may
        // queue more; those wait for the next call.
        var ops = _pending.ToArray();
        foreach (var op in ops)
        {
            if (op.isUnload)
            {
                _pending.Remove(op);
                Unload(op.unloadTarget);
                op.Complete();
                continue;
            }
            if (op.progress < 0.9f)
            {
                // From 0 the steps are 0.3, 0.6, 0.9, so a background load activates on the fourth
                // pass at the earliest. The Min makes the last step exactly 0.9f, which ends the
                // climb.
                op.progress = MathF.Min(0.9f, op.progress + 0.3f);
                continue;
            }
            // A held load stays queued without blocking the operations behind it.
            if (!op.allowSceneActivation) continue;
            _pending.Remove(op);
            // Looked up again by name, so a builder registered since the request is the one that
            // runs.
            var scene = Load(_registry.Find(e => e.name == op.sceneName), op.mode);
            op.Complete();
        }
    }

    static Scene Load(Entry e, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (var s in _loaded.ToArray()) Unload(s);
            Runtime.DestroyDefaultSceneObjects();
        }
        var scene = new Scene(e.name, e.buildIndex) { isLoaded = true };
        _loaded.Add(scene);
        // Done before the build, so the new scene is already active while its builder runs. An
        // additive load leaves an existing active scene in place.
        if (mode == LoadSceneMode.Single || _active == null) SetActiveScene(scene);
        Runtime.BuildScene(scene, e.build);
        sceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    static void Unload(Scene s)
    {
        // A second queued unload of the same scene ends here, without another sceneUnloaded, and
        // its operation still completes.
        if (!s.isLoaded) return;
        foreach (var root in s.GetRootGameObjects()) Runtime.DestroyNow(root);
        s.isLoaded = false;
        _loaded.Remove(s);
        // The longest-loaded remaining scene takes over without activeSceneChanged being raised;
        // with none left, GetActiveScene falls back to the default scene.
        if (_active == s) _active = _loaded.Count > 0 ? _loaded[0] : null;
        sceneUnloaded?.Invoke(s);
    }

    /// <summary>
    /// Only forgets state: no objects are destroyed, no events raised and pending operations aren't
    /// completed. Subscribers are dropped too and must subscribe again.
    /// </summary>
    internal static void Reset(bool keepRegistry)
    {
        if (!keepRegistry) _registry.Clear();
        _loaded.Clear();
        _pending.Clear();
        _active = null;
        sceneLoaded = null;
        sceneUnloaded = null;
        activeSceneChanged = null;
    }
}

/// <summary>
/// The house networks' presence in the running game: one object kept across scenes that runs
/// their delayed answers (load latency) on the main thread, the first network's main-thread queue,
/// passes the app's background and foreground notices on, and owns the window in which the
/// advertisements are drawn. Created on first use; gone with an engine reset.
/// </summary>
public sealed class HouseAdRuntime : MonoBehaviour
{
    struct Pending
    {
        public float due;
        public Action action;
    }

    static HouseAdRuntime _instance;
    readonly List<Pending> _pending = new();
    // reused each frame while loads wait, so waiting allocates nothing
    readonly List<Action> _due = new();
    readonly List<Action> _queue = new();
    HouseAdView _view;

    static HouseAdRuntime() => Application.engineReset += () => _instance = null;

    public static HouseAdRuntime Instance
    {
        get
        {
            if (_instance) return _instance;
            var go = new GameObject("HouseAdRuntime");
            DontDestroyOnLoad(go);
            _instance = go.AddComponent<HouseAdRuntime>();
            return _instance;
        }
    }

    /// <summary>The house banner is drawn now (false while the networks have not been used).</summary>
    public static bool BannerOnScreen => _instance && _instance._view && _instance._view.IsBannerVisible;

    /// <summary>The window the advertisements are drawn in, built on first use.</summary>
    public HouseAdView View => _view ? _view : _view = HouseAdView.Create(transform);

    /// <summary>Runs <paramref name="action"/> on the main thread after <paramref name="seconds"/> of real time (0: next update).</summary>
    public static void After(float seconds, Action action)
    {
        var rt = Instance;
        rt._pending.Add(new Pending { due = Time.unscaledTime + Math.Max(0f, seconds), action = action });
    }

    /// <summary>Runs <paramref name="action"/> in the next update.</summary>
    public static void Enqueue(Action action) => Instance._queue.Add(action);

    protected override void Update()
    {
        if (_queue.Count > 0)
        {
            var run = _queue.ToArray();
            _queue.Clear();
            foreach (var a in run) Run(a);
        }
        if (_pending.Count == 0) return;
        // answers that schedule further answers wait for the next frame, so a network that keeps
        // failing and retrying at once still lets the frame end
        float now = Time.unscaledTime;
        for (int i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].due > now) continue;
            _due.Add(_pending[i].action);
            _pending.RemoveAt(i--);
        }
        foreach (var a in _due) Run(a);
        _due.Clear();
    }

    // a fault in one advertising callback is logged; the game and the other callbacks go on
    static void Run(Action a)
    {
        try { a(); }
        catch (Exception e) { Debug.LogError("Advertising callback failed: " + e); }
    }

    protected override void OnApplicationPause(bool paused) =>
        FirstAdNetwork.RaiseAppState(paused ? FirstAdNetwork.AppState.Background : FirstAdNetwork.AppState.Foreground);
}

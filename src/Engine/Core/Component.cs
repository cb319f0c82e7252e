namespace Engine;

/// <summary>
/// A part of a game object. Lifecycle, in order: Awake (when the object first becomes active),
/// OnEnable (each time it becomes enabled and active), Start (once, before its first FixedUpdate or
/// Update, after every Awake of the objects created with it), then Update / FixedUpdate / LateUpdate
/// while enabled and active, OnDisable (each time it stops being enabled and active) and OnDestroy
/// (at the end of the frame in which it or its object was destroyed). LateFixedUpdate closes every
/// fixed step, after all FixedUpdates, the physics and the navigation of that step, before the
/// animators that run on the physics clock: work that must follow the step's moves goes there. Components of a scene being
/// built or of a template being instantiated only awake after all their editor-set values are in place.
/// </summary>
public abstract class Component : EngineObject
{
    GameObject _gameObject;
    internal bool _awoken, _started, _enabledCalled, _startQueued;
    // in the list of components whose Awake and OnEnable wait for the end of a build scope
    internal bool _wakeHeldBack;
    // which per-step calls this component's type overrides, and its place in each of their lists (-1: none)
    internal int _passMask;
    internal PassSlots _passSlots = PassSlots.None;

    [SerializeField] internal bool _enabled = true;

    /// <summary>Set once any component that draws in the immediate-mode pass has been made; until then the pass has nothing to look for.</summary>
    internal static bool _immediateGuiMade;

    /// <summary>Every such component made, in order (destroyed ones are dropped by the pass), so the pass need not walk the scene.</summary>
    internal static readonly List<Component> _immediateGuis = new();

    protected Component()
    {
        if (this is IImmediateGui) { _immediateGuiMade = true; _immediateGuis.Add(this); }
    }

    public GameObject gameObject { get => _gameObject; internal set => _gameObject = value; }
    public Transform transform => _gameObject?.transform;
    public string tag { get => _gameObject.tag; set => _gameObject.tag = value; }

    /// <summary>Components without an on/off switch (transforms) always report true.</summary>
    internal bool EnabledFlag => _enabled;

    internal bool IsLive => !_destroyed && _enabled && _gameObject != null && _gameObject.activeInHierarchy;

    protected void SetEnabled(bool value)
    {
        if (_enabled == value) return;
        _enabled = value;
        Runtime.RefreshEnabled(this);
    }

    public T GetComponent<T>() where T : class => _gameObject.GetComponent<T>();
    public Component GetComponent(Type t) => _gameObject.GetComponent(t);
    public bool TryGetComponent<T>(out T c) where T : class => _gameObject.TryGetComponent(out c);
    public T[] GetComponents<T>() where T : class => _gameObject.GetComponents<T>();
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentsInChildren<T>(includeInactive);
    public T GetComponentInParent<T>() where T : class => _gameObject.GetComponentInParent<T>();

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateFixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    /// <summary>The app went to the background (true: the window lost focus or was minimised) or came back (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }
    /// <summary>The window gained (true) or lost (false) the input focus; comes with the matching pause notice.</summary>
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Called on a fresh copy after Instantiate copied the editor-set fields, before Awake.</summary>
    protected internal virtual void OnCloned(Component original) { }
}

[System.Runtime.CompilerServices.InlineArray(4)]
internal struct PassSlots
{
    int _first;

    internal static PassSlots None
    {
        get
        {
            var s = new PassSlots();
            ((Span<int>)s).Fill(-1);
            return s;
        }
    }
}

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    public bool enabled { get => _enabled; set => SetEnabled(value); }
    public bool isActiveAndEnabled => IsLive;
}

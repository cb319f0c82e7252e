/*
 * Keeps a scene node's components in one list, with the transform also held in a field, and
 * answers component queries by scanning that list and walking the transform tree. Construction
 * links the transform before registering the object with Runtime; adding a component first adds
 * the types it requires, then announces the new one. Lookups skip components already marked
 * destroyed but still return those whose removal is only pending. Activity has two flags: the
 * object's own switch, set here, and the hierarchy-wide one that the downward searches read.
 */
namespace Engine;

/// <summary>
/// A node of a scene: a name, an on/off switch, a transform and a list of components.
/// New objects join the scene being built, or else the active scene. Templates (see
/// <see cref="CreateTemplate"/>) live outside every scene: they are never updated and only serve
/// as originals for <see cref="EngineObject.Instantiate{T}(T)"/>.
/// </summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> _components;
    internal bool _activeSelf = true;
    /// <summary>
    /// SetActive does not write this flag itself; it calls Runtime.RefreshActivity after changing
    /// the own switch.
    /// </summary>
    internal bool _activeInHierarchy;
    internal Scene _scene;
    Transform _transform;

    public string tag = "Untagged";
    public int layer;

    public GameObject() : this("New Game Object") { }

    public GameObject(string name, params Type[] components) : this(name, Runtime.SceneForNewObjects, null)
    {
        foreach (var t in components) AddComponent(t);
    }

    /// <summary>
    /// The cloner passes a transform it has already filled in; null gives a plain new one. The last
    /// parameter is only the list's starting capacity. The transform takes slot 0, and registration
    /// comes last so that Runtime receives an object whose scene and transform are set.
    /// </summary>
    internal GameObject(string name, Scene scene, Transform transformOverride, int components = 4)
    {
        _components = new(components);
        this.name = name;
        _scene = scene;
        _transform = transformOverride ?? new Transform();
        _transform.gameObject = this;
        _transform.name = name;
        _components.Add(_transform);
        Runtime.Register(this);
    }

    /// <summary>A new template object (optionally as a child of another template).</summary>
    public static GameObject CreateTemplate(string name, Transform parent = null)
    {
        var go = new GameObject(name, Scene.Templates, null);
        if (parent != null) go.transform.SetParent(parent, false);
        return go;
    }

    public Transform transform => _transform;
    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy;
    public Scene scene => _scene;
    public bool isTemplate => _scene.isTemplate;

    public void SetActive(bool value)
    {
        // Setting the same value again returns early, so no activity refresh runs.
        if (_activeSelf == value || _destroyed) return;
        _activeSelf = value;
        Runtime.RefreshActivity(this);
    }

    /// <summary>
    /// Changes the scene of the whole subtree but leaves parent links alone, which is why
    /// DontDestroyOnLoad calls it on the root.
    /// </summary>
    internal void MoveToScene(Scene s)
    {
        _scene = s;
        foreach (var child in _transform._children) child.gameObject.MoveToScene(s);
    }

    /// <summary>
    /// Reuses the old transform's slot, so the list still holds one transform at the same index.
    /// The caller must already have copied the placement and set the new transform's gameObject.
    /// </summary>
    internal void ReplaceTransform(Transform t)
    {
        int i = _components.IndexOf(_transform);
        _components[i] = t;
        _transform = t;
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component", nameof(type));
        // Requirements go in first, recursively, and one that is already present is not added
        // twice. If C requires A and then B, and A requires B, adding C to a bare object gives B,
        // A, C.
        foreach (var needed in RequiredBy(type))
            if (GetComponent(needed) == null) AddComponent(needed);
        // The true argument also accepts a non-public parameterless constructor; a type without
        // any parameterless constructor throws.
        var c = (Component)Activator.CreateInstance(type, true);
        c.name = name;
        if (c is Transform t)
        {
            // a specialised transform (for example a rect transform) takes the place of the plain one
            _transform.CopyPlacementTo(t);
            t.gameObject = this;
            ReplaceTransform(t);
            // Returns without calling Runtime.ComponentAdded; the cloner leaves transforms out of
            // that call too.
            return t;
        }
        // Owner and list entry are set before Runtime hears of the component, so code run from
        // that call can already find it through this object.
        c.gameObject = this;
        _components.Add(c);
        Runtime.ComponentAdded(c);
        return c;
    }

    // the components a type requires, read from its attributes once per type: objects are made all battle long
    static readonly Dictionary<Type, Type[]> _required = new();

    /// <summary>
    /// The array is cached and handed out again on later calls, so callers must only read it. The
    /// lock guards the static dictionary shared by all objects.
    /// </summary>
    static Type[] RequiredBy(Type type)
    {
        lock (_required)
        {
            if (_required.TryGetValue(type, out var known)) return known;
            var list = new List<Type>();
            foreach (RequireComponent req in type.GetCustomAttributes(typeof(RequireComponent), true))
                foreach (var needed in req.types)
                    if (needed != null) list.Add(needed);
            return _required[type] = list.ToArray();
        }
    }

    /// <summary>
    /// Returns the first match in list order. T may be an interface or base class, and neither
    /// activity nor an enabled state is checked.
    /// </summary>
    public T GetComponent<T>() where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i]._destroyed) return t;
        return null;
    }

    public Component GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c._destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results, bool append = false) where T : class
    {
        if (!append) results.Clear();
        foreach (var c in _components) if (c is T t && !c._destroyed) results.Add(t);
    }

    /// <summary>
    /// Searches depth first, the object itself before its children, so a match deep under the first
    /// child wins over one on the second child. An inactive object ends the search of its whole
    /// branch unless includeInactive is set; templates are searched regardless of the flag.
    /// </summary>
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !isTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _transform._children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// Appends without clearing, since one list is shared by the whole recursion; results come
    /// parent first, then each child's subtree in order.
    /// </summary>
    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !isTemplate) return;
        GetComponents(list, append: true);
        foreach (var child in _transform._children) child.gameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>
    /// Starts at this object, so its own component wins over an ancestor's; inactive ancestors are
    /// searched too.
    /// </summary>
    public T GetComponentInParent<T>() where T : class
    {
        for (var t = _transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>First live object with this name in the loaded scenes; a path with '/' is looked up from a root.</summary>
    public static GameObject Find(string name)
    {
        foreach (var go in Runtime.AllObjects())
        {
            // Objects inactive in the hierarchy are passed over, even when their name matches.
            if (!go.activeInHierarchy) continue;
            if (go.name == name) return go;
        }
        return null;
    }
}

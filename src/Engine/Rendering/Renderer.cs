namespace Engine;

/// <summary>
/// Something the backend draws. Live renderers (enabled, on an active object) are kept in
/// <see cref="Live"/> so the drawing pass never walks the whole scene.
/// </summary>
public abstract class Renderer : Component
{
    static readonly List<Renderer> _live = new();
    internal int _liveIndex = -1;

    public bool enabled { get => _enabled; set => SetEnabled(value); }
    public bool isVisible => _liveIndex >= 0;

    /// <summary>Renderers currently drawn; the backend iterates this list.</summary>
    public static IReadOnlyList<Renderer> Live => _live;

    public Material sharedMaterial;

    /// <summary>A per-renderer copy of the shared material, made on first use (changing it affects only this renderer).</summary>
    public Material material
    {
        get
        {
            if (!_ownsMaterial) { sharedMaterial = sharedMaterial == null ? new Material() : new Material(sharedMaterial); _ownsMaterial = true; }
            return sharedMaterial;
        }
        set { sharedMaterial = value; _ownsMaterial = true; }
    }

    bool _ownsMaterial;

    /// <summary>Radius of the soft disc shadow drawn under the renderer on the ground; 0 for none.</summary>
    public float shadowRadius;

    protected internal override void OnEnable() => AddLive();
    protected internal override void OnDisable() => RemoveLive();

    void AddLive()
    {
        if (_liveIndex >= 0) return;
        _liveIndex = _live.Count;
        _live.Add(this);
    }

    void RemoveLive()
    {
        if (_liveIndex < 0) return;
        int last = _live.Count - 1;
        var moved = _live[last];
        _live[_liveIndex] = moved;
        moved._liveIndex = _liveIndex;
        _live.RemoveAt(last);
        _liveIndex = -1;
    }

    protected internal override void OnCloned(Component original)
    {
        // a copy shares the original's material until it asks for its own
        _ownsMaterial = false;
    }

    internal static void ResetLive()
    {
        foreach (var r in _live) r._liveIndex = -1;
        _live.Clear();
    }
}

/// <summary>Draws a mesh with the object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh mesh;

    /// <summary>
    /// The model this renderer is a part of, when the model has a whole stand-in for the distance:
    /// while the model is small on screen only the renderers with a <see cref="farWhole"/> are drawn,
    /// each as that mesh.
    /// </summary>
    public FarModel farModel;

    /// <summary>The whole model in one coarse mesh, in this renderer's space; drawn instead of <see cref="mesh"/> while <see cref="farModel"/> is far.</summary>
    public Mesh farWhole;
}

/// <summary>
/// Marks a model made of several renderers that switches, as one, to a whole stand-in when it is
/// only a few pixels across (the backend decides once per frame per model).
/// </summary>
public sealed class FarModel : Component
{
    /// <summary>Radius of the whole model around its renderers' origin.</summary>
    public float radius = 1f;

    // the backend's decision for the frame it was made in: hidden, far, or drawn in full; and where the model was
    internal int _frame = -1;
    internal bool _far;
    internal byte _state;
    internal float _size;
    internal System.Numerics.Matrix4x4 _world;
}

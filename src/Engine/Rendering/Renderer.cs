namespace Engine;

/// <summary>
/// Something the backend draws. Live renderers (enabled, on an active object) are kept in
/// <see cref="Live"/> so the drawing pass never walks the whole scene; besides, each is kept either
/// with the <see cref="FarModel"/> it is a part of or among the loose ones, so a pass can decide a
/// whole model without visiting its parts.
/// </summary>
public abstract class Renderer : Component
{
    static readonly List<Renderer> _live = new();
    static readonly List<Renderer> _loose = new();
    internal int _liveIndex = -1;
    int _groupIndex = -1;   // in the loose list, or in _liveGroup's members
    FarModel _liveGroup;

    public bool enabled { get => _enabled; set => SetEnabled(value); }
    public bool isVisible => _liveIndex >= 0;

    /// <summary>Renderers currently drawn; the backend iterates this list.</summary>
    public static IReadOnlyList<Renderer> Live => _live;

    /// <summary>The live renderers that are no part of a far model (those are in <see cref="FarModel.Live"/>).</summary>
    public static IReadOnlyList<Renderer> LiveLoose => _loose;

    /// <summary>The model this renderer is a part of, if any.</summary>
    internal virtual FarModel Group => null;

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

    /// <summary>
    /// Asked to set the object's pose each frame the backend is about to draw it, before its transform is
    /// read: for a look nothing else reads (a projectile's facing), so a run without a window never works
    /// it out. Belongs to this renderer alone; a copy of the object starts without one.
    /// </summary>
    public IPoseForDrawing poseForDrawing { get => _pose; set => _pose = value; }

    IPoseForDrawing _pose;

    /// <summary>Lets the pose, if any, set the object up; the backend calls this before it reads the transform to draw.</summary>
    public void PoseForDrawing() => _pose?.PoseForDrawing();

    /// <summary>
    /// Takes the item at <paramref name="at"/> out of an unordered list by moving the last one into its
    /// place; returns the moved one, whose kept index the caller sets to <paramref name="at"/>.
    /// </summary>
    internal static T SwapRemove<T>(List<T> list, int at)
    {
        int last = list.Count - 1;
        var moved = list[last];
        list[at] = moved;
        list.RemoveAt(last);
        return moved;
    }

    protected internal override void OnEnable() => AddLive();
    protected internal override void OnDisable() => RemoveLive();

    void AddLive()
    {
        if (_liveIndex >= 0) return;
        _liveIndex = _live.Count;
        _live.Add(this);
        JoinGroup();
    }

    void RemoveLive()
    {
        if (_liveIndex < 0) return;
        SwapRemove(_live, _liveIndex)._liveIndex = _liveIndex;
        _liveIndex = -1;
        LeaveGroup();
    }

    void JoinGroup()
    {
        var group = Group;
        var list = group != null ? group._members : _loose;
        _groupIndex = list.Count;
        list.Add(this);
        _liveGroup = group;
        if (group != null) group.MembersChanged();
    }

    void LeaveGroup()
    {
        if (_groupIndex < 0) return;
        var group = _liveGroup;
        var list = group != null ? group._members : _loose;
        SwapRemove(list, _groupIndex)._groupIndex = _groupIndex;
        _groupIndex = -1;
        _liveGroup = null;
        if (group != null) group.MembersChanged();
    }

    /// <summary>Files a live renderer again after it joined or left a model.</summary>
    internal void Regroup()
    {
        if (_liveIndex < 0) return;
        LeaveGroup();
        JoinGroup();
    }

    protected internal override void OnCloned(Component original)
    {
        // a copy shares the original's material until it asks for its own
        _ownsMaterial = false;
    }

    internal static void ResetLive()
    {
        foreach (var r in _live) { r._liveIndex = -1; r._groupIndex = -1; r._liveGroup = null; }
        _live.Clear();
        _loose.Clear();
        FarModel.ResetLive();
    }
}

/// <summary>Sets an object's pose just before it is drawn; see <see cref="Renderer.poseForDrawing"/>.</summary>
public interface IPoseForDrawing
{
    void PoseForDrawing();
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
    public FarModel farModel
    {
        get => _farModel;
        set
        {
            if (ReferenceEquals(_farModel, value)) return;
            _farModel = value;
            Regroup();
        }
    }

    [SerializeField] FarModel _farModel;

    internal override FarModel Group => _farModel;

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

    static readonly List<FarModel> _live = new();
    internal readonly List<Renderer> _members = new();
    int _liveIndex = -1;

    /// <summary>Models with at least one live renderer.</summary>
    public static IReadOnlyList<FarModel> Live => _live;

    /// <summary>This model's live renderers.</summary>
    public IReadOnlyList<Renderer> LiveParts => _members;

    // what a far model draws, kept from its parts so a pass need not visit them: the renderer with the
    // whole stand-in that is on, and the one casting the shadow (looked at again when the parts change)
    internal MeshRenderer _standIn;
    internal Renderer _shadowCaster;
    internal int _partsVersion;

    internal void MembersChanged()
    {
        _partsVersion++;
        if (_members.Count > 0 && _liveIndex < 0) { _liveIndex = _live.Count; _live.Add(this); }
        else if (_members.Count == 0 && _liveIndex >= 0)
        {
            Renderer.SwapRemove(_live, _liveIndex)._liveIndex = _liveIndex;
            _liveIndex = -1;
        }
        FindParts();
    }

    /// <summary>Looks again for the stand-in and the shadow among the live parts.</summary>
    internal void FindParts()
    {
        _standIn = null;
        _shadowCaster = null;
        foreach (var r in _members)
        {
            if (_standIn == null && r is MeshRenderer { farWhole: not null } m) _standIn = m;
            if (_shadowCaster == null && r.shadowRadius > 0f) _shadowCaster = r;
        }
    }

    internal static void ResetLive()
    {
        foreach (var m in _live) { m._members.Clear(); m._liveIndex = -1; m._standIn = null; m._shadowCaster = null; }
        _live.Clear();
    }
}

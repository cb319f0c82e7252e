using System.Numerics;

namespace Engine;

/// <summary>
/// A shape on a game object that physics queries can find. A collider joins the queries when it is
/// enabled on an active object (OnEnable) and leaves them when disabled, deactivated or destroyed.
/// Its world shape follows the transform (position, rotation, lossy scale) and is cached until the
/// transform or one of its parents changes.
/// </summary>
public abstract class Collider : Component
{
    [SerializeField] internal bool _isTrigger;
    [SerializeField] internal Vector3 _center;

    // bookkeeping of the world's registry and grid
    internal int _slot = -1;         // place in the world's list; slot order is enabling order
    internal bool _registered;
    internal int _poseStamp = -1;    // newest transform stamp along the parent chain at the last refresh
    internal bool _shapeDirty = true;
    internal bool _binned, _oversized;
    internal int _cx0, _cz0, _cell = -1; // the grid cell it is filed in, by number and by the table's index
    internal int _entry = -1;            // where its copy was last seen in that cell's run

    // cached world shape
    internal Vector3 _worldCenter;
    internal Quaternion _worldRotation = Quaternion.Identity;
    internal Vector3 _worldScale = Vector3.One;
    internal Vector3 _aabbMin, _aabbMax;

    public bool enabled { get => _enabled; set => SetEnabled(value); }

    /// <summary>
    /// Whatever the game keeps with this collider, so a query hit leads straight to its owner without a
    /// table lookup. The engine never reads it, and copies made by Instantiate start without it.
    /// </summary>
    public object ownerTag { get; set; }

    [SerializeField] internal int _queryGroup;

    /// <summary>
    /// Which of 32 query groups the collider is in (0 unless set): a sphere query can hand out the
    /// colliders of chosen groups before all the others (<see cref="Physics.OverlapSphereGroupsFirst"/>).
    /// The grid keeps the group with its own copy of the collider's box, so a query sorts by group
    /// without touching the collider; unlike an object's layer, a change reaches the grid at once.
    /// </summary>
    public int queryGroup
    {
        get => _queryGroup;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "Query groups are 0 to 31");
            if (value == _queryGroup) return;
            _queryGroup = value;
            if (_registered) PhysicsWorld.Regroup(this);
        }
    }

    public bool isTrigger { get => _isTrigger; set => _isTrigger = value; }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 center { get => _center; set { _center = value; MarkShapeDirty(); } }

    /// <summary>The body this collider moves with: the nearest one on its object or a parent.</summary>
    public Rigidbody attachedRigidbody => gameObject == null ? null : GetComponentInParent<Rigidbody>();

    /// <summary>World-space axis-aligned box around the shape.</summary>
    public Bounds bounds
    {
        get
        {
            Refresh();
            return new Bounds((_aabbMin + _aabbMax) * 0.5f, _aabbMax - _aabbMin);
        }
    }

    /// <summary>The point of the shape (surface or inside) nearest to <paramref name="position"/>; the position itself when it is inside.</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        Refresh();
        return ClosestPointWorld(position);
    }

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        Refresh();
        hit = default;
        if (!RaycastWorld(ray.origin, ray.direction, out float d, out var n) || d > maxDistance) return false;
        hit = new RaycastHit(this, ray.origin + ray.direction * d, n, d);
        return true;
    }

    protected void MarkShapeDirty()
    {
        _shapeDirty = true;
        if (_registered) PhysicsWorld.MarkDirty();
    }

    /// <summary>Brings the cached world shape up to date; true when it changed.</summary>
    internal bool Refresh()
    {
        var t = transform;
        if (t == null) return false;
        // newest stamp along the chain; compared by difference so it survives the counter wrapping
        int stamp = t._version;
        for (var p = t._parent; p != null; p = p._parent)
            if (p._version - stamp > 0) stamp = p._version;
        if (stamp == _poseStamp && !_shapeDirty) return false;
        _poseStamp = stamp;
        bool reshaped = _shapeDirty;
        _shapeDirty = false;
        var parent = t._parent;
        if (parent == null || (parent._isIdentity && parent._parent == null))
        {
            // the world placement is the transform's own: the arithmetic of TransformPoint, rotation and
            // lossyScale for such a transform, step for step, with the rotated parts kept from the last
            // refresh while the rotation and scale they came from stay the same to the bit (a unit that
            // only walks pays for the shift alone)
            var rotation = t._localRotation;
            var localScale = t._localScale;
            var scale = parent == null ? localScale : parent._localScale * localScale;
            bool turned = reshaped || !_turnKept || !Quat.SameBits(rotation, _worldRotation) || !Vec.SameBits(scale, _worldScale)
                || !Vec.SameBits(localScale, _keptLocalScale);
            if (turned)
            {
                _keptOffset = Vector3.Transform(localScale * _center, rotation);
                _keptLocalScale = localScale;
            }
            _worldCenter = t._isIdentity ? _center : t._localPosition + _keptOffset;
            _worldRotation = rotation;
            _worldScale = scale;
            _turnKept = true;
            if (turned) ComputeWorldShape();
            else
            {
                ShiftWorldShape();
                if (_registered) PhysicsWorld.Rebin(this, kept: false);
                return true;
            }
        }
        else
        {
            _turnKept = false;
            _worldCenter = t.TransformPoint(_center);
            _worldRotation = t.rotation;
            _worldScale = t.lossyScale;
            ComputeWorldShape();
        }
        if (_registered) PhysicsWorld.Rebin(this);
        return true;
    }

    // what the last refresh built from the rotation and scale alone: the centre's offset from the
    // transform's position, and the local scale it came from
    internal bool _turnKept;
    internal Vector3 _keptOffset, _keptLocalScale;

    /// <summary>
    /// The world shape after a change of the centre alone, the rotation and scale the same to the bit as at
    /// the last <see cref="ComputeWorldShape"/>: the same numbers that would give, with what depends on the
    /// rotation kept from it.
    /// </summary>
    internal virtual void ShiftWorldShape() => ComputeWorldShape();

    /// <summary>Derives the world shape and its box from the cached centre, rotation and scale.</summary>
    internal abstract void ComputeWorldShape();

    /// <summary>
    /// The world shape as the grid copies it: a sphere (centre twice) or a capsule's segment with its
    /// radius, which the grid tests itself; any other shape answers 0 and is asked through <see cref="Overlaps"/>.
    /// </summary>
    internal virtual int GridShape(out Vector3 a, out Vector3 b, out float radius)
    {
        a = b = default;
        radius = 0f;
        return PhysicsWorld.Generic;
    }

    internal abstract Vector3 ClosestPointWorld(Vector3 p);

    /// <summary>Entry distance of a ray (unit direction) starting outside the shape.</summary>
    internal abstract bool RaycastWorld(Vector3 origin, Vector3 dir, out float distance, out Vector3 normal);

    internal bool Overlaps(Vector3 c, float r2) => Vector3.DistanceSquared(ClosestPointWorld(c), c) <= r2;

    protected internal override void OnEnable() => PhysicsWorld.Register(this);
    protected internal override void OnDisable() => PhysicsWorld.Unregister(this);

    protected internal override void OnCloned(Component original)
    {
        _poseStamp = -1;
        _shapeDirty = true;
        _turnKept = false;
    }

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>Entry distance of a ray into a sphere; false when it misses, points away or starts inside.</summary>
    internal static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        t = 0f;
        var m = o - c;
        float b = Vector3.Dot(m, d);
        float cc = m.LengthSquared() - r * r;
        if (cc <= 0f) return false;
        if (b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        return t >= 0f;
    }
}

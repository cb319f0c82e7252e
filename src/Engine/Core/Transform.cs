using System.Collections;
using System.Numerics;

namespace Engine;

public enum Space { World = 0, Self = 1 }

/// <summary>
/// Placement of a game object: local position, rotation and scale relative to its parent.
/// Conventions: y up, left-handed, forward = +z, right = +x; Euler angles in degrees, Z then X then Y.
/// </summary>
public class Transform : Component, IEnumerable<Transform>
{
    [SerializeField] internal Vector3 _localPosition;
    [SerializeField] internal Quaternion _localRotation = Quaternion.Identity;
    [SerializeField] internal Vector3 _localScale = Vector3.One;
    internal Transform _parent;
    // most transforms of a unit's model have no children: they share one empty list, and the first
    // child brings a list of its own (so no code may add to this list but through OwnChildren)
    internal List<Transform> _children = NoChildren;
    internal static readonly List<Transform> NoChildren = new(0);

    /// <summary>This transform's own list of children, made now if it still shares the empty one.</summary>
    internal List<Transform> OwnChildren(int room = 0) =>
        ReferenceEquals(_children, NoChildren) ? _children = new List<Transform>(room) : _children;

    /// <summary>Raised after any local placement change of this transform (not of its parents).
    /// Values come from one engine-wide counter, so a newer change anywhere always has a larger stamp.</summary>
    internal int _version;

    /// <summary>Counts placement changes of every transform; caches of world placement compare against it.</summary>
    internal static int _changeCount;

    // Physics watches the transforms that carry colliders and those above them: a change of the former
    // is queued (once until physics takes the queue), a change of the latter means every collider may have moved.
    internal bool _carriesColliders, _aboveColliders;
    int _queuedIn;
    internal static Transform[] _movedCarriers = new Transform[256];
    internal static int _movedCarrierCount, _moveRound = 1;
    internal static bool _aboveCollidersMoved, _carrierReplaced;
    // how many registered colliders physics keeps for this transform, and the one while there is exactly one,
    // so a move refreshes it without a look through the object's components
    internal int _colliderCount;
    internal Collider _soleCollider;

    // true while the local placement is the identity: a parent like that passes points through unchanged,
    // so objects kept under a holder at the origin read their world position without the walk up. Only a
    // parent's flag is ever read, so a transform without children leaves it false when it moves instead of
    // testing its placement on every write; it is tested when the first child comes.
    internal bool _isIdentity = true;

    // no parent, or a root parent at the identity: world placement is the local one
    bool WorldIsLocal => _parent == null || (_parent._isIdentity && _parent._parent == null);

    internal void RecheckIdentity() =>
        _isIdentity = _localPosition == Vector3.Zero && _localRotation == Quaternion.Identity && _localScale == Vector3.One;

    void Changed()
    {
        if (_children.Count != 0) RecheckIdentity();
        else _isIdentity = false;
        _version = ++_changeCount;
        if (_aboveColliders) _aboveCollidersMoved = true;
        if (!_carriesColliders || _queuedIn == _moveRound) return;
        _queuedIn = _moveRound;
        if (_movedCarrierCount == _movedCarriers.Length) Array.Resize(ref _movedCarriers, _movedCarrierCount * 2);
        _movedCarriers[_movedCarrierCount++] = this;
    }

    /// <summary>Physics took the queue: later changes queue again.</summary>
    internal static void ClearMoved()
    {
        Array.Clear(_movedCarriers, 0, _movedCarrierCount);
        _movedCarrierCount = 0;
        _aboveCollidersMoved = false;
        _moveRound++;
    }

    // transforms whose world position someone keeps an index of, and those above them: a change that can
    // move a watched transform in the world (its own position, or any placement above it) bumps one counter
    internal bool _positionWatched, _aboveWatched;
    static int _watchedMoves;

    /// <summary>
    /// Counts the changes that may have moved a transform marked by <see cref="WatchPosition"/> in the
    /// world: while it stands still, every watched transform is where it was. Every placement write
    /// goes through this class's setters, which count.
    /// </summary>
    public static int WatchedMoves => _watchedMoves;

    /// <summary>Marks this transform as one whose world position <see cref="WatchedMoves"/> answers for.</summary>
    public void WatchPosition()
    {
        _positionWatched = true;
        for (var p = _parent; p != null; p = p._parent) p._aboveWatched = true;
        _watchedMoves++;
    }

    /// <summary>Called where a watched transform may leave its place other than through a setter (taken off its parent).</summary>
    internal void MovedUnseen()
    {
        if (_positionWatched || _aboveWatched) _watchedMoves++;
    }

    /// <summary>Marks this transform as carrying a collider, and every one above it.</summary>
    internal void WatchForColliders()
    {
        _carriesColliders = true;
        for (var p = _parent; p != null; p = p._parent) p._aboveColliders = true;
    }

    public Transform parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    // a write of the value already held (bit for bit) changes nothing, so it is no change: a unit that
    // turns to face an opponent standing where it stood leaves physics nothing to re-bin
    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            if (Same(value, _localPosition)) return;
            _localPosition = value;
            if (_positionWatched || _aboveWatched) _watchedMoves++;
            Changed();
        }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (Same(q, _localRotation)) return;
            _localRotation = q;
            if (_aboveWatched) _watchedMoves++;
            Changed();
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            if (Same(value, _localScale)) return;
            _localScale = value;
            if (_aboveWatched) _watchedMoves++;
            Changed();
        }
    }

    static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    static bool Same(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z)
        && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    public Vector3 localEulerAngles
    {
        get => _localRotation.ToEuler();
        set => localRotation = Quat.Euler(value);
    }

    public Vector3 position
    {
        get => WorldIsLocal ? _localPosition : _parent.TransformPoint(_localPosition);
        set => localPosition = WorldIsLocal ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get => WorldIsLocal ? _localRotation : _parent.rotation * _localRotation;
        set => localRotation = WorldIsLocal ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => rotation.ToEuler();
        set => rotation = Quat.Euler(value);
    }

    public Vector3 lossyScale => _parent == null ? _localScale : _parent.lossyScale * _localScale;

    public Vector3 forward
    {
        get => Vector3.Transform(Vec.Forward, rotation);
        set => rotation = Quat.LookRotation(value, Vec.Up);
    }

    public Vector3 right => Vector3.Transform(Vec.Right, rotation);
    public Vector3 up => Vector3.Transform(Vec.Up, rotation);

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        position = pos;
        rotation = rot;
    }

    public Vector3 TransformPoint(Vector3 p)
    {
        // up the chain; a level at the identity would hand the point on unchanged, so it is skipped
        var t = this;
        do
        {
            if (!t._isIdentity) p = t._localPosition + Vector3.Transform(t._localScale * p, t._localRotation);
            t = t._parent;
        } while (t != null);
        return p;
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var inParent = _parent == null ? world : _parent.InverseTransformPoint(world);
        var unrotated = Vector3.Transform(inParent - _localPosition, Quaternion.Inverse(_localRotation));
        return SafeDivide(unrotated, _localScale);
    }

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 v) => TransformPoint(v) - TransformPoint(Vector3.Zero);

    static Vector3 SafeDivide(Vector3 a, Vector3 b) =>
        new(b.X == 0 ? 0 : a.X / b.X, b.Y == 0 ? 0 : a.Y / b.Y, b.Z == 0 ? 0 : a.Z / b.Z);

    /// <summary>Row-vector matrix that takes local points to world points (scale, then rotation, then translation).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            var m = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            return _parent == null ? m : m * _parent.localToWorldMatrix;
        }
    }

    /// <summary>Turns the forward axis toward a world point, with <paramref name="worldUp"/> as the up hint.</summary>
    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - position;
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = Quat.LookRotation(dir, worldUp);
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vec.Up);
    public void LookAt(Transform target) => LookAt(target.position, Vec.Up);
    public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.position, worldUp);

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Quat.Euler(eulers);
        if (relativeTo == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        var q = Quat.AngleAxis(angle, axis);
        if (relativeTo == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.World) position += translation;
        else position += TransformDirection(translation);
    }

    public void SetParent(Transform newParent) => SetParent(newParent, true);

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world placement is kept.</summary>
    public void SetParent(Transform newParent, bool worldPositionStays)
    {
        if (newParent == _parent) return;
        for (var t = newParent; t != null; t = t._parent)
            if (t == this) throw new InvalidOperationException("A transform cannot become a child of its own descendant.");
        Vector3 wp = default;
        Quaternion wr = default;
        Vector3 ws = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
        _parent?._children.Remove(this);
        _parent = newParent;
        if (newParent != null)
        {
            if (newParent._children.Count == 0) newParent.RecheckIdentity();
            newParent.OwnChildren().Add(this);
            if (gameObject.scene != newParent.gameObject.scene) gameObject.MoveToScene(newParent.gameObject.scene);
        }
        else if (gameObject.scene.isTemplate == false && gameObject.scene != Runtime.DontDestroyScene && !gameObject.scene.isLoaded)
        {
            gameObject.MoveToScene(Runtime.SceneForNewObjects);
        }
        if (worldPositionStays)
        {
            position = wp;
            rotation = wr;
            var ps = newParent == null ? Vector3.One : newParent.lossyScale;
            localScale = SafeDivide(ws, ps);
        }
        // the new parents now sit above whatever colliders sit here
        if (_carriesColliders || _aboveColliders)
            for (var p = _parent; p != null; p = p._parent) p._aboveColliders = true;
        if (_positionWatched || _aboveWatched)
        {
            for (var p = _parent; p != null; p = p._parent) p._aboveWatched = true;
            _watchedMoves++;
        }
        Changed();
        Runtime.RefreshActivity(gameObject);
    }

    public void DetachChildren()
    {
        foreach (var c in _children.ToArray()) c.SetParent(null, true);
    }

    public int GetSiblingIndex() => _parent == null ? 0 : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by name; "a/b" walks one name per level.</summary>
    public Transform Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform next = null;
            foreach (var c in t._children) if (c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    internal virtual void CopyPlacementTo(Transform t)
    {
        t._localPosition = _localPosition;
        t._localRotation = _localRotation;
        t._localScale = _localScale;
        t.RecheckIdentity();
        t._carriesColliders |= _carriesColliders;
        t._aboveColliders |= _aboveColliders;
        t._positionWatched |= _positionWatched;
        t._aboveWatched |= _aboveWatched;
        MovedUnseen();
        if (_carriesColliders) _carrierReplaced = true; // physics keeps the transforms of its colliders
        t._colliderCount = _colliderCount;
        t._soleCollider = _soleCollider;
        t._parent = _parent;
        if (_children.Count != 0) t.OwnChildren().AddRange(_children);
        if (_parent != null) _parent._children[_parent._children.IndexOf(this)] = t;
        foreach (var c in _children) c._parent = t;
    }

    public IEnumerator<Transform> GetEnumerator() => _children.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _children.GetEnumerator();
}

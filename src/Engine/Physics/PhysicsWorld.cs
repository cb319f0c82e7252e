using System.Numerics;

namespace Engine;

/// <summary>
/// The registry of colliders and bodies, the uniform grid behind the sphere query, and the step
/// that moves bodies. The grid bins each collider's world box into square cells on the ground
/// plane (x, z), hashed into a fixed table of buckets, so the field needs no fixed size. Colliders
/// are re-binned lazily: a query first refreshes the colliders whose transforms changed since the
/// last one (cheap when nothing moved: one counter compare), and a collider whose box stays within
/// the same cells is left where it is.
/// </summary>
internal static class PhysicsWorld
{
    internal const float CellSize = 2f;
    const int BucketCount = 4096; // power of two
    const int MaxCellsPerCollider = 64; // larger shapes (ground, walls) sit in a list every query checks

    static readonly List<Collider> _colliders = new();
    static readonly List<Collider> _oversized = new();
    static readonly List<Rigidbody> _bodies = new();
    static readonly List<Collider>[] _buckets = NewBuckets();
    static long _nextOrder;
    static int _queryMark;
    static int _syncedChange = -1;
    static bool _dirty = true;

    /// <summary>Hits of the last query, in world order; valid up to the count it returned.</summary>
    internal static Collider[] Hits = new Collider[64];

    static List<Collider>[] NewBuckets()
    {
        var b = new List<Collider>[BucketCount];
        for (int i = 0; i < b.Length; i++) b[i] = new List<Collider>(2);
        return b;
    }

    internal static int ColliderCount => _colliders.Count;

    internal static void Reset()
    {
        _colliders.Clear();
        _oversized.Clear();
        _bodies.Clear();
        foreach (var b in _buckets) b.Clear();
        _nextOrder = 0;
        _queryMark = 0;
        _syncedChange = -1;
        _dirty = true;
        Array.Clear(Hits);
        Physics.Reset();
    }

    internal static void Step(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].Integrate(dt);
    }

    // ---------------------------------------------------------------- registry

    internal static void Register(Collider c)
    {
        if (c._registered) return;
        c._registered = true;
        c._order = ++_nextOrder;
        c._binned = false;
        _colliders.Add(c); // orders only grow, so the list stays in world order
        c._poseStamp = -1;
        c.Refresh();
    }

    internal static void Unregister(Collider c)
    {
        if (!c._registered) return;
        Unbin(c);
        c._registered = false;
        _colliders.Remove(c);
    }

    internal static void Register(Rigidbody b)
    {
        if (b._registered) return;
        b._registered = true;
        _bodies.Add(b);
    }

    internal static void Unregister(Rigidbody b)
    {
        if (!b._registered) return;
        b._registered = false;
        _bodies.Remove(b);
    }

    internal static void MarkDirty() => _dirty = true;

    /// <summary>Refreshes every collider whose placement or shape changed since the last query.</summary>
    internal static void Sync()
    {
        if (!_dirty && _syncedChange == Transform._changeCount) return;
        for (int i = 0; i < _colliders.Count; i++) _colliders[i].Refresh();
        _syncedChange = Transform._changeCount;
        _dirty = false;
    }

    // ---------------------------------------------------------------- grid

    static int Bucket(int x, int z) => (int)(((uint)(x * 73856093) ^ (uint)(z * 19349663)) & (BucketCount - 1));

    static bool CellRange(float minX, float minZ, float maxX, float maxZ, int maxCells, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = z0 = x1 = z1 = 0;
        float fx0 = MathF.Floor(minX / CellSize), fx1 = MathF.Floor(maxX / CellSize);
        float fz0 = MathF.Floor(minZ / CellSize), fz1 = MathF.Floor(maxZ / CellSize);
        // also rejects NaN and infinities, and keeps the int casts in range
        if (!((fx1 - fx0 + 1f) * (fz1 - fz0 + 1f) <= maxCells)) return false;
        if (!(MathF.Abs(fx0) < 1e8f && MathF.Abs(fz0) < 1e8f && MathF.Abs(fx1) < 1e8f && MathF.Abs(fz1) < 1e8f)) return false;
        x0 = (int)fx0; x1 = (int)fx1; z0 = (int)fz0; z1 = (int)fz1;
        return true;
    }

    internal static void Rebin(Collider c)
    {
        bool fits = CellRange(c._aabbMin.X, c._aabbMin.Z, c._aabbMax.X, c._aabbMax.Z, MaxCellsPerCollider, out int x0, out int z0, out int x1, out int z1);
        if (c._binned)
        {
            if (!fits && c._oversized) return;
            if (fits && !c._oversized && x0 == c._cx0 && z0 == c._cz0 && x1 == c._cx1 && z1 == c._cz1) return;
            Unbin(c);
        }
        c._binned = true;
        if (!fits)
        {
            c._oversized = true;
            _oversized.Add(c);
            return;
        }
        c._oversized = false;
        c._cx0 = x0; c._cz0 = z0; c._cx1 = x1; c._cz1 = z1;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                _buckets[Bucket(x, z)].Add(c);
    }

    static void Unbin(Collider c)
    {
        if (!c._binned) return;
        c._binned = false;
        if (c._oversized) { _oversized.Remove(c); return; }
        for (int x = c._cx0; x <= c._cx1; x++)
            for (int z = c._cz0; z <= c._cz1; z++)
                _buckets[Bucket(x, z)].Remove(c);
    }

    // ---------------------------------------------------------------- queries

    static bool InMask(Collider c, int layerMask) => (layerMask & (1 << (c.gameObject.layer & 31))) != 0;

    static bool BoxNearSphere(Collider c, Vector3 p, float r2)
    {
        var q = Vector3.Clamp(p, c._aabbMin, c._aabbMax);
        return Vector3.DistanceSquared(p, q) <= r2;
    }

    /// <summary>Collects the overlapping colliders into <see cref="Hits"/>, sorted into world order; returns their count.</summary>
    internal static int OverlapSphere(Vector3 p, float radius, int layerMask)
    {
        Sync();
        if (!(radius >= 0f) || float.IsNaN(p.X) || float.IsNaN(p.Y) || float.IsNaN(p.Z)) return 0;
        float r2 = radius * radius;
        int n = 0;

        // a query wider than the world is cheaper as a plain scan, which is already in order
        if (!CellRange(p.X - radius, p.Z - radius, p.X + radius, p.Z + radius, Math.Max(_colliders.Count, 9), out int x0, out int z0, out int x1, out int z1))
        {
            for (int i = 0; i < _colliders.Count; i++)
            {
                var c = _colliders[i];
                if (InMask(c, layerMask) && BoxNearSphere(c, p, r2) && c.Overlaps(p, r2)) Add(ref n, c);
            }
            return n;
        }

        int mark = ++_queryMark;
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                var bucket = _buckets[Bucket(x, z)];
                for (int i = 0; i < bucket.Count; i++) Consider(bucket[i], mark, p, r2, layerMask, ref n);
            }
        }
        for (int i = 0; i < _oversized.Count; i++) Consider(_oversized[i], mark, p, r2, layerMask, ref n);
        SortHits(n);
        return n;
    }

    static void Consider(Collider c, int mark, Vector3 p, float r2, int layerMask, ref int n)
    {
        if (c._queryMark == mark) return; // met already through another cell
        c._queryMark = mark;
        if (InMask(c, layerMask) && BoxNearSphere(c, p, r2) && c.Overlaps(p, r2)) Add(ref n, c);
    }

    static void Add(ref int n, Collider c)
    {
        if (n == Hits.Length) Array.Resize(ref Hits, n * 2);
        Hits[n++] = c;
    }

    sealed class OrderComparer : IComparer<Collider>
    {
        internal static readonly OrderComparer Instance = new();
        public int Compare(Collider a, Collider b) => a._order.CompareTo(b._order);
    }

    static void SortHits(int n)
    {
        var h = Hits;
        if (n > 24) { Array.Sort(h, 0, n, OrderComparer.Instance); return; }
        for (int i = 1; i < n; i++)
        {
            var c = h[i];
            long key = c._order;
            int j = i - 1;
            while (j >= 0 && h[j]._order > key) { h[j + 1] = h[j]; j--; }
            h[j + 1] = c;
        }
    }

    /// <summary>Drops the references of the last query, so removed objects are not kept alive by it.</summary>
    internal static void ClearHits(int n) => Array.Clear(Hits, 0, n);

    internal static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance >= 0f)) return false;
        var dir = direction / len;
        Sync();
        float best = maxDistance;
        bool found = false;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!InMask(c, layerMask)) continue;
            if (c.RaycastWorld(origin, dir, out float d, out var normal) && d <= best && (!found || d < best))
            {
                best = d;
                found = true;
                hit = new RaycastHit(c, origin + dir * d, normal, d);
            }
        }
        return found;
    }
}

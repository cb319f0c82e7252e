using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Engine;

/// <summary>
/// The registry of colliders and bodies, the uniform grid behind the sphere query, and the step
/// that moves bodies. Colliders sit in slots in the order they were enabled (a removed one leaves a
/// hole until the holes are many, then the slots are packed). The grid bins each collider's world
/// box into square cells on the ground plane (x, z), hashed into a fixed table of buckets that hold
/// slot numbers, so the field needs no fixed size. A query marks the slots of its cells in a bit
/// set and then tests the marked colliders in slot order: results come out in enabling order with
/// no sort and no duplicates. Colliders are re-binned lazily: a query first refreshes the colliders
/// whose transforms changed since the last one (one counter compare when nothing moved), and a
/// collider whose box stays within the same cells is left where it is.
/// </summary>
internal static class PhysicsWorld
{
    internal const float CellSize = 4f; // about one unit's reach: few cells per query, few colliders per cell
    const int BucketCount = 4096; // power of two
    const int MaxCellsPerCollider = 64; // larger shapes (ground, walls) sit in a list every query checks

    static Collider[] _slots = new Collider[256];
    // world shapes by slot, so a query reads one flat array and calls into a collider only for shapes it cannot test itself
    static Shape[] _shapes = new Shape[256];
    // each slot's transform and the pose stamp its shape was last built from, so the check for moved
    // colliders walks two flat arrays and the transforms instead of every collider
    static Transform[] _transforms = new Transform[256];
    static int[] _stamps = new int[256];
    static Footprint[] _footprints = new Footprint[256]; // the boxes on the ground plane alone: most misses end on these 16 bytes

    struct Footprint { public float minX, minZ, maxX, maxZ; }

    // the same boxes once more, one array per coordinate, for the wide scan that tests eight slots at a time;
    // a box with a NaN is stored as the whole space, so it always goes on to the exact test
    static float[] _minX = new float[256], _minY = new float[256], _minZ = new float[256];
    static float[] _maxX = new float[256], _maxY = new float[256], _maxZ = new float[256];

    const int Generic = 0, SphereShape = 1, CapsuleShape = 2;

    struct Shape
    {
        public Vector3 min, max; // world box
        public Vector3 a, b;     // sphere centre, or the capsule's segment
        public float radius;
        public int kind;
    }
    static int _slotCount, _live;
    static readonly List<int> _oversized = new();
    static readonly List<Rigidbody> _bodies = new();
    // buckets are chains of entries in one pool: binning never allocates once the pool is big enough
    static readonly int[] _bucketHead = NewHeads();
    static int[] _entrySlot = new int[1024], _entryNext = new int[1024];
    static int _entryUsed, _entryFree = -1;
    static ulong[] _marks = new ulong[4];
    static int _syncedChange = -1;
    static bool _dirty = true;

    /// <summary>Buffer of the queries that return every hit, in world order; valid up to the count they got.</summary>
    internal static Collider[] Hits = new Collider[64];

    static int[] NewHeads()
    {
        var h = new int[BucketCount];
        Array.Fill(h, -1);
        return h;
    }

    static void ClearBuckets()
    {
        Array.Fill(_bucketHead, -1);
        _entryUsed = 0;
        _entryFree = -1;
    }

    static void AddEntry(int bucket, int slot)
    {
        int e;
        if (_entryFree >= 0)
        {
            e = _entryFree;
            _entryFree = _entryNext[e];
        }
        else
        {
            if (_entryUsed == _entrySlot.Length)
            {
                Array.Resize(ref _entrySlot, _entryUsed * 2);
                Array.Resize(ref _entryNext, _entryUsed * 2);
            }
            e = _entryUsed++;
        }
        _entrySlot[e] = slot;
        _entryNext[e] = _bucketHead[bucket];
        _bucketHead[bucket] = e;
    }

    static void RemoveEntry(int bucket, int slot)
    {
        int prev = -1;
        for (int e = _bucketHead[bucket]; e >= 0; prev = e, e = _entryNext[e])
        {
            if (_entrySlot[e] != slot) continue;
            if (prev < 0) _bucketHead[bucket] = _entryNext[e];
            else _entryNext[prev] = _entryNext[e];
            _entryNext[e] = _entryFree;
            _entryFree = e;
            return;
        }
    }

    internal static int ColliderCount => _live;

    internal static void Reset()
    {
        Array.Clear(_slots);
        Array.Clear(_transforms);
        _slotCount = _live = 0;
        _oversized.Clear();
        _bodies.Clear();
        ClearBuckets();
        Array.Clear(_marks);
        _syncedChange = -1;
        _dirty = true;
        Transform.ClearMoved();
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
        if (_slotCount == _slots.Length)
        {
            if (_live < _slotCount / 2) Pack();
            else
            {
                Array.Resize(ref _slots, _slots.Length * 2);
                Array.Resize(ref _shapes, _slots.Length);
                Array.Resize(ref _transforms, _slots.Length);
                Array.Resize(ref _stamps, _slots.Length);
                Array.Resize(ref _footprints, _slots.Length);
                Array.Resize(ref _minX, _slots.Length);
                Array.Resize(ref _minY, _slots.Length);
                Array.Resize(ref _minZ, _slots.Length);
                Array.Resize(ref _maxX, _slots.Length);
                Array.Resize(ref _maxY, _slots.Length);
                Array.Resize(ref _maxZ, _slots.Length);
            }
        }
        c._registered = true;
        c._slot = _slotCount;
        c._binned = false;
        var xf = c.transform;
        xf?.WatchForColliders();
        _transforms[_slotCount] = xf;
        _slots[_slotCount++] = c; // always at the end, so slot order is enabling order
        _live++;
        if (_marks.Length * 64 < _slots.Length) Array.Resize(ref _marks, (_slots.Length + 63) / 64);
        c._poseStamp = -1;
        c.Refresh();
    }

    internal static void Unregister(Collider c)
    {
        if (!c._registered) return;
        Unbin(c);
        c._registered = false;
        _slots[c._slot] = null;
        _transforms[c._slot] = null;
        c._slot = -1;
        _live--;
        if (_live == 0) _slotCount = 0;
    }

    /// <summary>Closes the holes left by removed colliders, keeping their order, and bins everything again.</summary>
    static void Pack()
    {
        int j = 0;
        for (int i = 0; i < _slotCount; i++)
        {
            var c = _slots[i];
            if (c == null) continue;
            _slots[j] = c;
            _transforms[j] = _transforms[i];
            c._slot = j++;
            c._binned = false;
        }
        Array.Clear(_slots, j, _slotCount - j);
        Array.Clear(_transforms, j, _slotCount - j);
        _slotCount = j;
        ClearBuckets();
        _oversized.Clear();
        for (int i = 0; i < _slotCount; i++) Rebin(_slots[i]);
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
        if (Transform._carrierReplaced)
        {
            // an object swapped its transform for another kind: look the colliders' transforms up again
            Transform._carrierReplaced = false;
            for (int i = 0; i < _slotCount; i++) _transforms[i] = _slots[i]?.transform;
            _dirty = true;
        }
        if (!_dirty && _syncedChange == Transform._changeCount) return;
        if (_dirty) for (int i = 0; i < _slotCount; i++) _slots[i]?.Refresh(); // shapes changed too
        else if (!Transform._aboveCollidersMoved)
        {
            // only the queued carriers can have moved: refresh their colliders alone
            var moved = Transform._movedCarriers;
            for (int m = 0, count = Transform._movedCarrierCount; m < count; m++)
            {
                var go = moved[m].gameObject;
                if (go == null) continue;
                var components = go._components;
                for (int k = 0; k < components.Count; k++)
                    if (components[k] is Collider { _registered: true } c) c.Refresh();
            }
        }
        else
        {
            // the same newest-stamp test as Collider.Refresh, without touching the colliders that did not move
            var transforms = _transforms;
            var stamps = _stamps;
            for (int i = 0, count = _slotCount; i < count; i++)
            {
                var t = transforms[i];
                if (t == null) continue;
                int stamp = t._version;
                for (var p = t._parent; p != null; p = p._parent)
                    if (p._version - stamp > 0) stamp = p._version;
                if (stamp != stamps[i]) _slots[i].Refresh();
            }
        }
        _syncedChange = Transform._changeCount;
        _dirty = false;
        Transform.ClearMoved();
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
        int slot = c._slot;
        _stamps[slot] = c._poseStamp;
        var lo = c._aabbMin;
        var hi = c._aabbMax;
        if (float.IsNaN(lo.X + lo.Y + lo.Z + hi.X + hi.Y + hi.Z))
        {
            lo = new Vector3(float.NegativeInfinity);
            hi = new Vector3(float.PositiveInfinity);
        }
        _minX[slot] = lo.X; _minY[slot] = lo.Y; _minZ[slot] = lo.Z;
        _maxX[slot] = hi.X; _maxY[slot] = hi.Y; _maxZ[slot] = hi.Z;
        _footprints[c._slot] = new Footprint { minX = c._aabbMin.X, minZ = c._aabbMin.Z, maxX = c._aabbMax.X, maxZ = c._aabbMax.Z };
        ref var shape = ref _shapes[c._slot];
        shape.min = c._aabbMin;
        shape.max = c._aabbMax;
        if (c is SphereCollider sphere)
        {
            shape.kind = SphereShape;
            shape.a = shape.b = sphere._worldCenter;
            shape.radius = sphere._worldRadius;
        }
        else if (c is CapsuleCollider capsule)
        {
            shape.kind = CapsuleShape;
            shape.a = capsule._segA;
            shape.b = capsule._segB;
            shape.radius = capsule._worldRadius;
        }
        else shape.kind = Generic;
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
            _oversized.Add(c._slot);
            return;
        }
        c._oversized = false;
        c._cx0 = x0; c._cz0 = z0; c._cx1 = x1; c._cz1 = z1;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                AddEntry(Bucket(x, z), c._slot);
    }

    static void Unbin(Collider c)
    {
        if (!c._binned) return;
        c._binned = false;
        if (c._oversized) { _oversized.Remove(c._slot); return; }
        for (int x = c._cx0; x <= c._cx1; x++)
            for (int z = c._cz0; z <= c._cz1; z++)
                RemoveEntry(Bucket(x, z), c._slot);
    }

    // ---------------------------------------------------------------- queries

    static bool InMask(Collider c, int layerMask) => layerMask == ~0 || (layerMask & (1 << (c.gameObject.layer & 31))) != 0;

    /// <summary>Whether the sphere may touch the slot's shape: its box on the ground plane first, then the whole box.</summary>
    /// <remarks>
    /// Without branches: <paramref name="q"/> is (x, z, x, z) of the centre and <paramref name="flip"/> (1, 1, -1, -1),
    /// so the lanes hold how far the centre lies below each minimum and above each maximum; at most one of each
    /// pair is positive, so the sum of squares of the positive ones is the squared distance on the ground plane.
    /// </remarks>
    static bool NearBox(Footprint[] footprints, Shape[] shapes, int s, Vector3 p, Vector128<float> q, Vector128<float> flip, float r2)
    {
        var v = Vector128.LoadUnsafe(ref Unsafe.As<Footprint, float>(ref footprints[s]));
        var m = Vector128.MaxNative((v - q) * flip, Vector128<float>.Zero);
        if (Vector128.Dot(m, m) > r2) return false;
        ref var shape = ref shapes[s];
        return Vector3.DistanceSquared(p, Vector3.Clamp(p, shape.min, shape.max)) <= r2;
    }

    /// <summary>The same test as <see cref="Collider.Overlaps"/>, on the flat copy of the shape where it can.</summary>
    static bool Touches(ref Shape s, int slot, Vector3 p, float r2, float sureR2)
    {
        // the whole box inside the sphere, with room to spare for rounding: a hit without the exact test
        var far = Vector3.Max(Vector3.Abs(s.min - p), Vector3.Abs(s.max - p));
        return far.LengthSquared() <= sureR2 || TouchesExactly(ref s, slot, p, r2);
    }

    static bool TouchesExactly(ref Shape s, int slot, Vector3 p, float r2) => s.kind switch
    {
        SphereShape => Vector3.DistanceSquared(SphereCollider.Closest(s.a, s.radius, p), p) <= r2,
        CapsuleShape => Vector3.DistanceSquared(CapsuleCollider.Closest(s.a, s.b, s.radius, p), p) <= r2,
        _ => _slots[slot].Overlaps(p, r2),
    };

    /// <summary>
    /// Writes the overlapping colliders into <paramref name="results"/> in world order, stopping once
    /// <paramref name="max"/> are found (a full buffer keeps the first ones, so the rest need no test);
    /// with <paramref name="grow"/> the buffer is enlarged instead. Returns how many it wrote.
    /// </summary>
    internal static int OverlapSphere(Vector3 p, float radius, int layerMask, ref Collider[] results, int max, bool grow = false)
    {
        if (max <= 0) { Sync(); return 0; }
        var sink = new ArraySink { results = results, max = max, grow = grow };
        OverlapSphere(p, radius, layerMask, ref sink);
        results = sink.results;
        return sink.n;
    }

    /// <summary>The array queries' receiver: hits go into the buffer up to a count, or the buffer grows.</summary>
    struct ArraySink : IOverlapVisitor
    {
        public Collider[] results;
        public int n, max;
        public bool grow;

        public bool Visit(Collider c) => Emit(ref results, ref n, max, grow, c);
    }

    /// <summary>
    /// Hands the overlapping colliders to <paramref name="visitor"/> one by one in world order, until it
    /// returns false: the same colliders in the same order as the array queries, without a buffer.
    /// </summary>
    internal static void OverlapSphere<T>(Vector3 p, float radius, int layerMask, ref T visitor) where T : struct, IOverlapVisitor
    {
        Sync();
        if (!(radius >= 0f) || float.IsNaN(p.X) || float.IsNaN(p.Y) || float.IsNaN(p.Z)) return;
        float r2 = radius * radius;
        // the margin (half a percent of the radius) must dwarf the rounding of the exact test, which grows with the coordinates
        float sureR2 = radius >= 1e-3f * Collider.MaxAbs(p) ? r2 * 0.99f : -1f;
        var shapes = _shapes;
        var footprints = _footprints;
        var slots = _slots;
        var q = Vector128.Create(p.X, p.Z, p.X, p.Z);
        var flip = Vector128.Create(1f, 1f, -1f, -1f);

        // a query that covers much of the world is cheaper as a plain scan of the flat shapes
        if (!CellRange(p.X - radius, p.Z - radius, p.X + radius, p.Z + radius, Math.Max(_live / ScanShare, 9), out int x0, out int z0, out int x1, out int z1))
        {
            if (Vector256.IsHardwareAccelerated && float.IsFinite(r2) && float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z))
            {
                WideScan(p, r2, sureR2, layerMask, ref visitor);
                return;
            }
            for (int s = 0, count = _slotCount; s < count; s++)
            {
                if (!NearBox(footprints, shapes, s, p, q, flip, r2)) continue;
                var c = slots[s];
                if (c == null || !InMask(c, layerMask) || !Touches(ref shapes[s], s, p, r2, sureR2)) continue;
                if (!visitor.Visit(c)) return;
            }
            return;
        }

        var marks = _marks;
        int lo = int.MaxValue, hi = -1;
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                for (int e = _bucketHead[Bucket(x, z)]; e >= 0; e = _entryNext[e])
                {
                    int s = _entrySlot[e], w = s >> 6;
                    marks[w] |= 1UL << s;
                    if (w < lo) lo = w;
                    if (w > hi) hi = w;
                }
            }
        }
        for (int i = 0; i < _oversized.Count; i++)
        {
            int s = _oversized[i], w = s >> 6;
            marks[w] |= 1UL << s;
            if (w < lo) lo = w;
            if (w > hi) hi = w;
        }
        for (int w = lo; w <= hi; w++)
        {
            ulong bits = marks[w];
            marks[w] = 0;
            while (bits != 0)
            {
                int s = (w << 6) + BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                if (!NearBox(footprints, shapes, s, p, q, flip, r2)) continue;
                var c = slots[s];
                if (!InMask(c, layerMask) || !Touches(ref shapes[s], s, p, r2, sureR2)) continue;
                if (!visitor.Visit(c))
                {
                    Array.Clear(marks, w + 1, hi - w); // the marks not walked yet
                    return;
                }
            }
        }
    }

    /// <summary>
    /// The scan of every slot, eight at a time: the distance from the centre to each box and to its
    /// farthest corner, so that only boxes the sphere reaches are looked at, and only those it does
    /// not surely contain get the exact test.
    /// </summary>
    static void WideScan<T>(Vector3 p, float r2, float sureR2, int layerMask, ref T visitor) where T : struct, IOverlapVisitor
    {
        int count = _slotCount;
        var slots = _slots;
        var shapes = _shapes;
        var px = Vector256.Create(p.X);
        var py = Vector256.Create(p.Y);
        var pz = Vector256.Create(p.Z);
        var reach = Vector256.Create(r2);
        var sure = Vector256.Create(sureR2);
        ref float minX = ref MemoryMarshal.GetArrayDataReference(_minX), minY = ref MemoryMarshal.GetArrayDataReference(_minY);
        ref float minZ = ref MemoryMarshal.GetArrayDataReference(_minZ), maxX = ref MemoryMarshal.GetArrayDataReference(_maxX);
        ref float maxY = ref MemoryMarshal.GetArrayDataReference(_maxY), maxZ = ref MemoryMarshal.GetArrayDataReference(_maxZ);
        // the arrays' lengths are multiples of eight, so the last block reads past the count but never past the end
        for (int b = 0; b < count; b += 8)
        {
            nuint at = (nuint)b;
            Vector256<float> lx = Vector256.LoadUnsafe(ref minX, at), ly = Vector256.LoadUnsafe(ref minY, at), lz = Vector256.LoadUnsafe(ref minZ, at);
            Vector256<float> hx = Vector256.LoadUnsafe(ref maxX, at), hy = Vector256.LoadUnsafe(ref maxY, at), hz = Vector256.LoadUnsafe(ref maxZ, at);
            var dx = Vector256.MaxNative(Vector256.MaxNative(lx - px, px - hx), Vector256<float>.Zero);
            var dy = Vector256.MaxNative(Vector256.MaxNative(ly - py, py - hy), Vector256<float>.Zero);
            var dz = Vector256.MaxNative(Vector256.MaxNative(lz - pz, pz - hz), Vector256<float>.Zero);
            uint near = Vector256.LessThanOrEqual(dx * dx + dy * dy + dz * dz, reach).ExtractMostSignificantBits();
            if (count - b < 8) near &= (1u << (count - b)) - 1;
            if (near == 0) continue;
            var fx = Vector256.MaxNative(Vector256.Abs(lx - px), Vector256.Abs(hx - px));
            var fy = Vector256.MaxNative(Vector256.Abs(ly - py), Vector256.Abs(hy - py));
            var fz = Vector256.MaxNative(Vector256.Abs(lz - pz), Vector256.Abs(hz - pz));
            uint inside = Vector256.LessThanOrEqual(fx * fx + fy * fy + fz * fz, sure).ExtractMostSignificantBits();
            while (near != 0)
            {
                int k = BitOperations.TrailingZeroCount(near);
                near &= near - 1;
                int s = b + k;
                var c = slots[s];
                if (c == null || !InMask(c, layerMask)) continue;
                if ((inside & (1u << k)) == 0 && !TouchesExactly(ref shapes[s], s, p, r2)) continue;
                if (!visitor.Visit(c)) return;
            }
        }
    }

    // the scan beats the grid once the cells to walk outnumber this share of the colliders
    const int ScanShare = 16;

    /// <summary>Adds a hit; false once the buffer holds <paramref name="max"/>.</summary>
    static bool Emit(ref Collider[] results, ref int n, int max, bool grow, Collider c)
    {
        if (n == results.Length)
        {
            if (!grow) return false;
            Array.Resize(ref results, n * 2);
        }
        // a plain Collider[] needs no covariance check per store (the usual case; a derived array type keeps it)
        if (results.GetType() == typeof(Collider[])) Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(results), n++) = c;
        else results[n++] = c;
        return n < max;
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
        for (int i = 0; i < _slotCount; i++)
        {
            var c = _slots[i];
            if (c == null || !InMask(c, layerMask)) continue;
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

using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Engine;

/// <summary>
/// The registry of colliders and bodies, the uniform grid behind the sphere query, and the step
/// that moves bodies. Colliders sit in slots in the order they were enabled (a removed one leaves a
/// hole until the holes are many, then the slots are packed). The grid keeps each collider in the
/// one square cell on the ground plane (x, z) that holds the centre of its world box, as a copy of
/// its box, shape and query group that the cell holds in its own memory; a query widens
/// its sphere by the largest half-size of a binned box and walks only the cells that reach, in rings
/// outward from the centre's cell (nearest colliders first), each cell's colliders kept in enabling
/// order, and ends as soon as the caller has what it wants: no query scans the world. Colliders are
/// re-binned lazily: a query first refreshes the colliders whose transforms changed since the last
/// one (one counter compare when nothing moved), and a collider only changes cells when its centre
/// crosses into another.
/// </summary>
internal static class PhysicsWorld
{
    internal const float CellSize = 4f; // about one unit's reach: few cells per query, few colliders per cell
    // a box wider than this on either side sits in a list every query checks (ground, walls), so the widening stays small
    internal const float MaxBinnedHalfSize = 2f * CellSize;
    const float InvCellSize = 1f / CellSize;

    static Collider[] _slots = new Collider[256];
    // world shapes by slot, so a query reads one flat array and calls into a collider only for shapes it cannot test itself
    static Shape[] _shapes = new Shape[256];
    // each slot's transform and the pose stamp its shape was last built from, so the check for moved
    // colliders walks two flat arrays and the transforms instead of every collider
    static Transform[] _transforms = new Transform[256];
    static int[] _stamps = new int[256];

    // the cells that hold binned colliders: a query clips its cells to them, so a huge sphere costs the world's cells, not its own
    static int _bx0 = int.MaxValue, _bz0 = int.MaxValue, _bx1 = int.MinValue, _bz1 = int.MinValue;
    static float _widen; // the largest half-size of a binned box on the ground plane

    internal const int Generic = 0, SphereShape = 1, CapsuleShape = 2;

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
    static readonly CellTable _cells = new();
    static int _syncedChange = -1;
    static bool _dirty = true;

    /// <summary>Buffer of the queries that return every hit, in world order; valid up to the count they got.</summary>
    internal static Collider[] Hits = new Collider[64];

    static void ClearBuckets()
    {
        _cells.Clear();
        _bx0 = _bz0 = int.MaxValue;
        _bx1 = _bz1 = int.MinValue;
        _widen = 0f;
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
            }
        }
        c._registered = true;
        c._slot = _slotCount;
        c._binned = false;
        var xf = c.transform;
        if (xf != null)
        {
            xf.WatchForColliders();
            xf._soleCollider = xf._colliderCount++ == 0 ? c : null;
        }
        _transforms[_slotCount] = xf;
        _slots[_slotCount++] = c; // always at the end, so slot order is enabling order
        _live++;
        _cells.Reserve(_live);
        c._poseStamp = -1;
        c.Refresh();
    }

    internal static void Unregister(Collider c)
    {
        if (!c._registered) return;
        Unbin(c);
        c._registered = false;
        var xf = c.transform;
        if (xf != null && xf._colliderCount > 0 && --xf._colliderCount <= 1) xf._soleCollider = xf._colliderCount == 0 ? null : Remaining(xf);
        _slots[c._slot] = null;
        _transforms[c._slot] = null;
        c._slot = -1;
        _live--;
        if (_live == 0) _slotCount = 0;
    }

    /// <summary>The one registered collider left on a transform's object.</summary>
    static Collider Remaining(Transform xf)
    {
        var components = xf.gameObject?._components;
        if (components != null)
            foreach (var k in components)
                if (k is Collider { _registered: true } c && c.transform == xf) return c;
        return null;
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
        if (!_dirty && _syncedChange == Transform._changeCount)
        {
            _cells.Refit(); // colliders refreshed outside a query leave their cells' boxes to fit
            return;
        }
        if (_dirty) for (int i = 0; i < _slotCount; i++) _slots[i]?.Refresh(); // shapes changed too
        else if (!Transform._aboveCollidersMoved)
        {
            // only the queued carriers can have moved: refresh their colliders alone
            var moved = Transform._movedCarriers;
            for (int m = 0, count = Transform._movedCarrierCount; m < count; m++)
            {
                var t = moved[m];
                var sole = t._soleCollider;
                if (sole != null) { sole.Refresh(); continue; }
                if (t._colliderCount == 0) continue;
                var go = t.gameObject;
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
        _cells.Refit();
    }

    // ---------------------------------------------------------------- grid

    /// <summary>The cell of the centre of a box, or false when the box is too big for the cells or not a number.</summary>
    static bool HomeCell(Vector3 lo, Vector3 hi, out int x, out int z, out float halfSize)
    {
        x = z = 0;
        halfSize = MathF.Max(hi.X - lo.X, hi.Z - lo.Z) * 0.5f;
        if (!(halfSize <= MaxBinnedHalfSize)) return false; // also NaN
        // times the inverse of a power of two: the same number as the division
        float fx = MathF.Floor((lo.X + hi.X) * 0.5f * InvCellSize), fz = MathF.Floor((lo.Z + hi.Z) * 0.5f * InvCellSize);
        if (!(MathF.Abs(fx) < 1e8f && MathF.Abs(fz) < 1e8f)) return false; // keeps the int casts in range
        x = (int)fx;
        z = (int)fz;
        return true;
    }

    /// <summary>
    /// Files a collider's new shape in the grid. <paramref name="kept"/> false tells that only its centre can
    /// have changed, so the shape has most likely changed too: the test for a shape that stayed the same to
    /// the bit (which would leave the grid as it is) is not worth making.
    /// </summary>
    internal static void Rebin(Collider c, bool kept = true)
    {
        int slot = c._slot;
        _stamps[slot] = c._poseStamp;
        ref var shape = ref _shapes[slot];
        int kind = c.GridShape(out var a, out var b, out float radius);
        var min = c._aabbMin;
        var max = c._aabbMax;
        // the grid's copy already holds this shape to the bit (a unit that turned on the spot): nothing to file
        if (kept && c._binned && Same(ref shape, min, max, a, b, radius, kind)) return;
        shape.min = min;
        shape.max = max;
        shape.a = a;
        shape.b = b;
        shape.radius = radius;
        shape.kind = kind;
        bool fits = HomeCell(min, max, out int x, out int z, out float half);
        if (fits && half > _widen) _widen = half;
        if (c._binned)
        {
            if (!fits && c._oversized) return;
            if (fits && !c._oversized && x == c._cx0 && z == c._cz0)
            {
                _cells.Reshape(c._cell, ref c._entry, slot, min, max, a, b, radius); // still in its cell: only its copy of the shape changes
                return;
            }
            Unbin(c);
        }
        c._binned = true;
        if (!fits)
        {
            c._oversized = true;
            // kept in slot order: every query hands these out first, in enabling order
            int at = _oversized.BinarySearch(slot);
            _oversized.Insert(at < 0 ? ~at : at, slot);
            return;
        }
        c._oversized = false;
        c._cx0 = x; c._cz0 = z;
        if (x < _bx0) _bx0 = x;
        if (z < _bz0) _bz0 = z;
        if (x > _bx1) _bx1 = x;
        if (z > _bz1) _bz1 = z;
        c._cell = _cells.Add(x, z, EntryOf(c, slot), out c._entry);
    }

    /// <summary>Whether a slot's copy of the shape is the given one, bit for bit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Same(ref Shape s, Vector3 min, Vector3 max, Vector3 a, Vector3 b, float radius, int kind) =>
        s.kind == kind && BitConverter.SingleToInt32Bits(s.radius) == BitConverter.SingleToInt32Bits(radius)
        && Vec.SameBits(s.a, a) && Vec.SameBits(s.b, b) && Vec.SameBits(s.min, min) && Vec.SameBits(s.max, max);

    static CellTable.Entry EntryOf(Collider c, int slot)
    {
        ref var shape = ref _shapes[slot];
        return new CellTable.Entry
        {
            minX = c._aabbMin.X, minZ = c._aabbMin.Z, maxX = c._aabbMax.X, maxZ = c._aabbMax.Z,
            minY = c._aabbMin.Y, maxY = c._aabbMax.Y, slot = slot, groupBit = 1 << c._queryGroup,
            a = shape.a, b = shape.b, radius = shape.radius, kind = shape.kind,
        };
    }

    /// <summary>The grid's copy of a binned collider, as the queries read it; false for one not in a cell.</summary>
    internal static bool GridCopyOf(Collider c, out CellTable.Entry entry)
    {
        entry = default;
        if (!c._registered || !c._binned || c._oversized) return false;
        var run = _cells.BlocksOf(c._cell);
        for (int i = 0, n = _cells.HeadOf(c._cell).count; i < n; i++)
        {
            entry = CellTable.Get(run, i);
            if (entry.slot == c._slot) return true;
        }
        return false;
    }

    /// <summary>A registered collider changed its query group: its copy in the grid follows.</summary>
    internal static void Regroup(Collider c)
    {
        if (c._binned && !c._oversized) _cells.Update(c._cell, ref c._entry, EntryOf(c, c._slot));
    }

    static void Unbin(Collider c)
    {
        if (!c._binned) return;
        c._binned = false;
        if (c._oversized) { _oversized.Remove(c._slot); return; }
        _cells.Remove(c._cell, c._slot);
        c._cell = -1;
    }

    // ---------------------------------------------------------------- queries

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool InMask(Collider c, int layerMask) => layerMask == ~0 || (layerMask & (1 << (c.gameObject.layer & 31))) != 0;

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
        // a plain Collider[] takes hits in place up to its length (or the limit); a derived array type keeps its checks
        int room = results.GetType() == typeof(Collider[]) ? Math.Min(results.Length, max) : 0;
        var sink = new ArraySink { results = results, max = max, grow = grow, room = room };
        OverlapSphere(p, radius, layerMask, 0, ref sink);
        results = sink.results;
        return sink.n;
    }

    /// <summary>The array queries' receiver: hits go into the buffer up to a count, or the buffer grows.</summary>
    struct ArraySink : IOverlapVisitor
    {
        public Collider[] results;
        public int n, max, room;
        public bool grow;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Visit(Collider c)
        {
            // the usual hit, into the room the query found in the buffer, stored in place; the rest through the full path
            if (n < room)
            {
                Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(results), n++) = c;
                return n < max;
            }
            bool more = Emit(ref results, ref n, max, grow, c);
            if (grow && results.GetType() == typeof(Collider[])) room = Math.Min(results.Length, max); // a grown buffer
            return more;
        }
    }

    /// <summary>
    /// Hands the overlapping colliders to <paramref name="visitor"/> one by one in world order, until it
    /// returns false: the same colliders in the same order as the array queries, without a buffer.
    /// World order: the colliders too large for the grid first, in enabling order; then the cells the
    /// sphere's box covers, ring by ring outward from the centre's cell (rows in ascending z, a row
    /// in ascending x), each collider at the first of its cells, in enabling order within a cell.
    /// With <paramref name="firstGroups"/> (a mask of query groups, 0 for none) the colliders of those
    /// groups come first, in world order, and then all the others, in world order.
    /// </summary>
    internal static void OverlapSphere<T>(Vector3 p, float radius, int layerMask, int firstGroups, ref T visitor) where T : struct, IOverlapVisitor
    {
        Sync();
        if (!(radius >= 0f) || float.IsNaN(p.X) || float.IsNaN(p.Y) || float.IsNaN(p.Z)) return;
        var query = new Query(p, radius);
        if (firstGroups == 0 || firstGroups == ~0) { query.Walk(layerMask, ~0, ref visitor); return; }
        var first = query;
        first.Clip(firstGroups);
        if (!first.Walk(layerMask, firstGroups, ref visitor)) return;
        query.Clip(~firstGroups);
        query.Walk(layerMask, ~firstGroups, ref visitor);
    }

    /// <summary>The walk of <see cref="OverlapSphere{T}(Vector3, float, int, int, ref T)"/> for the groups of <paramref name="groups"/> alone.</summary>
    internal static void OverlapSphereInGroups<T>(Vector3 p, float radius, int layerMask, int groups, ref T visitor) where T : struct, IOverlapVisitor
    {
        Sync();
        if (groups == 0 || !(radius >= 0f) || float.IsNaN(p.X) || float.IsNaN(p.Y) || float.IsNaN(p.Z)) return;
        var query = new Query(p, radius);
        query.Clip(groups);
        if (!query.Empty) query.Walk(layerMask, groups, ref visitor);
    }

    /// <summary>One sphere and the cells it covers, walked once for each set of query groups it hands out.</summary>
    struct Query
    {
        readonly Vector3 p;
        readonly float radius, r2;
        float sureR2;
        // the centre and the limits, one in each lane, for the tests of four entries at once; set by Prepare,
        // so a query that finds no cell to walk (most of them, while the armies stand apart) never builds them
        Vector128<float> q, flip;
        Vector128<float> px, py, pz, r2v, sureR2v, radiusV, pMax;
        int x0, x1, z0, z1, kMin, kMax;
        int cx, cz;
        bool any, prepared;

        public Query(Vector3 p, float radius)
        {
            this.p = p;
            this.radius = radius;
            r2 = radius * radius;
            sureR2 = 0f;
            q = flip = px = py = pz = r2v = sureR2v = radiusV = pMax = default;
            x0 = x1 = z0 = z1 = cx = cz = kMin = kMax = 0;
            any = prepared = false;
            if (_bx1 < _bx0) return; // nothing binned

            // the cells whose colliders may reach the sphere, clipped to the cells that hold anything (in floats first: the
            // radius may be huge); a range that misses them, or is not a number, ends here. Each end is a float held to
            // the ints of the occupied cells, so plain comparisons pick it: nothing in between needs a float max or min
            float reach = radius + _widen;
            float lx = MathF.Floor((p.X - reach) * InvCellSize), hx = MathF.Floor((p.X + reach) * InvCellSize);
            float lz = MathF.Floor((p.Z - reach) * InvCellSize), hz = MathF.Floor((p.Z + reach) * InvCellSize);
            if (!(lx <= _bx1 && hx >= _bx0 && lz <= _bz1 && hz >= _bz0)) return;
            any = true;
            // (an end taken from the occupied cells goes through float as the other would: cell numbers past 2^24 round)
            x0 = lx > _bx0 ? (int)lx : (int)(float)_bx0; x1 = hx < _bx1 ? (int)hx : (int)(float)_bx1;
            z0 = lz > _bz0 ? (int)lz : (int)(float)_bz0; z1 = hz < _bz1 ? (int)hz : (int)(float)_bz1;
            // the centre's cell, held near the clipped cells so the ring numbers stay small for a centre far outside them
            const float Margin = 1 << 20;
            cx = Held(MathF.Floor(p.X * InvCellSize), x0 - Margin, x1 + Margin);
            cz = Held(MathF.Floor(p.Z * InvCellSize), z0 - Margin, z1 + Margin);
        }

        /// <summary>(int)Math.Clamp(value, lo, hi), for a value that is a number.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static int Held(float value, float lo, float hi) => (int)(value < lo ? lo : value > hi ? hi : value);

        /// <summary>Whether a walk has anything to look at: cells, or colliders too big for them.</summary>
        public readonly bool Empty => !any && _oversized.Count == 0;

        /// <summary>The limits in every lane and the rings around the centre's cell, once, before the first walk.</summary>
        void Prepare()
        {
            prepared = true;
            float pm = Collider.MaxAbs(p);
            // the margin (half a percent of the radius) must dwarf the rounding of the exact test, which grows with the coordinates
            sureR2 = radius >= 1e-3f * pm ? r2 * 0.99f : -1f;
            q = Vector128.Create(p.X, p.Z, p.X, p.Z);
            flip = Vector128.Create(1f, 1f, -1f, -1f);
            px = Vector128.Create(p.X); py = Vector128.Create(p.Y); pz = Vector128.Create(p.Z);
            r2v = Vector128.Create(r2); sureR2v = Vector128.Create(sureR2); radiusV = Vector128.Create(radius);
            pMax = Vector128.Create(pm);
            if (any) Rings();
        }

        void Rings()
        {
            kMin = Math.Max(Gap(cx, x0, x1), Gap(cz, z0, z1));
            kMax = Math.Max(Math.Max(cx - x0, x1 - cx), Math.Max(cz - z0, z1 - cz));
        }

        /// <summary>
        /// Narrows the cells to the part that holds colliders of the query groups in <paramref name="groups"/>:
        /// a walk after those groups then visits the same cells in the same order, less the ones it would pass.
        /// </summary>
        public void Clip(int groups)
        {
            if (!any || (_cells.PresentGroups & ~groups) == 0) return;
            if (!_cells.GroupBounds(groups, out int gx0, out int gz0, out int gx1, out int gz1)) { any = false; return; }
            x0 = Math.Max(x0, gx0); x1 = Math.Min(x1, gx1); z0 = Math.Max(z0, gz0); z1 = Math.Min(z1, gz1);
            if (x0 > x1 || z0 > z1) { any = false; return; }
            if (prepared) Rings();
        }

        /// <summary>Hands out the hits on the layers of <paramref name="mask"/> in the query groups of <paramref name="groups"/>; false when the visitor is done.</summary>
        public bool Walk<T>(int mask, int groups, ref T visitor) where T : struct, IOverlapVisitor
        {
            if (!prepared) Prepare();
            var shapes = _shapes;
            var slots = _slots;
            var oversized = _oversized;
            for (int i = 0; i < oversized.Count; i++)
            {
                int s = oversized[i];
                ref var shape = ref shapes[s];
                if (Vector3.DistanceSquared(p, Vector3.Clamp(p, shape.min, shape.max)) > r2) continue;
                var c = slots[s];
                if ((groups & (1 << c._queryGroup)) == 0 || !Touches(ref shape, s, p, r2, sureR2) || !InMask(c, mask)) continue;
                if (!visitor.Visit(c)) return false;
            }
            if (!any) return true;

            for (int k = kMin; k <= kMax; k++)
            {
                int rowLo = Math.Max(z0, cz - k), rowHi = Math.Min(z1, cz + k);
                for (int z = rowLo; z <= rowHi; z++)
                {
                    // a whole row of the ring at its top and bottom, else the row's two ends: left, then right
                    bool whole = z == cz - k || z == cz + k;
                    int step = whole ? 1 : 2 * k;
                    int xa = whole ? Math.Max(x0, cx - k) : cx - k, xb = whole ? Math.Min(x1, cx + k) : cx + k;
                    for (int x = xa; x <= xb; x += step)
                    {
                        if (x < x0 || x > x1) continue;
                        if (!VisitCell(x, z, mask, groups, ref visitor)) return false;
                    }
                }
            }
            return true;
        }

        /// <summary>Tests the colliders of one cell in enabling order, four at a time; false when the visitor is done.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        bool VisitCell<T>(int x, int z, int mask, int groups, ref T visitor) where T : struct, IOverlapVisitor
        {
            int cell = _cells.Find(x, z);
            if (cell < 0) return true;
            ref var head = ref _cells.HeadOf(cell);
            int n = head.count;
            if (n == 0) return true;
            ref var box = ref head.box;
            if ((box.groups & groups) == 0) return true;
            // the ground-plane box in one vector: whether the sphere reaches it, and whether the whole cell is inside
            // the sphere (every collider in it a hit), from the same differences
            var d = Vector128.LoadUnsafe(ref Unsafe.As<CellTable.CellBox, float>(ref box)) - q;
            var m = Vector128.MaxNative(d * flip, Vector128<float>.Zero);
            if (!(Vector128.Dot(m, m) <= r2)) return true;
            var a = Vector128.Abs(d);
            var f = Vector128.MaxNative(a, Vector128.Shuffle(a, Vector128.Create(2, 3, 0, 1)));
            float fx = f.GetElement(0), fz = f.GetElement(1);
            float fy = MathF.Max(MathF.Abs(box.minY - p.Y), MathF.Abs(box.maxY - p.Y));
            bool whole = fx * fx + fy * fy + fz * fz <= sureR2;
            var groupV = Vector128.Create(groups);
            var blocks = _cells.BlocksOf(cell);
            var slots = _slots;
            for (int k = 0, left = n; left > 0; k++, left -= 4)
            {
                ref var b = ref blocks[k];
                int lanes = left >= 4 ? 0xF : (1 << left) - 1;
                lanes &= ~(int)Vector128.Equals(b.groupBit & groupV, Vector128<int>.Zero).ExtractMostSignificantBits();
                if (lanes == 0) continue;
                if (!whole && (lanes = Hits(ref b, lanes)) == 0) continue;
                do
                {
                    int lane = BitOperations.TrailingZeroCount(lanes);
                    lanes &= lanes - 1;
                    var c = slots[Unsafe.Add(ref Unsafe.As<Vector128<int>, int>(ref b.slot), lane)];
                    if (!InMask(c, mask)) continue;
                    if (!visitor.Visit(c)) return false;
                } while (lanes != 0);
            }
            return true;
        }

        /// <summary>
        /// Which of the <paramref name="lanes"/> of a block touch the sphere, one bit each. The vector tests settle
        /// every lane clear of the boundary: the ground-plane box first, then a box whole inside the sphere, then the
        /// distance to a sphere's centre or a capsule's segment against the two radii, with a margin far above the
        /// rounding of either side; a lane within the margin, and a box collider, get the collider's own exact test,
        /// so the answer is the scan's to the last bit.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        int Hits(ref CellTable.Block b, int lanes)
        {
            var zero = Vector128<float>.Zero;
            // ground plane, summed as the one-vector test of the cell box sums it
            var mx0 = Vector128.MaxNative(b.minX - px, zero);
            var mz0 = Vector128.MaxNative(b.minZ - pz, zero);
            var mx1 = Vector128.MaxNative(px - b.maxX, zero);
            var mz1 = Vector128.MaxNative(pz - b.maxZ, zero);
            var ground = (mx0 * mx0 + mz0 * mz0) + (mx1 * mx1 + mz1 * mz1);
            lanes &= (int)Vector128.LessThanOrEqual(ground, r2v).ExtractMostSignificantBits();

            var fx = Vector128.MaxNative(Vector128.Abs(b.minX - px), Vector128.Abs(b.maxX - px));
            var fy = Vector128.MaxNative(Vector128.Abs(b.minY - py), Vector128.Abs(b.maxY - py));
            var fz = Vector128.MaxNative(Vector128.Abs(b.minZ - pz), Vector128.Abs(b.maxZ - pz));
            int sure = lanes & (int)Vector128.LessThanOrEqual(fx * fx + fy * fy + fz * fz, sureR2v).ExtractMostSignificantBits();
            int rest = lanes & ~sure;

            if (rest == 0) return sure; // every lane settled by its box

            // the distance to the segment (a sphere's is its centre): for segments that stand upright (a unit's
            // capsule, a sphere) the nearest point is the end's x and z at the centre's height held to the segment,
            // with no division; the margin below is far above the rounding of either way
            var abx = b.bx - b.ax; var aby = b.by - b.ay; var abz = b.bz - b.az;
            var apx = px - b.ax; var apy = py - b.ay; var apz = pz - b.az;
            Vector128<float> d2;
            var upright = Vector128.Equals(abx, zero) & Vector128.Equals(abz, zero);
            if ((rest & ~(int)upright.ExtractMostSignificantBits()) == 0)
            {
                var dy = apy - Vector128.MinNative(Vector128.MaxNative(apy, Vector128.MinNative(aby, zero)), Vector128.MaxNative(aby, zero));
                d2 = apx * apx + dy * dy + apz * apz;
            }
            else
            {
                // the general segment, as the colliders find its nearest point
                var l2 = abx * abx + aby * aby + abz * abz;
                var t = Vector128.MinNative(Vector128.MaxNative((apx * abx + apy * aby + apz * abz) / l2, zero), Vector128<float>.One);
                t = Vector128.ConditionalSelect(Vector128.GreaterThan(l2, Vector128.Create(1e-12f)), t, zero);
                var dx = apx - abx * t; var dy = apy - aby * t; var dz = apz - abz * t;
                d2 = dx * dx + dy * dy + dz * dz;
            }
            // a hit when the distance is within both radii; the margin grows with the coordinates and the radii
            var reach = b.radius + radiusV;
            var big = Vector128.MaxNative(Vector128.MaxNative(Vector128.MaxNative(Vector128.Abs(b.ax), Vector128.Abs(b.ay)), Vector128.Abs(b.az)),
                Vector128.MaxNative(Vector128.MaxNative(Vector128.Abs(b.bx), Vector128.Abs(b.by)), Vector128.Abs(b.bz)));
            var margin = (Vector128.MaxNative(big, pMax) + reach) * Vector128.Create(1e-5f);
            var inner = reach - margin;
            var outer = reach + margin;
            var shaped = ~Vector128.Equals(b.kind, Vector128.Create(Generic)).AsSingle();
            var hit = Vector128.LessThanOrEqual(d2, inner * inner) & Vector128.GreaterThan(inner, zero) & shaped;
            var miss = Vector128.GreaterThanOrEqual(d2, outer * outer) & shaped;
            sure |= rest & (int)hit.ExtractMostSignificantBits();
            int unsure = rest & ~(int)(hit | miss).ExtractMostSignificantBits();
            while (unsure != 0)
            {
                int lane = BitOperations.TrailingZeroCount(unsure);
                unsure &= unsure - 1;
                if (TouchesExactly(ref b, lane)) sure |= 1 << lane;
            }
            return sure;
        }

        /// <summary>The exact test of one entry of a block, on the shapes the colliders share with the scan.</summary>
        bool TouchesExactly(ref CellTable.Block b, int lane)
        {
            var a = new Vector3(b.ax.GetElement(lane), b.ay.GetElement(lane), b.az.GetElement(lane));
            float radius = b.radius.GetElement(lane);
            return b.kind.GetElement(lane) switch
            {
                SphereShape => Vector3.DistanceSquared(SphereCollider.Closest(a, radius, p), p) <= r2,
                CapsuleShape => Vector3.DistanceSquared(CapsuleCollider.Closest(a, new Vector3(b.bx.GetElement(lane), b.by.GetElement(lane), b.bz.GetElement(lane)), radius, p), p) <= r2,
                _ => _slots[b.slot.GetElement(lane)].Overlaps(p, r2),
            };
        }
    }

    /// <summary>How many cells <paramref name="c"/> lies outside the range [lo, hi].</summary>
    static int Gap(int c, int lo, int hi) => c < lo ? lo - c : c > hi ? c - hi : 0;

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

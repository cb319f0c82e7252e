using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Engine;

/// <summary>
/// Moves the enabled agents once per fixed step, after the physics step. Per agent: the wanted
/// velocity toward its destination (braking into the stopping distance), a sideways steer around
/// agents that block its line, the acceleration limit, the move, then a few passes that push apart
/// agents that overlap. An agent at rest (stopped, arrived or without a path) is not pushed by
/// moving agents: they have to go around it. Two moving agents share the push, the less important
/// one (higher avoidancePriority) taking more. Neighbours come from a uniform grid rebuilt every
/// step: the agents sorted by cell, so each agent meets its neighbours row by row of cells, in
/// registration order within a cell, whatever the size of the crowd. All buffers are kept between steps.
/// </summary>
internal static class NavigationWorld
{
    const int MaxContacts = 12;     // touching pairs kept per agent (6 touch it when packed)
    const int MaxSteerNeighbours = 16;
    const int SolverPasses = 4;
    const float ContactMargin = 0.25f;
    const float SettleGap = 0.005f;
    const float LookAheadTime = 0.3f;
    const float MaxLookAhead = 1.5f;
    const float SteerStrength = 1.5f;
    const float StuckTime = 0.6f;      // seconds of being held up before an agent is at its slowest
    const float StuckProgress = 0.3f;  // share of its speed an agent must gain on its goal to count as moving
    const float StuckSlowest = 0.2f;   // share of its speed a held-up agent still pushes with

    static readonly List<NavMeshAgent> _agents = new();

    internal static Vector2[] _pos = new Vector2[64], _next = new Vector2[64], _desired = new Vector2[64], _steered = new Vector2[64], _vel = new Vector2[64];
    internal static float[] _radius = new float[64], _stuck = new float[64], _acceleration = new float[64];
    static int[] _priority = new int[64];
    internal static bool[] _moving = new bool[64], _blocked = new bool[64];
    // what a moving agent's gather starts from, worked out while the agents are read: the wish eased by
    // being held up, its speed, direction and look-ahead (the gather's own work then starts at once)
    internal static Vector2[] _want = new Vector2[64], _dir = new Vector2[64];
    internal static float[] _wantSpeed = new float[64], _look = new float[64];
    internal static int[] _contacts = new int[64 * MaxContacts];
    internal static int[] _contactCount = new int[64];
    // the contacts as one list of pairs for the push passes
    static int[] _pairI = new int[64], _pairJ = new int[64];
    static float[] _pairRadii = new float[64], _pairShareI = new float[64], _pairShareJ = new float[64];
    static int _pairCount;
    // the grid: agent indices sorted by cell (x, then z, then index), with their positions, velocities and radii
    // copied alongside as separate rows, each padded by one vector so eight can always be read at once
    internal static int[] _sorted = new int[64 + Lanes];
    static int[] _cellKey = new int[64], _cx = new int[64], _cz = new int[64];
    static long[] _sortKey = new long[64];
    internal static float[] _sortedRadius = new float[64 + Lanes], _sortedX = new float[64 + Lanes], _sortedZ = new float[64 + Lanes];
    internal static float[] _sortedVelX = new float[64 + Lanes], _sortedVelZ = new float[64 + Lanes];
    const int Lanes = 8;
    static int[] _cellStart = new int[256];
    internal static float _cellSize = 1f, _maxRadius;
    // dense grid: cells of the crowd's box plus a border, (x - _minX) * _rows + (z - _minZ); else rows found by search
    internal static bool _dense;
    static int _minX, _minZ, _rows, _count;

    internal static int AgentCount => _agents.Count;

    internal static void Reset()
    {
        _agents.Clear();
        NavMesh.Reset();
    }

    internal static void Register(NavMeshAgent a)
    {
        if (a._registered) return;
        a._registered = true;
        _agents.Add(a);
    }

    internal static void Unregister(NavMeshAgent a)
    {
        if (!a._registered) return;
        a._registered = false;
        _agents.Remove(a);
    }

    static void Ensure(int n)
    {
        if (_pos.Length < n)
        {
            int size = Math.Max(n, _pos.Length * 2);
            Array.Resize(ref _pos, size);
            Array.Resize(ref _next, size);
            Array.Resize(ref _desired, size);
            Array.Resize(ref _steered, size);
            Array.Resize(ref _vel, size);
            Array.Resize(ref _radius, size);
            Array.Resize(ref _stuck, size);
            Array.Resize(ref _acceleration, size);
            Array.Resize(ref _priority, size);
            Array.Resize(ref _moving, size);
            Array.Resize(ref _blocked, size);
            _want = new Vector2[size];
            _dir = new Vector2[size];
            _wantSpeed = new float[size];
            _look = new float[size];
            Array.Resize(ref _contactCount, size);
            _sorted = new int[size + Lanes];
            _cellKey = new int[size];
            _cx = new int[size];
            _cz = new int[size];
            _sortKey = new long[size];
            _sortedRadius = new float[size + Lanes];
            _sortedX = new float[size + Lanes];
            _sortedZ = new float[size + Lanes];
            _sortedVelX = new float[size + Lanes];
            _sortedVelZ = new float[size + Lanes];
            _contacts = new int[size * MaxContacts];
            // the grid's table never needs more than a dense crowd's limit, and the pairs of a packed crowd
            // stay below four per agent: made now, so a crowd that spreads out or closes up allocates nothing
            if (_cellStart.Length < DenseLimit(size) + 1) _cellStart = new int[DenseLimit(size) + 1];
            if (_pairI.Length < 4 * size) ResizePairs(4 * size);
        }
    }

    static void ResizePairs(int size)
    {
        _pairI = new int[size];
        _pairJ = new int[size];
        _pairRadii = new float[size];
        _pairShareI = new float[size];
        _pairShareJ = new float[size];
    }

    static Vector2 XZ(Vector3 v) => new(v.X, v.Z);

    // what Vector2's LengthSquared and Length give, bit for bit (x * x + y * y, rounded the same way), from two
    // products and a sum: the dot-product instruction they compile to takes several times as long to answer
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float Norm2(Vector2 v) => v.X * v.X + v.Y * v.Y;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float Norm(Vector2 v) => MathF.Sqrt(v.X * v.X + v.Y * v.Y);

    // left to the runtime's tiers: Step runs every fixed step, so within a second of play these loops are recompiled
    // with the crowd's own branch profile, which beats compiling them fully at the first call without one
    internal static void Step(float dt)
    {
        int n = _agents.Count;
        if (n == 0 || !(dt > 0f)) return;
        Ensure(n);

        // the arrays are walked through plain references: Ensure made them all at least n long
        var agents = CollectionsMarshal.AsSpan(_agents);
        ref Vector2 pos = ref MemoryMarshal.GetArrayDataReference(_pos);
        ref Vector2 vel = ref MemoryMarshal.GetArrayDataReference(_vel);
        ref Vector2 desired = ref MemoryMarshal.GetArrayDataReference(_desired);
        ref Vector2 next = ref MemoryMarshal.GetArrayDataReference(_next);
        ref Vector2 steered = ref MemoryMarshal.GetArrayDataReference(_steered);
        ref float radius = ref MemoryMarshal.GetArrayDataReference(_radius);
        ref float stuck = ref MemoryMarshal.GetArrayDataReference(_stuck);
        ref float acceleration = ref MemoryMarshal.GetArrayDataReference(_acceleration);
        ref int priority = ref MemoryMarshal.GetArrayDataReference(_priority);
        ref bool moving = ref MemoryMarshal.GetArrayDataReference(_moving);
        float maxRadius = 0f, maxLook = 0f;
        for (int i = 0; i < agents.Length; i++)
        {
            var a = agents[i];
            if (a._updatePosition) a._position = a.transform.position;
            var p = XZ(a._position);
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) p = Vector2.Zero;
            Unsafe.Add(ref pos, i) = p;
            Unsafe.Add(ref radius, i) = a._radius;
            Unsafe.Add(ref stuck, i) = a._stuck;
            Unsafe.Add(ref priority, i) = a._avoidancePriority;
            Unsafe.Add(ref acceleration, i) = a._acceleration;
            Unsafe.Add(ref vel, i) = XZ(a._velocity);
            var d = Desired(a, p, dt);
            Unsafe.Add(ref desired, i) = d;
            bool goes = d != Vector2.Zero;
            Unsafe.Add(ref moving, i) = goes;
            a._desiredVelocity = new Vector3(d.X, 0f, d.Y);
            maxRadius = MathF.Max(maxRadius, a._radius);
            // one that stays looks nowhere ahead (0), which leaves the largest look as it is
            if (goes)
            {
                float speed = Norm(d);
                maxLook = MathF.Max(maxLook, LookAhead(speed));
                // not held up, the factor below is exactly 1, and the wish and its speed stay as they are
                var want = d;
                float held = a._stuck;
                if (held != 0f)
                {
                    want *= 1f - (1f - StuckSlowest) * (held / StuckTime);
                    speed = Norm(want);
                }
                _want[i] = want;
                _wantSpeed[i] = speed;
                _dir[i] = want / speed;
                _look[i] = LookAhead(speed);
            }
        }

        BuildGrid(n, MathF.Max(2f * maxRadius + MathF.Max(maxLook, ContactMargin), 0.5f), maxRadius);

        ref int sorted = ref MemoryMarshal.GetArrayDataReference(_sorted);
        for (int s = 0; s < n; s++)
        {
            // in cell order: neighbours' data is then mostly at hand; each agent's result is its own
            int i = Unsafe.Add(ref sorted, s);
            var want = Gather(i, s);
            Unsafe.Add(ref steered, i) = want; // kept apart: the neighbours still to come read the unsteered wishes
            var v = Unsafe.Add(ref vel, i);
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) v = Vector2.Zero;
            var dv = want - v;
            float maxDv = Unsafe.Add(ref acceleration, i) * dt, len = Norm(dv);
            if (len > maxDv) dv *= maxDv / len;
            v += dv;
            Unsafe.Add(ref next, i) = Unsafe.Add(ref pos, i) + v * dt;
        }

        // a pass that finds no overlap leaves nothing for the next ones to do
        Pairs(n);
        for (int pass = 0; pass < SolverPasses; pass++)
            if (!Separate()) break;

        var boundsMin = NavMesh.boundsMin;
        var boundsMax = NavMesh.boundsMax;
        for (int i = 0; i < agents.Length; i++)
        {
            var a = agents[i];
            float r = Unsafe.Add(ref radius, i);
            var p = Unsafe.Add(ref next, i);
            p.X = ClampInside(p.X, boundsMin.X + r, boundsMax.X - r);
            p.Y = ClampInside(p.Y, boundsMin.Y + r, boundsMax.Y - r);
            UpdateStuck(a, i, p, dt);
            var v = (p - Unsafe.Add(ref pos, i)) / dt;
            float vl = Norm(v);
            if (vl > a._speed && vl > 0f) v *= a._speed / vl; // pushes are not speed to carry on with
            a._velocity = new Vector3(v.X, 0f, v.Y);
            var placed = new Vector3(p.X, a._position.Y, p.Y);
            // an agent at rest leaves its transform untouched, so queries need not re-check its colliders
            if (a._updatePosition && placed != a._position) a.transform.position = placed;
            a._position = placed;
            // face the way the agent means to go, not the way a push or the last of its braking carries it
            var face = Unsafe.Add(ref steered, i);
            if (a._updateRotation && face != Vector2.Zero && vl > 0.05f && a._angularSpeed > 0f)
            {
                var t = a.transform;
                var target = Quat.LookRotation(new Vector3(face.X, 0f, face.Y), Vec.Up);
                t.rotation = Quat.RotateTowards(t.rotation, target, a._angularSpeed * dt);
            }
        }
    }

    /// <summary>
    /// Pushes apart the enabled agents that overlap, without moving them otherwise, until none do
    /// (or after <paramref name="rounds"/> rounds): a crowd placed too tightly starts from the same
    /// settled places however many steps run before it moves. Returns the rounds that pushed.
    /// </summary>
    internal static int Settle(int rounds)
    {
        int n = _agents.Count;
        if (n == 0) return 0;
        Ensure(n);
        float maxRadius = 0f;
        for (int i = 0; i < n; i++)
        {
            var a = _agents[i];
            if (a._updatePosition) a._position = a.transform.position;
            var p = XZ(a._position);
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) p = Vector2.Zero;
            _radius[i] = a._radius;
            _stuck[i] = a._stuck;
            _priority[i] = a._avoidancePriority;
            _desired[i] = Vector2.Zero;
            _moving[i] = false;
            _vel[i] = Vector2.Zero;
            _next[i] = p;
            maxRadius = MathF.Max(maxRadius, a._radius);
        }
        int pushed = 0;
        for (int round = 0; round < rounds; round++)
        {
            for (int i = 0; i < n; i++) _pos[i] = _next[i];
            BuildGrid(n, MathF.Max(2f * maxRadius + ContactMargin, 0.5f), maxRadius);
            for (int s = 0; s < n; s++) Gather(_sorted[s], s);
            Pairs(n);
            bool any = false;
            // a small gap left between settled agents, so the steps' own solver finds nothing left to push
            for (int pass = 0; pass < SolverPasses; pass++)
                if (Separate(SettleGap)) any = true; else break;
            if (!any) break;
            pushed++;
        }
        for (int i = 0; i < n; i++)
        {
            var a = _agents[i];
            var p = new Vector3(_next[i].X, a._position.Y, _next[i].Y);
            if (p == a._position) continue;
            a._position = p;
            if (a._updatePosition) a.transform.position = p;
        }
        return pushed;
    }

    /// <summary>
    /// An agent pressed against others that are not making way, and not getting closer to its
    /// destination, eases off: a crowd around a target settles instead of milling round it.
    /// </summary>
    static void UpdateStuck(NavMeshAgent a, int i, Vector2 p, float dt)
    {
        if (!_moving[i]) { a._stuck = 0f; return; }
        var goal = XZ(a._destination);
        float progress = Norm(_pos[i] - goal) - Norm(p - goal);
        if (_blocked[i] && progress < StuckProgress * a._speed * dt) a._stuck = MathF.Min(a._stuck + dt, StuckTime);
        else a._stuck = MathF.Max(a._stuck - 2f * dt, 0f);
    }

    static float ClampInside(float v, float lo, float hi) => lo > hi ? (lo + hi) * 0.5f : Math.Clamp(v, lo, hi);

    static float LookAhead(float speed) => MathF.Min(speed * LookAheadTime, MaxLookAhead);

    /// <summary>Velocity toward the destination: full speed, less while braking into the stopping distance, zero on arrival.</summary>
    static Vector2 Desired(NavMeshAgent a, Vector2 p, float dt)
    {
        if (!a._hasPath || a._isStopped || a._speed <= 0f) return Vector2.Zero;
        var to = XZ(a._destination) - p;
        float dist = Norm(to);
        float stop = a._stoppingDistance;
        if (dist <= MathF.Max(stop, 1e-3f)) return Vector2.Zero;
        float s = a._speed;
        if (a._autoBraking)
        {
            // fastest speed from which braking one step at a time still stops by the stopping distance
            float adt = a._acceleration * dt * 0.5f;
            s = MathF.Min(s, MathF.Sqrt(adt * adt + 2f * a._acceleration * (dist - stop)) - adt);
        }
        s = MathF.Min(s, dist / dt); // never step past the destination
        return to * (s / dist);
    }

    // ---------------------------------------------------------------- neighbours

    static int Cell(float v) => (int)MathF.Floor(Math.Clamp(v / _cellSize, -1e8f, 1e8f));

    // a dense grid is used while it has no more cells than this for n agents: clearing it stays linear
    static int DenseLimit(int n) => 4 * n + 256;

    /// <summary>
    /// Sorts the agents by cell: by x, then z, then index. A crowd whose box is small enough gets a dense
    /// table of where each cell's agents start (a counting sort, linear); a scattered one is sorted by
    /// comparison and its rows found by binary search. Both give the same order.
    /// </summary>
    static void BuildGrid(int n, float cellSize, float maxRadius)
    {
        _cellSize = cellSize;
        _count = n;
        _maxRadius = maxRadius;
        // the arrays are walked through plain references: Ensure made them all at least n long
        ref Vector2 pos = ref MemoryMarshal.GetArrayDataReference(_pos);
        ref int cx = ref MemoryMarshal.GetArrayDataReference(_cx);
        ref int cz = ref MemoryMarshal.GetArrayDataReference(_cz);
        int minX = int.MaxValue, maxX = int.MinValue, minZ = int.MaxValue, maxZ = int.MinValue;
        for (int i = 0; i < n; i++)
        {
            var p = Unsafe.Add(ref pos, i);
            int x = Cell(p.X), z = Cell(p.Y);
            Unsafe.Add(ref cx, i) = x;
            Unsafe.Add(ref cz, i) = z;
            minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
            minZ = Math.Min(minZ, z); maxZ = Math.Max(maxZ, z);
        }
        // a border of one cell all round, so every agent's neighbour rows are inside the table
        long rows = (long)maxZ - minZ + 3, cols = (long)maxX - minX + 3;
        _dense = rows * cols <= DenseLimit(n);
        if (_dense)
        {
            int x0 = _minX = minX - 1;
            int z0 = _minZ = minZ - 1;
            int zs = _rows = (int)rows;
            int cells = (int)(rows * cols);
            if (_cellStart.Length < cells + 1) _cellStart = new int[Math.Max(cells + 1, _cellStart.Length * 2)];
            Array.Clear(_cellStart, 0, cells);
            // the table has cells + 1 entries, and every agent's cell is inside it
            ref int start = ref MemoryMarshal.GetArrayDataReference(_cellStart);
            ref int key = ref MemoryMarshal.GetArrayDataReference(_cellKey);
            for (int i = 0; i < n; i++)
            {
                int c = (Unsafe.Add(ref cx, i) - x0) * zs + (Unsafe.Add(ref cz, i) - z0);
                Unsafe.Add(ref key, i) = c;
                Unsafe.Add(ref start, c)++;
            }
            // each cell's end, then filled from the back: the last agent of a cell takes its last slot, so
            // a cell's agents come in index order and its entry is left at its start
            for (int c = 0, sum = 0; c < cells; c++)
            {
                sum += Unsafe.Add(ref start, c);
                Unsafe.Add(ref start, c) = sum;
            }
            Unsafe.Add(ref start, cells) = n;
            ref Vector2 vel = ref MemoryMarshal.GetArrayDataReference(_vel);
            ref float radius = ref MemoryMarshal.GetArrayDataReference(_radius);
            ref float sortedX = ref MemoryMarshal.GetArrayDataReference(_sortedX);
            ref float sortedZ = ref MemoryMarshal.GetArrayDataReference(_sortedZ);
            ref float sortedVelX = ref MemoryMarshal.GetArrayDataReference(_sortedVelX);
            ref float sortedVelZ = ref MemoryMarshal.GetArrayDataReference(_sortedVelZ);
            ref float sortedRadius = ref MemoryMarshal.GetArrayDataReference(_sortedRadius);
            ref int sorted = ref MemoryMarshal.GetArrayDataReference(_sorted);
            for (int i = n - 1; i >= 0; i--)
            {
                // as Place does
                int s = --Unsafe.Add(ref start, Unsafe.Add(ref key, i));
                var p = Unsafe.Add(ref pos, i);
                var v = Unsafe.Add(ref vel, i);
                Unsafe.Add(ref sortedX, s) = p.X;
                Unsafe.Add(ref sortedZ, s) = p.Y;
                Unsafe.Add(ref sortedVelX, s) = v.X;
                Unsafe.Add(ref sortedVelZ, s) = v.Y;
                Unsafe.Add(ref sortedRadius, s) = Unsafe.Add(ref radius, i);
                Unsafe.Add(ref sorted, s) = i;
            }
        }
        else
        {
            for (int i = 0; i < n; i++)
            {
                _sortKey[i] = Key(_cx[i], _cz[i]);
                _sorted[i] = i;
            }
            Array.Sort(_sortKey, _sorted, 0, n);
            // the sort keeps no order among agents of one cell: put them back in index order
            for (int a = 0, b; a < n; a = b)
            {
                for (b = a + 1; b < n && _sortKey[b] == _sortKey[a]; b++) { }
                if (b - a > 1) Array.Sort(_sorted, a, b - a);
            }
            for (int s = 0; s < n; s++) Place(s, _sorted[s]);
        }
    }

    /// <summary>Puts agent i in slot s of the sorted rows.</summary>
    static void Place(int s, int i)
    {
        var p = _pos[i];
        _sortedX[s] = p.X;
        _sortedZ[s] = p.Y;
        var v = _vel[i];
        _sortedVelX[s] = v.X;
        _sortedVelZ[s] = v.Y;
        _sortedRadius[s] = _radius[i];
        _sorted[s] = i;
    }

    // x in the high half, z shifted to be positive in the low (Cell keeps both within 28 bits): ordered by x, then z
    static long Key(int x, int z) => ((long)x << 32) | (uint)(z + 0x40000000);

    /// <summary>Where the agents of cells (x, z0) to (x, z1) lie in the sorted arrays.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Row(int x, int z0, int z1, out int start, out int end)
    {
        if (_dense)
        {
            int c = (x - _minX) * _rows - _minZ;
            start = _cellStart[c + z0];
            end = _cellStart[c + z1 + 1];
            return;
        }
        start = LowerBound(Key(x, z0), _count);
        end = LowerBound(Key(x, z1 + 1), _count);
    }

    /// <summary>
    /// The neighbour cells around agent i's cell that may hold an agent within <paramref name="reach"/>
    /// of it (its radius, the largest radius and what it looks for beyond touching): a cell is left out
    /// only when its whole side lies farther than that, with room to spare for rounding, so every agent
    /// left out would have failed the distance test anyway and the order of the rest is unchanged.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Span(float p, int c, float reach, out int lo, out int hi)
    {
        float edge = c * _cellSize, far = reach + 0.01f + 1e-5f * MathF.Abs(p);
        lo = p - edge >= far ? c : c - 1;
        hi = edge + _cellSize - p >= far ? c : c + 1;
    }

    static int LowerBound(long key, int n)
    {
        int lo = 0, hi = n;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_sortKey[mid] < key) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    /// <summary>Records the agents that touch agent i and returns its wanted velocity after steering around the ones in its way.</summary>
    static Vector2 Gather(int i, int slot)
    {
        var p = _pos[i];
        float ri = _radius[i];
        var want = _desired[i];
        int contacts = 0;
        int cx = _cx[i], cz = _cz[i];

        // the arrays are walked through plain references: the grid only holds agents below n, in slots below n
        ref float sortedRadius = ref MemoryMarshal.GetArrayDataReference(_sortedRadius);
        ref int sorted = ref MemoryMarshal.GetArrayDataReference(_sorted);
        ref int contactList = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_contacts), i * MaxContacts);
        if (!_moving[i])
        {
            // an agent at rest only keeps its contacts, and those by the lower index; it steers nothing
            float touch = ri + _maxRadius + ContactMargin;
            Span(p.X, cx, touch, out int x0, out int x1);
            Span(p.Y, cz, touch, out int rz0, out int rz1);
            // eight at a time, the same tests lane by lane, the touching ones then kept in order
            ref float restX = ref MemoryMarshal.GetArrayDataReference(_sortedX);
            ref float restZ = ref MemoryMarshal.GetArrayDataReference(_sortedZ);
            ref int restIndex = ref sorted;
            var restPx = Vector256.Create(p.X);
            var restPz = Vector256.Create(p.Y);
            var restRi = Vector256.Create(ri);
            var restI = Vector256.Create(i);
            var restMargin = Vector256.Create(ContactMargin);
            for (int x = x0; x <= x1 && contacts < MaxContacts; x++)
            {
                Row(x, rz0, rz1, out int start, out int end);
                for (int k0 = start; k0 < end && contacts < MaxContacts; k0 += Lanes)
                {
                    var rx = Vector256.LoadUnsafe(ref restX, (nuint)k0) - restPx;
                    var rz = Vector256.LoadUnsafe(ref restZ, (nuint)k0) - restPz;
                    var reach = restRi + Vector256.LoadUnsafe(ref sortedRadius, (nuint)k0) + restMargin;
                    var touching = Vector256.GreaterThan(Vector256.LoadUnsafe(ref restIndex, (nuint)k0), restI).AsSingle()
                        & ~Vector256.GreaterThanOrEqual(rx * rx + rz * rz, reach * reach);
                    uint take = touching.ExtractMostSignificantBits() & 0xFFu;
                    if (end - k0 < Lanes) take &= (1u << (end - k0)) - 1u;
                    for (; take != 0 && contacts < MaxContacts; take &= take - 1)
                        Unsafe.Add(ref contactList, contacts++) = Unsafe.Add(ref restIndex, k0 + BitOperations.TrailingZeroCount(take));
                }
            }
            _contactCount[i] = contacts;
            _blocked[i] = false;
            return want;
        }

        // eased by being held up (see Step)
        want = _want[i];
        float wantSpeed = _wantSpeed[i];
        bool blocked = false;
        var dir = _dir[i];
        float look = _look[i];
        var steer = Vector2.Zero;
        int steered = 0;
        // beyond this a neighbour neither touches nor blocks nor steers this agent
        float cutExtra = MathF.Max(look, ContactMargin);
        // the nine cells row by row (x), each row's three cells (z) lying next to each other in the sorted arrays;
        // the rows and cells wholly out of reach are skipped
        float cutMax = ri + _maxRadius + cutExtra;
        Span(p.X, cx, cutMax, out int sx0, out int sx1);
        Span(p.Y, cz, cutMax, out int sz0, out int sz1);
        // eight neighbours at a time: each one's tests as below, lane by lane with the same operations, then
        // the contacts and the steering ones taken one by one in order (the blocking test is an "any of them")
        ref float sortedX = ref MemoryMarshal.GetArrayDataReference(_sortedX);
        ref float sortedZ = ref MemoryMarshal.GetArrayDataReference(_sortedZ);
        ref float sortedVelX = ref MemoryMarshal.GetArrayDataReference(_sortedVelX);
        ref float sortedVelZ = ref MemoryMarshal.GetArrayDataReference(_sortedVelZ);
        var px = Vector256.Create(p.X);
        var pz = Vector256.Create(p.Y);
        var dirX = Vector256.Create(dir.X);
        var dirZ = Vector256.Create(dir.Y);
        var riV = Vector256.Create(ri);
        var iV = Vector256.Create(i);
        var cutExtraV = Vector256.Create(cutExtra);
        var lookV = Vector256.Create(look);
        var marginV = Vector256.Create(ContactMargin);
        var holdExtraV = Vector256.Create(0.05f);
        var halfV = Vector256.Create(0.5f);
        var halfSpeedV = Vector256.Create(0.5f * wantSpeed);
        var passSpeedV = Vector256.Create(wantSpeed * 0.9f);
        for (int x = sx0; x <= sx1; x++)
        {
            Row(x, sz0, sz1, out int start, out int end);
            for (int k0 = start; k0 < end; k0 += Lanes)
            {
                var rx = Vector256.LoadUnsafe(ref sortedX, (nuint)k0) - px;
                var rz = Vector256.LoadUnsafe(ref sortedZ, (nuint)k0) - pz;
                var d2 = rx * rx + rz * rz;
                var rsum = riV + Vector256.LoadUnsafe(ref sortedRadius, (nuint)k0);
                var cut = rsum + cutExtraV;
                // within the cut: the lanes that do not fail "d2 >= cut * cut"
                var within = ~Vector256.GreaterThanOrEqual(d2, cut * cut);
                uint live = within.ExtractMostSignificantBits() & 0xFFu;
                if (end - k0 < Lanes) live &= (1u << (end - k0)) - 1u;
                if (slot >= k0 && slot < k0 + Lanes) live &= ~(1u << (slot - k0));
                if (live == 0) continue;
                var reach = rsum + marginV;
                var contact = Vector256.GreaterThan(Vector256.LoadUnsafe(ref sorted, (nuint)k0), iV).AsSingle() & Vector256.LessThan(d2, reach * reach);
                var along = rx * dirX + rz * dirZ;
                var ahead = Vector256.LoadUnsafe(ref sortedVelX, (nuint)k0) * dirX + Vector256.LoadUnsafe(ref sortedVelZ, (nuint)k0) * dirZ;
                var hold = rsum + holdExtraV;
                if (!blocked)
                {
                    var blocks = Vector256.LessThan(d2, hold * hold) & Vector256.GreaterThan(along, halfV * Vector256.Sqrt(d2)) & Vector256.LessThan(ahead, halfSpeedV);
                    if ((blocks.ExtractMostSignificantBits() & live) != 0) blocked = true;
                }
                var far = rsum + lookV;
                var lateral = dirX * rz - dirZ * rx;
                // in the way: near enough, ahead, on our line, and not walking our way at least as fast
                var inWay = ~Vector256.GreaterThanOrEqual(d2, far * far) & ~Vector256.LessThanOrEqual(along, Vector256<float>.Zero)
                    & ~Vector256.GreaterThanOrEqual(Vector256.Abs(lateral), rsum) & ~Vector256.GreaterThanOrEqual(ahead, passSpeedV);
                uint touching = contact.ExtractMostSignificantBits() & live;
                uint steering = steered < MaxSteerNeighbours ? inWay.ExtractMostSignificantBits() & live : 0u;
                for (uint take = touching | steering; take != 0; take &= take - 1)
                {
                    int lane = BitOperations.TrailingZeroCount(take);
                    int k = k0 + lane;
                    // each touching pair is kept once, by its lower index
                    if ((touching >> lane & 1u) != 0 && contacts < MaxContacts) Unsafe.Add(ref contactList, contacts++) = Unsafe.Add(ref sorted, k);
                    if ((steering >> lane & 1u) == 0 || steered >= MaxSteerNeighbours) continue;
                    var rel = new Vector2(Unsafe.Add(ref sortedX, k), Unsafe.Add(ref sortedZ, k)) - p;
                    float rs = ri + Unsafe.Add(ref sortedRadius, k);
                    float lat = dir.X * rel.Y - dir.Y * rel.X;
                    float dist = Norm(rel);
                    float w = Math.Clamp(1f - (dist - rs) / MathF.Max(look, 1e-3f), 0f, 1f);
                    var left = new Vector2(-dir.Y, dir.X);
                    // pass on the side away from it; dead ahead, always the same side so two agents meeting head-on pass each other
                    steer += (lat > 1e-4f ? -left : lat < -1e-4f ? left : -left) * w;
                    steered++;
                }
            }
        }
        _contactCount[i] = contacts;
        _blocked[i] = blocked;
        // wedged between two that cancel each other out: slide along them, always the same way
        if (blocked && Norm2(steer) < 0.04f) steer += new Vector2(dir.Y, -dir.X) * 0.5f;
        if (steer == Vector2.Zero) return want;
        var turned = dir + steer * SteerStrength;
        float tl = Norm(turned);
        return tl > 1e-6f ? turned * (wantSpeed / tl) : want;
    }

    /// <summary>
    /// Lays the contacts out as one list of pairs in the order the passes visit them (by the first
    /// agent, then as gathered), with what the passes need of each: the sum of the radii and the two
    /// agents' shares of a push, which hold for the whole step.
    /// </summary>
    static void Pairs(int n)
    {
        ref int contactCount = ref MemoryMarshal.GetArrayDataReference(_contactCount);
        int total = 0;
        for (int i = 0; i < n; i++) total += Unsafe.Add(ref contactCount, i);
        if (_pairI.Length < total) ResizePairs(Math.Max(total, _pairI.Length * 2));
        // walked through plain references: the list was made at least total long, the agents' rows n long
        ref int pairI = ref MemoryMarshal.GetArrayDataReference(_pairI);
        ref int pairJ = ref MemoryMarshal.GetArrayDataReference(_pairJ);
        ref float pairRadii = ref MemoryMarshal.GetArrayDataReference(_pairRadii);
        ref float pairShareI = ref MemoryMarshal.GetArrayDataReference(_pairShareI);
        ref float pairShareJ = ref MemoryMarshal.GetArrayDataReference(_pairShareJ);
        ref int contacts = ref MemoryMarshal.GetArrayDataReference(_contacts);
        ref float radius = ref MemoryMarshal.GetArrayDataReference(_radius);
        ref bool moving = ref MemoryMarshal.GetArrayDataReference(_moving);
        ref int priority = ref MemoryMarshal.GetArrayDataReference(_priority);
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            int count = Unsafe.Add(ref contactCount, i);
            if (count == 0) continue;
            float ri = Unsafe.Add(ref radius, i);
            bool mi = Unsafe.Add(ref moving, i);
            int pi = Unsafe.Add(ref priority, i);
            ref int list = ref Unsafe.Add(ref contacts, i * MaxContacts);
            for (int k = 0; k < count; k++, m++)
            {
                int j = Unsafe.Add(ref list, k);
                Unsafe.Add(ref pairI, m) = i;
                Unsafe.Add(ref pairJ, m) = j;
                Unsafe.Add(ref pairRadii, m) = ri + Unsafe.Add(ref radius, j);
                Shares(mi, pi, Unsafe.Add(ref moving, j), Unsafe.Add(ref priority, j), out Unsafe.Add(ref pairShareI, m), out Unsafe.Add(ref pairShareJ, m));
            }
        }
        _pairCount = m;
    }

    /// <summary>
    /// One pass of pushing overlapping pairs apart; false when no pair overlapped. With a
    /// <paramref name="gap"/>, pairs closer than their radii plus the gap count as overlapping and are
    /// pushed to twice the gap apart.
    /// </summary>
    static bool Separate(float gap = 0f)
    {
        bool pushed = false;
        ref Vector2 next = ref MemoryMarshal.GetArrayDataReference(_next);
        ref int pairI = ref MemoryMarshal.GetArrayDataReference(_pairI);
        ref int pairJ = ref MemoryMarshal.GetArrayDataReference(_pairJ);
        ref float pairRadii = ref MemoryMarshal.GetArrayDataReference(_pairRadii);
        ref float pairShareI = ref MemoryMarshal.GetArrayDataReference(_pairShareI);
        ref float pairShareJ = ref MemoryMarshal.GetArrayDataReference(_pairShareJ);
        for (int m = 0, count = _pairCount; m < count; m++)
        {
            int i = Unsafe.Add(ref pairI, m), j = Unsafe.Add(ref pairJ, m);
            var ni = Unsafe.Add(ref next, i);
            var nj = Unsafe.Add(ref next, j);
            var delta = nj - ni;
            float rsum = Unsafe.Add(ref pairRadii, m) + gap;
            float d2 = Norm2(delta);
            if (d2 >= rsum * rsum) continue;
            rsum += gap;
            float d = MathF.Sqrt(d2);
            Vector2 normal;
            if (d > 1e-6f) normal = delta / d;
            else
            {
                // on top of each other: split along a fixed direction per pair (the first agent has the lower index)
                float angle = (i * 2.39996f + j * 0.61803f) % MathF.Tau;
                normal = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            }
            float overlap = rsum - d;
            pushed = true;
            // the two are different agents, so neither write changes what the other starts from
            Unsafe.Add(ref next, i) = ni - normal * (overlap * Unsafe.Add(ref pairShareI, m));
            Unsafe.Add(ref next, j) = nj + normal * (overlap * Unsafe.Add(ref pairShareJ, m));
        }
        return pushed;
    }

    static void Shares(bool mi, int pi, bool mj, int pj, out float si, out float sj)
    {
        if (mi != mj)
        {
            si = mi ? 1f : 0f;
            sj = mj ? 1f : 0f;
            return;
        }
        if (!mi || pi == pj) { si = sj = 0.5f; return; }
        si = pi < pj ? 0.25f : 0.75f;
        sj = 1f - si;
    }
}

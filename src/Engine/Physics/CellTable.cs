using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Engine;

/// <summary>
/// The grid's cells by their (x, z) numbers. Each cell keeps its colliders as a packed run of
/// entries in ascending slot order, each entry a copy of the collider's box and shape, so a query
/// that misses reads the cell's own memory and nothing else. A run is kept in blocks of four
/// entries laid out field by field, so a query tests four entries with each vector operation. Cells are found through a dense array over the
/// cells in use (one index read; it grows to cover new cells while it stays of a sane size), with a
/// hash table behind it for cells far outside. Cells are kept once made, so a collider walking from
/// cell to cell allocates nothing once the cells it crosses exist.
/// </summary>
internal sealed class CellTable
{
    /// <summary>
    /// A collider as the cell keeps it: its box (the ground-plane part first, loaded as one vector) and,
    /// for spheres and capsules, the shape itself, so a hit is tested on this one cache line.
    /// </summary>
    internal struct Entry
    {
        public float minX, minZ, maxX, maxZ, minY, maxY;
        public int slot;
        public int groupBit; // 1 << the collider's query group
        public Vector3 a;    // sphere centre, or one end of the capsule's segment
        public float radius;
        public Vector3 b;    // the capsule segment's other end
        public int kind;
    }

    /// <summary>Four entries of a run, field by field: lane i of every field is entry i of the block.</summary>
    internal struct Block
    {
        public Vector128<float> minX, minZ, maxX, maxZ, minY, maxY;
        public Vector128<float> ax, ay, az, bx, by, bz, radius;
        public Vector128<int> slot, groupBit, kind;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static ref float Lane(ref Vector128<float> v, int lane) => ref Unsafe.Add(ref Unsafe.As<Vector128<float>, float>(ref v), lane);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static ref int Lane(ref Vector128<int> v, int lane) => ref Unsafe.Add(ref Unsafe.As<Vector128<int>, int>(ref v), lane);

    /// <summary>Entry <paramref name="i"/> of a run.</summary>
    internal static Entry Get(Block[] run, int i)
    {
        ref var b = ref run[i >> 2];
        int l = i & 3;
        return new Entry
        {
            minX = Lane(ref b.minX, l), minZ = Lane(ref b.minZ, l), maxX = Lane(ref b.maxX, l), maxZ = Lane(ref b.maxZ, l),
            minY = Lane(ref b.minY, l), maxY = Lane(ref b.maxY, l),
            a = new Vector3(Lane(ref b.ax, l), Lane(ref b.ay, l), Lane(ref b.az, l)),
            b = new Vector3(Lane(ref b.bx, l), Lane(ref b.by, l), Lane(ref b.bz, l)),
            radius = Lane(ref b.radius, l), slot = Lane(ref b.slot, l), groupBit = Lane(ref b.groupBit, l), kind = Lane(ref b.kind, l),
        };
    }

    static void Set(Block[] run, int i, in Entry e)
    {
        ref var b = ref run[i >> 2];
        int l = i & 3;
        Lane(ref b.minX, l) = e.minX; Lane(ref b.minZ, l) = e.minZ; Lane(ref b.maxX, l) = e.maxX; Lane(ref b.maxZ, l) = e.maxZ;
        Lane(ref b.minY, l) = e.minY; Lane(ref b.maxY, l) = e.maxY;
        Lane(ref b.ax, l) = e.a.X; Lane(ref b.ay, l) = e.a.Y; Lane(ref b.az, l) = e.a.Z;
        Lane(ref b.bx, l) = e.b.X; Lane(ref b.by, l) = e.b.Y; Lane(ref b.bz, l) = e.b.Z;
        Lane(ref b.radius, l) = e.radius; Lane(ref b.slot, l) = e.slot; Lane(ref b.groupBit, l) = e.groupBit; Lane(ref b.kind, l) = e.kind;
    }

    static int SlotAt(Block[] run, int i) => Lane(ref run[i >> 2].slot, i & 3);

    /// <summary>Room of a run, in entries.</summary>
    static int Capacity(Block[] run) => run.Length << 2;

    /// <summary>
    /// The box around every entry of a cell (the ground-plane part first), so a query passes a cell it
    /// cannot touch, or takes a cell it holds whole, with one test.
    /// </summary>
    internal struct CellBox
    {
        public float minX, minZ, maxX, maxZ, minY, maxY;
        public int groups; // the query groups of its entries, one bit each: a query after other groups passes the cell
    }

    const int MaxDenseCells = 1 << 18;
    const int DenseMargin = 4;

    long[] _keys = new long[256];
    int[] _index = NewIndex(256); // table position -> cell, -1 when free
    Block[][] _lists = new Block[64][];
    // a cell's box and count side by side, so a query reads one place to pass a cell
    internal struct Head
    {
        public CellBox box;
        public int count;
    }
    Head[] _heads = new Head[64];
    int[] _cellX = new int[64], _cellZ = new int[64]; // each cell's numbers
    int _cellCount;

    // per query group, the box of cell numbers around the cells that hold its entries, found again
    // before a query once entries came, left or changed group: a query after some groups walks only there
    const int Groups = 32;
    readonly int[] _groupX0 = new int[Groups], _groupZ0 = new int[Groups], _groupX1 = new int[Groups], _groupZ1 = new int[Groups];
    int _presentGroups;
    bool _groupsStale;

    // the dense window: cell (x, z) inside it is _dense[(z - _oz) * _w + (x - _ox)] - 1 (-1: no cell)
    int _ox, _oz, _w, _h;
    int[] _dense = Array.Empty<int>();
    int _outside; // cells made outside the window: while there are none, a miss of the window needs no hash probe

    static int[] NewIndex(int n)
    {
        var a = new int[n];
        Array.Fill(a, -1);
        return a;
    }

    static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    static int Hash(long key, int mask) => (int)((ulong)(key * unchecked((long)0x9E3779B97F4A7C15)) >> 40) & mask;

    public void Clear()
    {
        // the cells stay, emptied: the same field fills them again without allocating; their large runs
        // go back with the others, for wherever the next crowds stand
        for (int i = 0; i < _cellCount; i++) _heads[i].count = 0;
        for (int i = 0; i < _cellCount; i++) Release(i);
        _groupsStale = true;
    }

    /// <summary>The query groups that have entries in some cell; valid after <see cref="Refit"/>.</summary>
    public int PresentGroups => _presentGroups;

    /// <summary>
    /// The box of cell numbers around every cell holding entries of the query groups in <paramref name="groups"/>;
    /// false when no cell does. Valid after <see cref="Refit"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool GroupBounds(int groups, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = z0 = int.MaxValue;
        x1 = z1 = int.MinValue;
        int g = groups & _presentGroups;
        if (g == 0) return false;
        do
        {
            int b = BitOperations.TrailingZeroCount(g);
            g &= g - 1;
            x0 = Math.Min(x0, _groupX0[b]); z0 = Math.Min(z0, _groupZ0[b]);
            x1 = Math.Max(x1, _groupX1[b]); z1 = Math.Max(z1, _groupZ1[b]);
        } while (g != 0);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // once a step at most: call counting would leave it slow for long
    void FindGroupBounds()
    {
        _groupsStale = false;
        int present = 0;
        for (int i = 0; i < _cellCount; i++)
        {
            ref var head = ref _heads[i];
            if (head.count == 0) continue;
            int x = _cellX[i], z = _cellZ[i];
            for (int g = head.box.groups; g != 0; g &= g - 1)
            {
                int b = BitOperations.TrailingZeroCount(g);
                if ((present & (1 << b)) == 0)
                {
                    present |= 1 << b;
                    _groupX0[b] = _groupX1[b] = x;
                    _groupZ0[b] = _groupZ1[b] = z;
                    continue;
                }
                if (x < _groupX0[b]) _groupX0[b] = x; else if (x > _groupX1[b]) _groupX1[b] = x;
                if (z < _groupZ0[b]) _groupZ0[b] = z; else if (z > _groupZ1[b]) _groupZ1[b] = z;
            }
        }
        _presentGroups = present;
    }

    /// <summary>The cell numbered (x, z), or -1 when it was never made.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public int Find(int x, int z)
    {
        uint dx = (uint)(x - _ox), dz = (uint)(z - _oz);
        if (dx < (uint)_w && dz < (uint)_h) return _dense[(int)dz * _w + (int)dx] - 1;
        return _outside == 0 ? -1 : FindHashed(x, z);
    }

    int FindHashed(int x, int z)
    {
        long key = Key(x, z);
        int mask = _index.Length - 1;
        for (int h = Hash(key, mask); ; h = (h + 1) & mask)
        {
            int i = _index[h];
            if (i < 0) return -1;
            if (_keys[h] == key) return i;
        }
    }

    /// <summary>The box around a cell's entries (meaningless for an empty cell) and their count.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref Head HeadOf(int cell) => ref _heads[cell];

    /// <summary>The entries of a cell in blocks of four, ascending by slot; valid up to the count of its head.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Block[] BlocksOf(int cell) => _lists[cell];

    static CellBox BoxOf(in Entry e) => new() { minX = e.minX, minZ = e.minZ, maxX = e.maxX, maxZ = e.maxZ, minY = e.minY, maxY = e.maxY, groups = e.groupBit };

    static void Include(ref CellBox b, in Entry e)
    {
        b.minX = MathF.Min(b.minX, e.minX); b.minZ = MathF.Min(b.minZ, e.minZ); b.minY = MathF.Min(b.minY, e.minY);
        b.maxX = MathF.Max(b.maxX, e.maxX); b.maxZ = MathF.Max(b.maxZ, e.maxZ); b.maxY = MathF.Max(b.maxY, e.maxY);
        b.groups |= e.groupBit;
    }

    void Widen(int cell, in Entry e)
    {
        if (_heads[cell].count == 1) _heads[cell].box = BoxOf(e);
        else Include(ref _heads[cell].box, e);
    }

    /// <summary>Recomputes a cell's box after an entry moved within it or left it: a cell holds a few colliders.</summary>
    void Fit(int cell)
    {
        var list = _lists[cell];
        int n = _heads[cell].count;
        if (n == 0) return;
        // four entries at a time, straight from the blocks; lanes past the count repeat the first entry, which
        // changes no minimum or maximum (the boxes of binned colliders are finite)
        ref var first = ref list[0];
        var minX = Vector128.Create(Lane(ref first.minX, 0)); var minZ = Vector128.Create(Lane(ref first.minZ, 0));
        var maxX = Vector128.Create(Lane(ref first.maxX, 0)); var maxZ = Vector128.Create(Lane(ref first.maxZ, 0));
        var minY = Vector128.Create(Lane(ref first.minY, 0)); var maxY = Vector128.Create(Lane(ref first.maxY, 0));
        var groups = Vector128<int>.Zero;
        for (int k = 0, left = n; left > 0; k++, left -= 4)
        {
            ref var b = ref list[k];
            var used = left >= 4 ? Vector128<int>.AllBitsSet : Vector128.LessThan(Vector128.Create(0, 1, 2, 3), Vector128.Create(left));
            var on = used.AsSingle();
            minX = Vector128.Min(minX, Vector128.ConditionalSelect(on, b.minX, minX));
            minZ = Vector128.Min(minZ, Vector128.ConditionalSelect(on, b.minZ, minZ));
            maxX = Vector128.Max(maxX, Vector128.ConditionalSelect(on, b.maxX, maxX));
            maxZ = Vector128.Max(maxZ, Vector128.ConditionalSelect(on, b.maxZ, maxZ));
            minY = Vector128.Min(minY, Vector128.ConditionalSelect(on, b.minY, minY));
            maxY = Vector128.Max(maxY, Vector128.ConditionalSelect(on, b.maxY, maxY));
            groups |= b.groupBit & used;
        }
        ref var box = ref _heads[cell].box;
        box.minX = Least(minX); box.minZ = Least(minZ); box.minY = Least(minY);
        box.maxX = Most(maxX); box.maxZ = Most(maxZ); box.maxY = Most(maxY);
        box.groups = groups.GetElement(0) | groups.GetElement(1) | groups.GetElement(2) | groups.GetElement(3);
    }

    static float Least(Vector128<float> v) => MathF.Min(MathF.Min(v.GetElement(0), v.GetElement(1)), MathF.Min(v.GetElement(2), v.GetElement(3)));

    static float Most(Vector128<float> v) => MathF.Max(MathF.Max(v.GetElement(0), v.GetElement(1)), MathF.Max(v.GetElement(2), v.GetElement(3)));

    /// <summary>Files an entry in the cell numbered (x, z), made if need be; returns the cell.</summary>
    public int Add(int x, int z, in Entry entry) => Add(x, z, entry, out _);

    /// <summary>Files an entry in the cell numbered (x, z), made if need be; returns the cell, and where in it the entry went.</summary>
    public int Add(int x, int z, in Entry entry, out int at)
    {
        int i = Find(x, z);
        if (i < 0) i = Make(x, z);
        var list = _lists[i];
        int n = _heads[i].count;
        if (n == Capacity(list)) _lists[i] = list = Grow(list, n);
        // slots join at the end mostly (enabling order), so the search from the back is short
        at = n;
        while (at > 0 && SlotAt(list, at - 1) > entry.slot) { Set(list, at, Get(list, at - 1)); at--; }
        Set(list, at, entry);
        _heads[i].count = n + 1;
        Widen(i, entry);
        _groupsStale = true;
        return i;
    }

    int IndexOf(int cell, int slot)
    {
        var list = _lists[cell];
        int lo = 0, hi = _heads[cell].count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int s = SlotAt(list, mid);
            if (s == slot) return mid;
            if (s < slot) lo = mid + 1;
            else hi = mid - 1;
        }
        return -1;
    }

    /// <summary>Overwrites the entry of the same slot in a cell: a collider that moved within its cell.</summary>
    public void Update(int cell, in Entry entry)
    {
        int hint = -1;
        Update(cell, ref hint, entry);
    }

    /// <summary>
    /// The same, starting from where the entry was last seen (<paramref name="hint"/>, kept up to date): an
    /// entry moves within its run only when one of a lower slot comes or goes, so one read mostly finds it.
    /// </summary>
    public void Update(int cell, ref int hint, in Entry entry)
    {
        var list = _lists[cell];
        int at = Locate(cell, list, ref hint, entry.slot);
        if (at < 0) return;
        bool regrouped = Lane(ref list[at >> 2].groupBit, at & 3) != entry.groupBit;
        Set(list, at, entry);
        if (regrouped)
        {
            _groupsStale = true;
            MarkStale(cell);
        }
        // the box grows to take the entry in where it now is; it is fitted again once an entry leaves. A box
        // wider than its entries only lets a query look closer at the cell, never find other colliders
        else Include(ref _heads[cell].box, entry);
    }

    /// <summary>Where a slot's entry sits in a cell's run, read first at <paramref name="hint"/> (brought up to date); -1 when it is not there.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int Locate(int cell, Block[] list, ref int hint, int slot)
    {
        int at = hint;
        if ((uint)at < (uint)_heads[cell].count && SlotAt(list, at) == slot) return at;
        at = IndexOf(cell, slot);
        if (at >= 0) hint = at;
        return at;
    }

    /// <summary>
    /// <see cref="Update(int, ref int, in Entry)"/> for an entry whose shape alone changed (its slot, group and
    /// kind stay): writes the box and the shape in place, and widens the cell's box to take it in.
    /// </summary>
    public void Reshape(int cell, ref int hint, int slot, Vector3 min, Vector3 max, Vector3 a, Vector3 b, float radius)
    {
        var list = _lists[cell];
        int at = Locate(cell, list, ref hint, slot);
        if (at < 0) return;
        ref var k = ref list[at >> 2];
        int l = at & 3;
        Lane(ref k.minX, l) = min.X; Lane(ref k.minZ, l) = min.Z; Lane(ref k.maxX, l) = max.X; Lane(ref k.maxZ, l) = max.Z;
        Lane(ref k.minY, l) = min.Y; Lane(ref k.maxY, l) = max.Y;
        Lane(ref k.ax, l) = a.X; Lane(ref k.ay, l) = a.Y; Lane(ref k.az, l) = a.Z;
        Lane(ref k.bx, l) = b.X; Lane(ref k.by, l) = b.Y; Lane(ref k.bz, l) = b.Z;
        Lane(ref k.radius, l) = radius;
        ref var box = ref _heads[cell].box;
        box.minX = MathF.Min(box.minX, min.X); box.minZ = MathF.Min(box.minZ, min.Z); box.minY = MathF.Min(box.minY, min.Y);
        box.maxX = MathF.Max(box.maxX, max.X); box.maxZ = MathF.Max(box.maxZ, max.Z); box.maxY = MathF.Max(box.maxY, max.Y);
    }

    // cells whose boxes no longer fit their entries: fitted once before the next query, however many of their colliders moved
    int[] _stale = new int[64];
    bool[] _isStale = new bool[64];
    int _staleCount;

    void MarkStale(int cell)
    {
        if (_isStale[cell]) return;
        _isStale[cell] = true;
        if (_staleCount == _stale.Length) Array.Resize(ref _stale, _staleCount * 2);
        _stale[_staleCount++] = cell;
    }

    /// <summary>Fits the boxes of the cells whose entries moved or left since the last call.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Refit()
    {
        if (_staleCount != 0 || _groupsStale) RefitStale();
    }

    void RefitStale()
    {
        for (int i = 0; i < _staleCount; i++)
        {
            int cell = _stale[i];
            _isStale[cell] = false;
            Fit(cell);
        }
        _staleCount = 0;
        if (_groupsStale) FindGroupBounds(); // from the groups just fitted
    }

    public void Remove(int cell, int slot)
    {
        int at = IndexOf(cell, slot);
        if (at < 0) return;
        var list = _lists[cell];
        int n = _heads[cell].count;
        for (int i = at; i < n - 1; i++) Set(list, i, Get(list, i + 1));
        _heads[cell].count = n - 1;
        _groupsStale = true;
        if (n == 1) Release(cell); // everyone has moved on: the room goes to the next cell that fills, so marching armies allocate nothing
        else if (n - 1 <= FirstCapacity / 2 && Capacity(list) > FirstCapacity && _spares[0] is { Count: > 0 } small)
        {
            // a cell thinned out to a few gives its big room back for the next crowd, else every cell that
            // once held more than a few would keep big room for good and a spread-out field would run short
            var run = small[^1];
            small.RemoveAt(small.Count - 1);
            Array.Copy(list, run, run.Length);
            _lists[cell] = run;
            Spare(list);
        }
        MarkStale(cell);
    }

    const int FirstCapacity = 4;

    // runs of entries no cell holds, by capacity (FirstCapacity << i), for the cells that fill next
    readonly List<Block[]>[] _spares = new List<Block[]>[24];

    readonly int[] _runs = new int[24]; // runs made, by size

    /// <summary>A new run; its place among the spares is made with it, so handing runs back never grows a list.</summary>
    Block[] NewRun(int capacity)
    {
        var run = new Block[(capacity + 3) >> 2];
        int size = SizeOf(run);
        if (size >= 0) (_spares[size] ??= new List<Block[]>()).EnsureCapacity(++_runs[size]);
        return run;
    }

    /// <summary>Where the spares keep a run, or -1 for none.</summary>
    int SizeOf(Block[] list)
    {
        if (Capacity(list) < FirstCapacity) return -1;
        int size = System.Numerics.BitOperations.Log2((uint)(Capacity(list) / FirstCapacity));
        return size < _spares.Length ? size : -1;
    }

    void Spare(Block[] list)
    {
        int size = SizeOf(list);
        if (size >= 0) (_spares[size] ??= new List<Block[]>()).Add(list);
    }

    /// <summary>A run with room for at least <paramref name="capacity"/> entries: a spare one if one is big enough and not too big.</summary>
    Block[] Take(int capacity)
    {
        int first = System.Numerics.BitOperations.Log2((uint)(capacity / FirstCapacity));
        // at most 16 times the room asked for, so a few colliders do not sit on the room a crowd needs
        for (int size = first; size < _spares.Length && size <= first + 4; size++)
        {
            var spares = _spares[size];
            if (spares is not { Count: > 0 }) continue;
            var list = spares[^1];
            spares.RemoveAt(spares.Count - 1);
            return list;
        }
        return NewRun(capacity);
    }

    const int ReserveRun = FirstCapacity * 8;
    const int ReserveSize = 3; // ReserveRun is FirstCapacity << 3
    long _reserved;
    readonly long[] _reservedRoom = new long[24]; // by run size, as the spares are kept
    int _reservedSmall, _reservedMedium, _reservedLarge;

    /// <summary>
    /// Makes room, while colliders join, for twice as many entries as there are colliders, in a few big
    /// runs for crowds, a small one for every two colliders (at most one cell each can fill) and one of twice that for every eight, so
    /// crowds that gather or spread out later in a battle find their room made and a step allocates nothing.
    /// </summary>
    public void Reserve(int colliders)
    {
        for (; _reservedSmall < colliders / 2; _reservedSmall++) Spare(NewRun(FirstCapacity));
        // and one of twice that room for every four, and of four times for every sixteen: many cells of a
        // spread-out field hold a few more than four at once, and of a dense crowd some more than eight
        for (; _reservedMedium < colliders / 4; _reservedMedium++) Spare(NewRun(FirstCapacity * 2));
        for (; _reservedLarge < colliders / 16; _reservedLarge++) Spare(NewRun(FirstCapacity * 4));
        while (_reserved < 2L * colliders)
        {
            // bigger runs for bigger crowds, as a crowded cell of a big battle holds more; and the sizes on the
            // way there too, the room shared evenly, since a cell filling up takes each size in turn
            int top = System.Numerics.BitOperations.Log2((uint)Math.Max(ReserveRun, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)colliders / 8)) / FirstCapacity);
            int pick = ReserveSize;
            for (int size = ReserveSize + 1; size <= top; size++)
                if (_reservedRoom[size] < _reservedRoom[pick]) pick = size;
            int run = FirstCapacity << pick;
            Spare(NewRun(run));
            _reserved += run;
            _reservedRoom[pick] += run;
        }
        // and the cells themselves: room for one per collider, as crowds walk onto new ground
        if (_lists.Length < colliders) ResizeCells((int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)colliders));
        if (colliders * 2L > _index.Length) Rehash((int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)colliders * 2));
        // and a dense window of twice as many cells, kept when it moves or widens within that room
        if (_dense.Length < colliders * 2L && colliders * 2L <= MaxDenseCells)
        {
            var dense = new int[Math.Min(MaxDenseCells, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)colliders * 2))];
            Array.Copy(_dense, dense, _w * _h);
            _dense = dense;
        }
    }

    void ResizeCells(int size)
    {
        Array.Resize(ref _lists, size);
        Array.Resize(ref _heads, size);
        Array.Resize(ref _cellX, size);
        Array.Resize(ref _cellZ, size);
        Array.Resize(ref _isStale, size);
        Array.Resize(ref _stale, size); // room for every cell at once, so marking one never allocates in a step
    }

    Block[] Grow(Block[] list, int n)
    {
        var bigger = Take(list.Length == 0 ? FirstCapacity : Capacity(list) * 2);
        Array.Copy(list, bigger, (n + 3) >> 2);
        Spare(list);
        return bigger;
    }

    /// <summary>An empty cell holds no room of its own.</summary>
    void Release(int cell)
    {
        Spare(_lists[cell]);
        _lists[cell] = Array.Empty<Block>();
    }

    int Make(int x, int z)
    {
        if ((_cellCount + 1) * 2 > _index.Length) Rehash(_index.Length * 2);
        int i = _cellCount++;
        if (i == _lists.Length) ResizeCells(i * 2);
        _lists[i] = Array.Empty<Block>();
        _heads[i].count = 0;
        _cellX[i] = x;
        _cellZ[i] = z;
        Insert(Key(x, z), i);
        if (!Cover(x, z, i)) _outside++;
        return i;
    }

    /// <summary>Puts cell (x, z) in the dense window, widening it when that keeps it small enough; false when it stays outside.</summary>
    bool Cover(int x, int z, int cell)
    {
        uint dx = (uint)(x - _ox), dz = (uint)(z - _oz);
        if (dx < (uint)_w && dz < (uint)_h)
        {
            _dense[(int)dz * _w + (int)dx] = cell + 1;
            return true;
        }
        // in longs: cell numbers far apart must not overflow the size test
        long x0 = _w == 0 ? x : Math.Min(_ox, x), z0 = _h == 0 ? z : Math.Min(_oz, z);
        long x1 = _w == 0 ? x : Math.Max(_ox + _w - 1L, x), z1 = _h == 0 ? z : Math.Max(_oz + _h - 1L, z);
        // room to spare on every side, in proportion to the size, so a moving crowd widens the window only now and then;
        // the least room when that much would make it too big
        long grow = Math.Max(DenseMargin, Math.Max(x1 - x0, z1 - z0) / 2);
        if (!Fits(x0 - grow, z0 - grow, x1 + grow, z1 + grow)) grow = DenseMargin;
        x0 -= grow; z0 -= grow; x1 += grow; z1 += grow;
        if (!Fits(x0, z0, x1, z1)) return false;
        _ox = (int)x0; _oz = (int)z0; _w = (int)(x1 - x0 + 1); _h = (int)(z1 - z0 + 1);
        if (_dense.Length < _w * _h) _dense = new int[_w * _h];
        else Array.Clear(_dense, 0, _w * _h);
        // every cell inside the new window comes over from the table
        _outside = 0;
        for (int p = 0; p < _index.Length; p++)
        {
            int other = _index[p];
            if (other < 0) continue;
            int cx = (int)(_keys[p] >> 32), cz = (int)_keys[p];
            uint ux = (uint)(cx - _ox), uz = (uint)(cz - _oz);
            if (ux < (uint)_w && uz < (uint)_h) _dense[(int)uz * _w + (int)ux] = other + 1;
            else _outside++;
        }
        return true;
    }

    static bool Fits(long x0, long z0, long x1, long z1) =>
        (x1 - x0 + 1) * (z1 - z0 + 1) <= MaxDenseCells && x0 >= int.MinValue / 2 && z0 >= int.MinValue / 2 && x1 <= int.MaxValue / 2 && z1 <= int.MaxValue / 2;

    void Insert(long key, int i)
    {
        int mask = _index.Length - 1;
        int h = Hash(key, mask);
        while (_index[h] >= 0) h = (h + 1) & mask;
        _index[h] = i;
        _keys[h] = key;
    }

    void Rehash(int size)
    {
        var oldKeys = _keys;
        var oldIndex = _index;
        _keys = new long[size];
        _index = NewIndex(size);
        for (int h = 0; h < oldIndex.Length; h++)
            if (oldIndex[h] >= 0) Insert(oldKeys[h], oldIndex[h]);
    }
}

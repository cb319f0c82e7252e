using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Game;

/// <summary>
/// The listed units of one side on a grid of the ground plane, with bounds of their scores per cell
/// and per block of cells, so an opponent request can look at the opponents near the asker first and
/// pass over every block, cell and unit whose best possible score cannot beat the best found. A score
/// is (threat - crowding x a - distance x b) x factor; with b and every factor above 0 it falls as the
/// distance grows, so what a unit, a cell or a block can score at no distance (with the crowding its
/// slot may hold) less b x its lowest factor x its distance from the asker bounds it. The search
/// starts from the last answer when its asker stood near, else from the nearest cell that gives a
/// unit, then weighs every block, in it every cell and in it every unit, eight bounds at a time.
/// Rebuilt when a listed unit may have moved (<see cref="Transform.WatchedMoves"/>),
/// when a slot took a unit the bounds do not cover (<see cref="TargetSlot.OddWrites"/>), and at every
/// new frame and step: threats and factors are editor-set values, read again at each build. The
/// crowding each unit had at the build bounds its cell more tightly until a slot of the side is
/// written again (<see cref="TargetSlot.Writes"/>), as when a whole army switches on in one frame. A
/// unit that dies after a build stays in the grid and is passed over.
/// </summary>
internal sealed class SideGrid
{
    // cells hold a dozen or so units each, and there are never more than this many
    const float UNITS_PER_CELL = 16f;
    const int MAX_CELLS = 32 * 32;

    Defendable[] _units = new Defendable[64];
    Vector3[] _positions = new Vector3[64];
    float[] _threats = new float[64], _factors = new float[64], _crowds = new float[64];
    int[] _cellOf = new int[64], _items = new int[64];
    // per place in the cells' lists (with room for eight past the last): the unit's position and factor, and
    // the most it can score at no distance for the weight _topsFor, with any crowding and with the one read
    float[] _itemX = new float[72], _itemY = new float[72], _itemZ = new float[72], _itemFactor = new float[72], _keyAny = new float[72], _keyRead = new float[72];
    int _count;

    // room for the most cells a grid may have, so a side that spreads out makes no new arrays mid-battle
    readonly int[] _cellStart = new int[MAX_CELLS + 1], _fill = new int[MAX_CELLS], _occupied = new int[MAX_CELLS], _seen = new int[MAX_CELLS];
    // per cell: its units' highest threat x factor, lowest factor and ground box
    readonly float[] _cellMaxThreat = new float[MAX_CELLS], _cellMinFactor = new float[MAX_CELLS];
    readonly float[] _boxLoX = new float[MAX_CELLS], _boxLoZ = new float[MAX_CELLS], _boxHiX = new float[MAX_CELLS], _boxHiZ = new float[MAX_CELLS];
    int _nx, _nz, _occupiedCount, _search;

    // blocks of BLOCK x BLOCK cells, bounded as a whole, so a request passes over a far block without
    // weighing its cells; the occupied cells in search order run block by block, the blocks from the
    // highest threat down; every block holds a cell of the grid, so there are never more blocks than cells
    const int BLOCK = 4, MAX_BLOCKS = MAX_CELLS;
    // per place in search order: the cell, its lowest factor, the box of its units, and the most its units can
    // score at no distance for the weight _topsFor, with any crowding a slot may hold and with the crowding each
    // unit had at the build (good while no slot of the side has been written since); with room for eight past
    // the last, as the bounds are worked out eight at a time
    readonly int[] _ordered = new int[MAX_CELLS];
    readonly float[] _orderedMinFactor = new float[MAX_CELLS + 8];
    readonly float[] _cellLowX = new float[MAX_CELLS + 8], _cellLowZ = new float[MAX_CELLS + 8], _cellHighX = new float[MAX_CELLS + 8], _cellHighZ = new float[MAX_CELLS + 8];
    readonly float[] _cellTop = new float[MAX_CELLS + 8], _cellTopRead = new float[MAX_CELLS + 8];
    // per block by its place on the grid: how many occupied cells, their highest threat x factor, the next free place
    readonly int[] _blockCount = new int[MAX_BLOCKS], _blockNext = new int[MAX_BLOCKS];
    readonly float[] _blockMaxThreat = new float[MAX_BLOCKS];
    // the occupied blocks by their highest threat, highest first
    readonly int[] _blockOrder = new int[MAX_BLOCKS];
    // per block in search order: its first place, and its cells' lowest factor, box and tops
    readonly int[] _blockStart = new int[MAX_BLOCKS + 1];
    readonly float[] _blockMinFactor = new float[MAX_BLOCKS + 8];
    readonly float[] _blockLowX = new float[MAX_BLOCKS + 8], _blockLowZ = new float[MAX_BLOCKS + 8], _blockHighX = new float[MAX_BLOCKS + 8], _blockHighZ = new float[MAX_BLOCKS + 8];
    readonly float[] _blockTop = new float[MAX_BLOCKS + 8], _blockTopRead = new float[MAX_BLOCKS + 8];
    int _blocks;

    /// <summary>How many blocks of cells the last build made (for tests that need a grid of several).</summary>
    internal int Blocks => _blocks;

    // the unit the last request chose and where its asker stood: the next asker nearby starts from it
    int _hint = -1;
    Vector3 _hintAsker;
    float _x0, _z0, _cell;

    float _maxThreat, _minFactor, _maxFactor;   // over the side: threat x factor, and the factor
    float _crowdLo, _crowdHi;                   // what a crowding term can be: 0 or a threat of a possible target
    double _belowBase;
    int _side = -1, _sideWrites;
    double _topsFor = double.NaN;

    /// <summary>Every unit of the side can be scored from the grid; otherwise requests scan the side.</summary>
    public bool Usable { get; private set; }

    int _watched = -1, _odd = -1, _frame = -1, _fixed = -1;
    List<IDefendable> _builtFrom;

    /// <summary>Brings the grid up to date with <paramref name="side"/>, the registry's list of the side.</summary>
    public void Ensure(DefendableManager registry, List<IDefendable> side, float threatLo, float threatHi)
    {
        if (ReferenceEquals(_builtFrom, side) && _watched == Transform.WatchedMoves && _odd == TargetSlot.OddWrites
            && _frame == Time.frameCount && _fixed == Time.fixedFrameCount)
            return;
        _builtFrom = side;
        _watched = Transform.WatchedMoves;
        _odd = TargetSlot.OddWrites;
        _frame = Time.frameCount;
        _fixed = Time.fixedFrameCount;
        Usable = Build(registry, side, threatLo, threatHi);
    }

    bool Build(DefendableManager registry, List<IDefendable> side, float threatLo, float threatHi)
    {
        _count = 0;
        _occupiedCount = 0;
        int n = side.Count;
        if (_units.Length < n)
        {
            int size = Math.Max(n, _units.Length * 2);
            _units = new Defendable[size];
            _positions = new Vector3[size];
            _threats = new float[size];
            _factors = new float[size];
            _crowds = new float[size];
            _cellOf = new int[size];
            _items = new int[size];
            _itemX = new float[size + 8];
            _itemY = new float[size + 8];
            _itemZ = new float[size + 8];
            _itemFactor = new float[size + 8];
            _keyAny = new float[size + 8];
            _keyRead = new float[size + 8];
        }
        Array.Clear(_units);

        // any target a listed unit may hold: none (0), a unit of the registry, or what a slot holds now
        float lo = MathF.Min(0f, threatLo), hi = MathF.Max(0f, threatHi);

        float maxThreat = float.NegativeInfinity, minFactor = float.PositiveInfinity, maxFactor = float.NegativeInfinity;
        int sideOf = n > 0 && side[0] is Defendable first ? (int)first.RegisteredSide : -1;
        if ((uint)sideOf >= 2) sideOf = -1;
        float minX = float.PositiveInfinity, minZ = float.PositiveInfinity, maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        for (int i = 0; i < n; i++)
        {
            if (side[i] is not Defendable u || !u.ScoresPlainly || !ReferenceEquals(u.RegisteredIn, registry) || !u.Listed) return false;
            float factor = u.SelectionForAttackFactor, threat = u.DamageValue;
            if (!(factor > 0f) || !float.IsFinite(factor) || !float.IsFinite(threat)) return false;
            var slot = u.ShownSlot;
            float crowd = slot.Crowding;
            if (slot.Value != null)
            {
                if (!float.IsFinite(crowd)) return false;
                lo = MathF.Min(lo, crowd);
                hi = MathF.Max(hi, crowd);
            }
            else crowd = 0f;
            if ((int)u.RegisteredSide != sideOf) sideOf = -1;
            _crowds[i] = crowd;
            var p = u.transform.position;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return false;
            _units[i] = u;
            _positions[i] = p;
            _threats[i] = threat;
            _factors[i] = factor;
            maxThreat = MathF.Max(maxThreat, threat * factor);
            minFactor = MathF.Min(minFactor, factor);
            maxFactor = MathF.Max(maxFactor, factor);
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
        }
        _count = n;
        _side = sideOf;
        if (sideOf >= 0) _sideWrites = TargetSlot.Writes[sideOf];
        _crowdLo = lo;
        _crowdHi = hi;
        _maxThreat = maxThreat;
        _minFactor = minFactor;
        _maxFactor = maxFactor;
        _belowBase = 1.0 + Math.Abs(_maxThreat) + Math.Abs(CrowdSlack(1.0, _minFactor, _maxFactor)) * 4;
        if (n == 0)
        {
            _nx = _nz = 0;
            return true;
        }

        // cells of a few units each on the ground the side covers, wider where the grid would grow past its cap
        double spanX = (double)maxX - minX, spanZ = (double)maxZ - minZ;
        _cell = (float)Math.Max(0.5, Math.Sqrt(Math.Max(spanX, 1.0) * Math.Max(spanZ, 1.0) * UNITS_PER_CELL / n));
        while ((Math.Floor(spanX / _cell) + 1) * (Math.Floor(spanZ / _cell) + 1) > MAX_CELLS) _cell *= 2f;
        _x0 = minX;
        _z0 = minZ;
        _nx = (int)(spanX / _cell) + 1;
        _nz = (int)(spanZ / _cell) + 1;
        int cells = _nx * _nz;
        Array.Clear(_cellStart, 0, cells + 1);
        Array.Clear(_seen, 0, cells);
        _search = 0;
        for (int c = 0; c < cells; c++)
        {
            _cellMaxThreat[c] = float.NegativeInfinity;
            _cellMinFactor[c] = float.PositiveInfinity;
            _boxLoX[c] = _boxLoZ[c] = float.PositiveInfinity;
            _boxHiX[c] = _boxHiZ[c] = float.NegativeInfinity;
        }
        for (int i = 0; i < n; i++)
        {
            var p = _positions[i];
            int cx = Math.Clamp((int)((p.X - _x0) / _cell), 0, _nx - 1);
            int cz = Math.Clamp((int)((p.Z - _z0) / _cell), 0, _nz - 1);
            int c = cz * _nx + cx;
            _cellOf[i] = c;
            if (_cellStart[c + 1]++ == 0) _occupied[_occupiedCount++] = c;
            float factor = _factors[i];
            _cellMaxThreat[c] = MathF.Max(_cellMaxThreat[c], _threats[i] * factor);
            _cellMinFactor[c] = MathF.Min(_cellMinFactor[c], factor);
            _boxLoX[c] = MathF.Min(_boxLoX[c], p.X);
            _boxHiX[c] = MathF.Max(_boxHiX[c], p.X);
            _boxLoZ[c] = MathF.Min(_boxLoZ[c], p.Z);
            _boxHiZ[c] = MathF.Max(_boxHiZ[c], p.Z);
        }
        for (int c = 0; c < cells; c++) _cellStart[c + 1] += _cellStart[c];
        var fill = _fill;
        for (int c = 0; c < cells; c++) fill[c] = _cellStart[c];
        for (int i = 0; i < n; i++)
        {
            int j = fill[_cellOf[i]]++;
            _items[j] = i;
            _itemX[j] = _positions[i].X;
            _itemY[j] = _positions[i].Y;
            _itemZ[j] = _positions[i].Z;
            _itemFactor[j] = _factors[i];
        }
        // the occupied cells block by block, the blocks by their highest threat
        int bx = (_nx + BLOCK - 1) / BLOCK, blocksAll = bx * ((_nz + BLOCK - 1) / BLOCK);
        Array.Clear(_blockCount, 0, blocksAll);
        _blocks = 0;
        for (int i = 0; i < _occupiedCount; i++)
        {
            int c = _occupied[i], k = BlockOf(c, bx);
            if (_blockCount[k]++ == 0)
            {
                _blockOrder[_blocks++] = k;
                _blockMaxThreat[k] = float.NegativeInfinity;
            }
            _blockMaxThreat[k] = MathF.Max(_blockMaxThreat[k], _cellMaxThreat[c]);
        }
        // sorted in place: a few dozen blocks, where the library's sort would be compiled afresh at the first big
        // battle; the order only decides which blocks are weighed first, and a long thin grid keeps its own
        for (int j = 1; j < _blocks && _blocks <= 64; j++)
        {
            int k = _blockOrder[j], to = j;
            for (; to > 0 && _blockMaxThreat[_blockOrder[to - 1]] < _blockMaxThreat[k]; to--) _blockOrder[to] = _blockOrder[to - 1];
            _blockOrder[to] = k;
        }
        int at = 0;
        for (int j = 0; j < _blocks; j++)
        {
            int k = _blockOrder[j];
            _blockStart[j] = at;
            _blockNext[k] = at;
            at += _blockCount[k];
            _blockMinFactor[j] = float.PositiveInfinity;
            _blockLowX[j] = _blockLowZ[j] = float.PositiveInfinity;
            _blockHighX[j] = _blockHighZ[j] = float.NegativeInfinity;
        }
        _blockStart[_blocks] = at;
        for (int i = 0; i < _occupiedCount; i++) _ordered[_blockNext[BlockOf(_occupied[i], bx)]++] = _occupied[i];
        // the cells' lowest factors and boxes in that order, and the blocks'
        for (int j = 0; j < _blocks; j++)
            for (int i = _blockStart[j]; i < _blockStart[j + 1]; i++)
            {
                int c = _ordered[i];
                _orderedMinFactor[i] = _cellMinFactor[c];
                _cellLowX[i] = _boxLoX[c];
                _cellLowZ[i] = _boxLoZ[c];
                _cellHighX[i] = _boxHiX[c];
                _cellHighZ[i] = _boxHiZ[c];
                _blockMinFactor[j] = MathF.Min(_blockMinFactor[j], _cellMinFactor[c]);
                _blockLowX[j] = MathF.Min(_blockLowX[j], _boxLoX[c]);
                _blockLowZ[j] = MathF.Min(_blockLowZ[j], _boxLoZ[c]);
                _blockHighX[j] = MathF.Max(_blockHighX[j], _boxHiX[c]);
                _blockHighZ[j] = MathF.Max(_blockHighZ[j], _boxHiZ[c]);
            }
        _topsFor = double.NaN;
        _hint = -1;
        return true;
    }

    /// <summary>
    /// The unit with the best score for an asker at <paramref name="asker"/>, as the scan of the whole
    /// side would find it (ties to the earliest registered); false when the score does not fall with
    /// distance for these weights, and the side must be scanned.
    /// </summary>
    public bool TryBest(AIManager selector, Vector3 asker, float crowdWeight, float distanceWeight, out IDefendable best)
    {
        best = null;
        if (!Usable || !(distanceWeight > 0f) || !float.IsFinite(distanceWeight) || !float.IsFinite(crowdWeight)) return false;
        if (!float.IsFinite(asker.X) || !float.IsFinite(asker.Z) || !float.IsFinite(asker.Y)) return false;
        if (_count == 0) return true;
        double fx = Math.Floor((asker.X - _x0) / _cell), fz = Math.Floor((asker.Z - _z0) / _cell);
        if (Math.Abs(fx) > 1e6 || Math.Abs(fz) > 1e6) return false;

        double a = crowdWeight, b = distanceWeight;
        if (!a.Equals(_topsFor)) TopsFor(a);
        var search = new Search
        {
            selector = selector, asker = asker, bestScore = float.MinValue, bestOrder = int.MaxValue, chosenAt = -1,
            b = b, crowdMost = Math.Max(-a * _crowdLo, -a * _crowdHi), a = a,
            asRead = _side >= 0 && TargetSlot.Writes[_side] == _sideWrites,
        };
        search.keys = search.asRead ? _keyRead : _keyAny;
        if (++_search == int.MaxValue)
        {
            Array.Clear(_seen);
            _search = 1;
        }

        // the last answer first when its asker stood near: most often the answer again, or close to it
        if (_hint >= 0 && Math.Abs(asker.X - _hintAsker.X) + Math.Abs(asker.Z - _hintAsker.Z) < _cell) Consider(_hint, ref search);

        // the nearest cells first, ring by ring, until one has given a unit: a score to beat
        int cx = (int)fx, cz = (int)fz;
        int kMin = Math.Max(Gap(cx, _nx), Gap(cz, _nz));
        int kMax = Math.Max(Math.Max(cx, _nx - 1 - cx), Math.Max(cz, _nz - 1 - cz));
        for (int k = kMin; k <= kMax && search.chosen == null; k++)
        {
            int zLo = Math.Max(0, cz - k), zHi = Math.Min(_nz - 1, cz + k);
            for (int z = zLo; z <= zHi && search.chosen == null; z++)
            {
                bool whole = z == cz - k || z == cz + k;
                int step = whole || k == 0 ? 1 : 2 * k;
                int xa = whole ? Math.Max(0, cx - k) : cx - k, xb = whole ? Math.Min(_nx - 1, cx + k) : cx + k;
                for (int x = xa; x <= xb && search.chosen == null; x += step)
                    if (x >= 0 && x < _nx) Visit(z * _nx + x, ref search);
            }
        }

        // then every block whose bound can beat the best, and in it every cell whose bound can: the bounds of
        // eight at a time, each looked at again with the best as it stands when its turn comes
        var blockTop = search.asRead ? _blockTopRead : _blockTop;
        var cellTop = search.asRead ? _cellTopRead : _cellTop;
        var px = Vector256.Create(asker.X);
        var pz = Vector256.Create(asker.Z);
        var bv = Vector256.Create((float)b);
        var shorten = Vector256.Create(1e-3f * _cell);
        for (int j0 = 0; j0 < _blocks; j0 += 8)
        {
            var (blockBound, blockDistance) = BoxBounds(_blockLowX, _blockLowZ, _blockHighX, _blockHighZ, blockTop, _blockMinFactor, j0, px, pz, bv, shorten);
            uint blocks = Kept(blockBound, blockDistance, ref search) & Lanes(_blocks - j0);
            while (blocks != 0)
            {
                int l = BitOperations.TrailingZeroCount(blocks);
                blocks &= blocks - 1;
                if (search.chosen != null && Below(blockBound.GetElement(l), search.bestScore, b, blockDistance.GetElement(l))) continue;
                for (int i0 = _blockStart[j0 + l], to = _blockStart[j0 + l + 1]; i0 < to; i0 += 8)
                {
                    var (cellBound, cellDistance) = BoxBounds(_cellLowX, _cellLowZ, _cellHighX, _cellHighZ, cellTop, _orderedMinFactor, i0, px, pz, bv, shorten);
                    uint cells = Kept(cellBound, cellDistance, ref search) & Lanes(to - i0);
                    while (cells != 0)
                    {
                        int m = BitOperations.TrailingZeroCount(cells);
                        cells &= cells - 1;
                        int c = _ordered[i0 + m];
                        if (_seen[c] == _search) continue;
                        if (search.chosen != null && Below(cellBound.GetElement(m), search.bestScore, b, cellDistance.GetElement(m))) continue;
                        Visit(c, ref search);
                    }
                }
            }
        }
        best = search.chosen;
        _hint = search.chosenAt;
        _hintAsker = asker;
        return true;
    }

    /// <summary>
    /// For eight boxes from <paramref name="at"/>: the distance on the ground plane from the asker, a little
    /// short so rounding never overstates it, and the most a unit in the box can score there.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static (Vector256<float> bound, Vector256<float> distance) BoxBounds(float[] lowX, float[] lowZ, float[] highX, float[] highZ,
        float[] top, float[] minFactor, int at, Vector256<float> px, Vector256<float> pz, Vector256<float> b, Vector256<float> shorten)
    {
        var dx = Vector256.Max(Vector256.Max(Load(lowX, at) - px, px - Load(highX, at)), Vector256<float>.Zero);
        var dz = Vector256.Max(Vector256.Max(Load(lowZ, at) - pz, pz - Load(highZ, at)), Vector256<float>.Zero);
        var distance = Vector256.Max(Vector256.Sqrt(dx * dx + dz * dz) - shorten, Vector256<float>.Zero);
        return (Load(top, at) - b * Load(minFactor, at) * distance, distance);
    }

    /// <summary>The lanes whose bound is not below the best as <see cref="Below"/> judges it (every lane while there is no best).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    uint Kept(Vector256<float> bound, Vector256<float> distance, ref Search s)
    {
        if (s.chosen == null) return 0xFFu;
        // the margin of Below, in floats: its rounding is far inside the margin, which is a ten-thousandth of the scale
        double perDistance = s.b * _maxFactor;
        var margin = Vector256.Create((float)(1e-4 * (_belowBase + Math.Abs(s.bestScore) + perDistance * _cell)))
                     + Vector256.Create((float)(1e-4 * perDistance)) * distance;
        return Vector256.GreaterThanOrEqual(bound + margin, Vector256.Create(s.bestScore)).ExtractMostSignificantBits();
    }

    /// <summary>The float nearest <paramref name="x"/> from above.</summary>
    static float Above(double x)
    {
        float f = (float)x;
        return f < x ? MathF.BitIncrement(f) : f;
    }

    static uint Lanes(int left) => left >= 8 ? 0xFFu : (1u << left) - 1;

    /// <summary>Eight values from <paramref name="at"/>, with one range check for the eight.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector256<float> Load(float[] values, int at)
    {
        if ((uint)at > (uint)(values.Length - 8)) Throw();
        return Vector256.LoadUnsafe(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(values), (nuint)at);
    }

    static void Throw() => throw new IndexOutOfRangeException();

    /// <summary>The most a place's and a block's units can score at no distance for the crowding weight <paramref name="a"/>, and each unit's.</summary>
    void TopsFor(double a)
    {
        double crowdMost = Math.Max(-a * _crowdLo, -a * _crowdHi);
        for (int j = 0; j < _blocks; j++)
        {
            float most = float.NegativeInfinity, mostRead = float.NegativeInfinity;
            for (int i = _blockStart[j]; i < _blockStart[j + 1]; i++)
            {
                int c = _ordered[i];
                float any = float.NegativeInfinity, read = float.NegativeInfinity;
                for (int k = _cellStart[c], to = _cellStart[c + 1]; k < to; k++)
                {
                    int u = _items[k];
                    // as the test of each unit below: with any crowding a slot may hold, or with the one read at the build
                    _keyAny[k] = Above(_factors[u] * (_threats[u] + crowdMost));
                    _keyRead[k] = Above(_factors[u] * (_threats[u] + -a * _crowds[u]));
                    any = MathF.Max(any, _keyAny[k]);
                    read = MathF.Max(read, _keyRead[k]);
                }
                most = MathF.Max(most, _cellTop[i] = any);
                mostRead = MathF.Max(mostRead, _cellTopRead[i] = read);
            }
            _blockTop[j] = most;
            _blockTopRead[j] = mostRead;
        }
        _topsFor = a;
    }

    struct Search
    {
        public AIManager selector;
        public Vector3 asker;
        public float bestScore;
        public int bestOrder;
        public Defendable chosen;
        public int chosenAt;        // its place in the grid's lists
        public double b, crowdMost; // the distance weight, and the most the crowding term adds per unit of factor
        public double a;            // the crowding weight
        public bool asRead;         // every unit's crowding is still the one the build read
        public float[] keys;        // per place in a cell: the most each unit can score at no distance, as asRead says
    }

    // inlined, as the bound below: called for a few hundred units per request, a call each costs more than the test
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Visit(int c, ref Search s)
    {
        _seen[c] = _search;
        var ax = Vector256.Create(s.asker.X);
        var ay = Vector256.Create(s.asker.Y);
        var az = Vector256.Create(s.asker.Z);
        var b = Vector256.Create((float)s.b);
        for (int j0 = _cellStart[c], to = _cellStart[c + 1]; j0 < to; j0 += 8)
        {
            uint lanes = Lanes(to - j0);
            if (s.chosen != null)
            {
                // the units' own bounds, eight at a time: only those that may beat the best are looked at one by one
                var dx = Load(_itemX, j0) - ax;
                var dy = Load(_itemY, j0) - ay;
                var dz = Load(_itemZ, j0) - az;
                var distance = Vector256.Sqrt(dx * dx + dy * dy + dz * dz);
                lanes &= Kept(Load(s.keys, j0) - Load(_itemFactor, j0) * b * distance, distance, ref s);
            }
            while (lanes != 0)
            {
                int l = BitOperations.TrailingZeroCount(lanes);
                lanes &= lanes - 1;
                Consider(_items[j0 + l], ref s);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Consider(int i, ref Search s)
    {
        // the crowding term as the build read it while no slot of the side has changed, else the most it can add
        double lift = s.asRead ? -s.a * _crowds[i] : s.crowdMost;
        float distance = Vector3.Distance(s.asker, _positions[i]);
        // a unit whose score cannot beat the best whatever it is after is passed over without looking at it
        if (s.chosen != null && Below(_factors[i] * (_threats[i] + lift - s.b * distance), s.bestScore, s.b, distance)) return;
        var u = _units[i];
        if (!u.Listed) return;
        // the terms as the selector's own score reads them: the same values, summed in the same place
        float score = s.selector.Combine(_threats[i], u.ShownSlot.Crowding, distance, _factors[i]);
        int order = u.RegistryOrder;
        if (score > s.bestScore || (score == s.bestScore && s.chosen != null && order < s.bestOrder))
        {
            s.bestScore = score;
            s.bestOrder = order;
            s.chosen = u;
            s.chosenAt = i;
        }
    }

    /// <summary>The most the crowding term can add to a score: -a x factor x crowding at the corners of their ranges.</summary>
    double CrowdSlack(double a, double minFactor, double maxFactor) =>
        Math.Max(Math.Max(-a * minFactor * _crowdLo, -a * minFactor * _crowdHi),
            Math.Max(-a * maxFactor * _crowdLo, -a * maxFactor * _crowdHi));

    /// <summary>Whether a bound lies below the best score by more than float rounding of the score could account for.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool Below(double bound, float best, double b, double distance)
    {
        double scale = _belowBase + Math.Abs(best) + b * _maxFactor * (distance + _cell);
        return bound + 1e-4 * scale < best;
    }

    int BlockOf(int cell, int blocksPerRow) => cell / _nx / BLOCK * blocksPerRow + cell % _nx / BLOCK;

    static int Gap(int c, int n) => c < 0 ? -c : c > n - 1 ? c - (n - 1) : 0;
}

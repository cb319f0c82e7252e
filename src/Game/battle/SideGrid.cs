using System.Runtime.CompilerServices;

namespace Game;

/// <summary>
/// The listed units of one side on a grid of the ground plane, with bounds of their score terms per
/// cell, so an opponent request can look at the opponents near the asker first and pass over every
/// cell whose best possible score cannot beat the best found. A score is (threat - crowding x a -
/// distance x b) x factor; with b and every factor above 0 it falls as the distance grows, and
/// threat x factor, the factor and the crowding (the threat of whatever a unit is after, or 0) are
/// bounded per cell and per block of cells: the search starts from the last answer when its asker
/// stood near, takes the nearest cells, then the blocks from the highest threat down (a block too far
/// to beat the best is passed over whole, else its cells the same way), and ends where not even a
/// cell at no distance could score better. Rebuilt when a listed unit may have moved (<see cref="Transform.WatchedMoves"/>),
/// when a slot took a unit the bounds do not cover (<see cref="TargetSlot.OddWrites"/>), and at every
/// new frame and step: threats and factors are editor-set values, read again at each build. The
/// crowding each unit had at the build bounds its cell more tightly until a slot of the side is
/// written again (<see cref="TargetSlot.Writes"/>), as when a whole army switches on in one frame. A
/// unit that dies after a build stays in the grid and is passed over.
/// </summary>
internal sealed class SideGrid
{
    // cells hold a dozen or so units each, and there are never more than this many: a request passes over
    // every cell it cannot rule out, and looking at a unit costs less than weighing up a cell
    const float UNITS_PER_CELL = 16f;
    const int MAX_CELLS = 32 * 32;

    Defendable[] _units = new Defendable[64];
    Vector3[] _positions = new Vector3[64];
    float[] _threats = new float[64], _factors = new float[64], _crowds = new float[64];
    int[] _cellOf = new int[64], _items = new int[64];
    int _count;

    // room for the most cells a grid may have, so a side that spreads out makes no new arrays mid-battle
    readonly int[] _cellStart = new int[MAX_CELLS + 1], _fill = new int[MAX_CELLS], _occupied = new int[MAX_CELLS], _seen = new int[MAX_CELLS];
    readonly float[] _cellMaxThreat = new float[MAX_CELLS], _cellMinFactor = new float[MAX_CELLS], _cellMaxFactor = new float[MAX_CELLS];
    // the crowding of each cell's units as the build read it, lowest and highest
    readonly float[] _cellCrowdLo = new float[MAX_CELLS], _cellCrowdHi = new float[MAX_CELLS];
    // the occupied cells by their highest threat x factor, highest first, and those keys negated
    readonly int[] _byThreat = new int[MAX_CELLS];
    readonly float[] _threatKeys = new float[MAX_CELLS];
    int _nx, _nz, _occupiedCount, _search;

    // blocks of BLOCK x BLOCK cells, bounded as a whole, so a request passes over a far block without
    // weighing its cells: the occupied cells in search order run block by block, the blocks from the
    // highest threat down and each block's cells the same way
    const int BLOCK = 4, MAX_BLOCKS = (32 / BLOCK) * (32 / BLOCK);
    readonly int[] _ordered = new int[MAX_CELLS];                       // cell of each place in search order
    readonly float[] _orderedThreat = new float[MAX_CELLS], _orderedMinFactor = new float[MAX_CELLS];
    readonly int[] _blockOf = new int[MAX_CELLS], _blockFirst = new int[MAX_BLOCKS + 1], _blockCount = new int[MAX_BLOCKS];
    readonly int[] _blockOrder = new int[MAX_BLOCKS];
    readonly float[] _blockKeys = new float[MAX_BLOCKS];
    // per block in search order: its places in the cell order, its highest threat x factor, lowest factor, ground box,
    // and the most its crowding can add for the weight _slackFor (as the slots are, and as the build read them)
    readonly int[] _blockStart = new int[MAX_BLOCKS + 1];
    readonly float[] _blockThreat = new float[MAX_BLOCKS], _blockMinFactor = new float[MAX_BLOCKS];
    readonly double[] _blockLowX = new double[MAX_BLOCKS], _blockLowZ = new double[MAX_BLOCKS], _blockHighX = new double[MAX_BLOCKS], _blockHighZ = new double[MAX_BLOCKS];
    readonly double[] _blockSlack = new double[MAX_BLOCKS], _blockSlackRead = new double[MAX_BLOCKS];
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
    // per occupied cell in threat order: its low corner, and the most its crowding can add for the weight _slackFor
    readonly double[] _cellLowX = new double[MAX_CELLS], _cellLowZ = new double[MAX_CELLS], _cellSlack = new double[MAX_CELLS];
    // the same from the crowding each unit had at the build: good while no slot of the side has been written since
    readonly double[] _cellSlackRead = new double[MAX_CELLS];
    int _side = -1, _sideWrites;
    double _slackFor = double.NaN;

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
            _cellMaxFactor[c] = float.NegativeInfinity;
            _cellCrowdLo[c] = float.PositiveInfinity;
            _cellCrowdHi[c] = float.NegativeInfinity;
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
            _cellMaxFactor[c] = MathF.Max(_cellMaxFactor[c], factor);
            _cellCrowdLo[c] = MathF.Min(_cellCrowdLo[c], _crowds[i]);
            _cellCrowdHi[c] = MathF.Max(_cellCrowdHi[c], _crowds[i]);
        }
        for (int c = 0; c < cells; c++) _cellStart[c + 1] += _cellStart[c];
        var fill = _fill;
        for (int c = 0; c < cells; c++) fill[c] = _cellStart[c];
        for (int i = 0; i < n; i++) _items[fill[_cellOf[i]]++] = i;
        for (int i = 0; i < _occupiedCount; i++)
        {
            int c = _occupied[i];
            _byThreat[i] = c;
            _threatKeys[i] = -_cellMaxThreat[c];
        }
        Array.Sort(_threatKeys, _byThreat, 0, _occupiedCount);
        // the cells block by block, keeping the threat order within each block; blocks by their highest threat
        int bx = (_nx + BLOCK - 1) / BLOCK, blocksAll = bx * ((_nz + BLOCK - 1) / BLOCK);
        Array.Clear(_blockCount, 0, blocksAll);
        for (int i = 0; i < _occupiedCount; i++)
        {
            int c = _byThreat[i];
            _blockCount[_blockOf[i] = c / _nx / BLOCK * bx + c % _nx / BLOCK]++;
        }
        _blocks = 0;
        for (int k = 0; k < blocksAll; k++)
            if (_blockCount[k] > 0)
            {
                _blockOrder[_blocks] = k;
                _blocks++;
            }
        // a block's highest threat is that of its first cell in threat order
        for (int k = 0; k < blocksAll; k++) _blockFirst[k] = -1;
        for (int i = _occupiedCount - 1; i >= 0; i--) _blockFirst[_blockOf[i]] = i;
        for (int j = 0; j < _blocks; j++) _blockKeys[j] = _threatKeys[_blockFirst[_blockOrder[j]]];
        Array.Sort(_blockKeys, _blockOrder, 0, _blocks);
        int at = 0;
        for (int j = 0; j < _blocks; j++)
        {
            int k = _blockOrder[j];
            _blockStart[j] = at;
            _blockFirst[k] = at; // from here on: the next place of the block in search order
            at += _blockCount[k];
            _blockThreat[j] = -_blockKeys[j];
            _blockMinFactor[j] = float.PositiveInfinity;
            int kx = k % bx, kz = k / bx;
            _blockLowX[j] = _x0 + kx * BLOCK * (double)_cell;
            _blockLowZ[j] = _z0 + kz * BLOCK * (double)_cell;
            _blockHighX[j] = _x0 + Math.Min(_nx, (kx + 1) * BLOCK) * (double)_cell;
            _blockHighZ[j] = _z0 + Math.Min(_nz, (kz + 1) * BLOCK) * (double)_cell;
        }
        _blockStart[_blocks] = at;
        for (int i = 0; i < _occupiedCount; i++) _ordered[_blockFirst[_blockOf[i]]++] = _byThreat[i];
        for (int j = 0; j < _blocks; j++)
            for (int i = _blockStart[j]; i < _blockStart[j + 1]; i++)
                _blockMinFactor[j] = MathF.Min(_blockMinFactor[j], _cellMinFactor[_ordered[i]]);
        // the corners of the cells in that order, so a request reads them instead of working them out per cell
        for (int i = 0; i < _occupiedCount; i++)
        {
            int c = _ordered[i];
            _orderedThreat[i] = _cellMaxThreat[c];
            _orderedMinFactor[i] = _cellMinFactor[c];
            _cellLowX[i] = _x0 + c % _nx * (double)_cell;
            _cellLowZ[i] = _z0 + c / _nx * (double)_cell;
        }
        _slackFor = double.NaN;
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

        var search = new Search
        {
            selector = selector, asker = asker, bestScore = float.MinValue, bestOrder = int.MaxValue, chosenAt = -1,
            b = distanceWeight, crowdMost = Math.Max(-(double)crowdWeight * _crowdLo, -(double)crowdWeight * _crowdHi),
            a = crowdWeight, asRead = _side >= 0 && TargetSlot.Writes[_side] == _sideWrites,
        };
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

        // then the other cells from the highest threat down, each unless its bound cannot beat the best,
        // until not even a cell at no distance could
        double a = crowdWeight, b = distanceWeight;
        double slack = CrowdSlack(a, _minFactor, _maxFactor);
        if (!a.Equals(_slackFor))
        {
            for (int j = 0; j < _blocks; j++)
            {
                double most = double.NegativeInfinity, mostRead = double.NegativeInfinity;
                for (int i = _blockStart[j]; i < _blockStart[j + 1]; i++)
                {
                    int c = _ordered[i];
                    most = Math.Max(most, _cellSlack[i] = CrowdSlack(a, _cellMinFactor[c], _cellMaxFactor[c]));
                    mostRead = Math.Max(mostRead, _cellSlackRead[i] = CrowdSlack(a, _cellMinFactor[c], _cellMaxFactor[c], _cellCrowdLo[c], _cellCrowdHi[c]));
                }
                _blockSlack[j] = most;
                _blockSlackRead[j] = mostRead;
            }
            _slackFor = a;
        }
        var cellSlack = search.asRead ? _cellSlackRead : _cellSlack;
        var blockSlack = search.asRead ? _blockSlackRead : _blockSlack;
        for (int j = 0; j < _blocks; j++)
        {
            if (search.chosen != null)
            {
                if (Below(_blockThreat[j] + slack, search.bestScore, b, 0)) break;
                double db = BoxDistance(asker, _blockLowX[j], _blockLowZ[j], _blockHighX[j], _blockHighZ[j]);
                if (Below(_blockThreat[j] + blockSlack[j] - b * _blockMinFactor[j] * db, search.bestScore, b, db)) continue;
            }
            for (int i = _blockStart[j], to = _blockStart[j + 1]; i < to; i++)
            {
                if (search.chosen != null && Below(_orderedThreat[i] + slack, search.bestScore, b, 0)) break;
                int c = _ordered[i];
                if (_seen[c] == _search) continue;
                double d = CellDistance(asker, _cellLowX[i], _cellLowZ[i]);
                double bound = _orderedThreat[i] + cellSlack[i] - b * _orderedMinFactor[i] * d;
                if (search.chosen != null && Below(bound, search.bestScore, b, d)) continue;
                Visit(c, ref search);
            }
        }
        best = search.chosen;
        _hint = search.chosenAt;
        _hintAsker = asker;
        return true;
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
    }

    // inlined, as the bound below: called for a few hundred units per request, a call each costs more than the test
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Visit(int c, ref Search s)
    {
        _seen[c] = _search;
        for (int j = _cellStart[c], to = _cellStart[c + 1]; j < to; j++) Consider(_items[j], ref s);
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
    double CrowdSlack(double a, double minFactor, double maxFactor) => CrowdSlack(a, minFactor, maxFactor, _crowdLo, _crowdHi);

    static double CrowdSlack(double a, double minFactor, double maxFactor, double crowdLo, double crowdHi) =>
        Math.Max(Math.Max(-a * minFactor * crowdLo, -a * minFactor * crowdHi),
            Math.Max(-a * maxFactor * crowdLo, -a * maxFactor * crowdHi));

    /// <summary>Whether a bound lies below the best score by more than float rounding of the score could account for.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool Below(double bound, float best, double b, double distance)
    {
        double scale = _belowBase + Math.Abs(best) + b * _maxFactor * (distance + _cell);
        return bound + 1e-4 * scale < best;
    }

    /// <summary>Distance on the ground plane from <paramref name="p"/> to the cell with low corner (lx, lz), a little short so rounding never overstates it.</summary>
    double CellDistance(Vector3 p, double lx, double lz)
    {
        double hx = lx + _cell, hz = lz + _cell;
        double dx = p.X < lx ? lx - p.X : p.X > hx ? p.X - hx : 0;
        double dz = p.Z < lz ? lz - p.Z : p.Z > hz ? p.Z - hz : 0;
        return Math.Max(0, Math.Sqrt(dx * dx + dz * dz) - 1e-3 * _cell);
    }

    /// <summary>Distance on the ground plane from <paramref name="p"/> to a box, a little short as above.</summary>
    double BoxDistance(Vector3 p, double lx, double lz, double hx, double hz)
    {
        double dx = p.X < lx ? lx - p.X : p.X > hx ? p.X - hx : 0;
        double dz = p.Z < lz ? lz - p.Z : p.Z > hz ? p.Z - hz : 0;
        return Math.Max(0, Math.Sqrt(dx * dx + dz * dz) - 1e-3 * _cell);
    }

    static int Gap(int c, int n) => c < 0 ? -c : c > n - 1 ? c - (n - 1) : 0;
}

namespace Engine;

/// <summary>
/// The grid's cells by their (x, z) numbers: an open-addressed table of cells, each holding the
/// slots of its colliders in ascending order. Cells are kept once made, so a collider walking from
/// cell to cell allocates nothing once the cells it crosses exist.
/// </summary>
internal sealed class CellTable
{
    long[] _keys = new long[256];
    int[] _index = NewIndex(256); // table position -> cell, -1 when free
    int[][] _lists = new int[64][];
    int[] _counts = new int[64];
    int _cellCount;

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
        // the cells stay, emptied: the same field fills them again without allocating
        Array.Clear(_counts, 0, _cellCount);
    }

    int Find(int x, int z)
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

    /// <summary>The slots of a cell, ascending, valid up to <paramref name="count"/>; false for a cell never used or empty.</summary>
    public bool TryGet(int x, int z, out int[] slots, out int count)
    {
        int i = Find(x, z);
        if (i < 0 || _counts[i] == 0) { slots = null; count = 0; return false; }
        slots = _lists[i];
        count = _counts[i];
        return true;
    }

    public void Add(int x, int z, int slot)
    {
        int i = Find(x, z);
        if (i < 0) i = Make(x, z);
        var list = _lists[i];
        int n = _counts[i];
        if (n == list.Length) _lists[i] = list = Grow(list);
        // slots join at the end mostly (enabling order), so the search from the back is short
        int at = n;
        while (at > 0 && list[at - 1] > slot) { list[at] = list[at - 1]; at--; }
        list[at] = slot;
        _counts[i] = n + 1;
    }

    public void Remove(int x, int z, int slot)
    {
        int i = Find(x, z);
        if (i < 0) return;
        var list = _lists[i];
        int n = _counts[i];
        int at = Array.BinarySearch(list, 0, n, slot);
        if (at < 0) return;
        Array.Copy(list, at + 1, list, at, n - at - 1);
        _counts[i] = n - 1;
    }

    static int[] Grow(int[] list)
    {
        var bigger = new int[list.Length * 2];
        list.CopyTo(bigger, 0);
        return bigger;
    }

    int Make(int x, int z)
    {
        if ((_cellCount + 1) * 2 > _index.Length) Rehash(_index.Length * 2);
        int i = _cellCount++;
        if (i == _lists.Length)
        {
            Array.Resize(ref _lists, i * 2);
            Array.Resize(ref _counts, i * 2);
        }
        _lists[i] = new int[8];
        _counts[i] = 0;
        Insert(Key(x, z), i);
        return i;
    }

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

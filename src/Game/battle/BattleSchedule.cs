namespace Game;

/// <summary>
/// The battle's deferred calls: hits on their way and the removal of the fallen. Each is due when
/// the battle clock is strictly past its time and is tested at the end of every fixed step, after
/// the units' routines, in the order the calls were made; one bound to a host object is dropped
/// silently once that object is destroyed or deactivated, as a deferred call on it would be. Entries
/// and the colliders of area hits are pooled, so a battle in progress schedules without allocating.
/// The schedule lives on a helper object of the scene, made at the first call.
/// </summary>
public sealed class BattleSchedule : MonoBehaviour
{
    enum Kind : byte { Hit, AreaHit, Deactivate }

    struct Entry
    {
        public Kind kind;
        public float at;
        public GameObject host;      // the call goes with this object; null for calls that outlive their maker
        public Defendable source;
        public IDefendable target;
        public List<Collider> area;
        public DefendableGroup group;
    }

    const string OBJECT_NAME = "BattleSchedule";

    static BattleSchedule _current;

    readonly List<Entry> _entries = new();
    readonly Stack<List<Collider>> _areas = new();

    /// <summary>The schedule of the running scene, made on first use.</summary>
    internal static BattleSchedule Current
    {
        get
        {
            if (!_current) _current = new GameObject(OBJECT_NAME).AddComponent<BattleSchedule>();
            return _current;
        }
    }

    /// <summary>Calls waiting, for tests and the benchmark.</summary>
    public static int Pending => _current ? _current._entries.Count : 0;

    /// <summary>A hit of <paramref name="source"/> on <paramref name="target"/> once the clock is past <paramref name="at"/>, if the source still attacks then.</summary>
    internal void Hit(Defendable source, IDefendable target, float at) =>
        Add(new Entry { kind = Kind.Hit, at = at, host = source.gameObject, source = source, target = target });

    /// <summary>A list for an area hit's colliders, from the pool; handed back by the hit.</summary>
    internal List<Collider> RentArea()
    {
        var list = _areas.Count > 0 ? _areas.Pop() : new List<Collider>(8);
        list.Clear();
        return list;
    }

    /// <summary>An area hit of <paramref name="source"/> on every collider of <paramref name="area"/> once the clock is past <paramref name="at"/>, whatever becomes of the source.</summary>
    internal void AreaHit(Defendable source, List<Collider> area, DefendableGroup group, float at) =>
        Add(new Entry { kind = Kind.AreaHit, at = at, source = source, area = area, group = group });

    /// <summary>Room for <paramref name="entries"/> waiting calls and <paramref name="areas"/> area lists, made before the battle runs.</summary>
    internal void Reserve(int entries, int areas)
    {
        if (_entries.Capacity < entries) _entries.Capacity = entries;
        while (_areas.Count < areas) _areas.Push(new List<Collider>(64)); // room for a crowd in the area
    }

    /// <summary>Deactivates <paramref name="go"/> once the clock is past <paramref name="at"/>.</summary>
    internal void Deactivate(GameObject go, float at) =>
        Add(new Entry { kind = Kind.Deactivate, at = at, host = go });

    void Add(Entry e)
    {
        // tested at once, as a deferred call tests its condition when it is made
        if (BattleClock.Now > e.at)
        {
            try { Run(e); }
            finally { Recycle(e); }
            return;
        }
        _entries.Add(e);
    }

    protected override void OnDestroy()
    {
        if (_current == this) _current = null;
    }

    protected override void LateFixedUpdate()
    {
        int n = _entries.Count;
        if (n == 0) return;
        float now = BattleClock.Now;
        int kept = 0;
        // calls made while these run (a death's removal) join at the end and wait for the next step; read in
        // place, and a call that waits on stays where it is until one before it has gone
        var entries = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_entries);
        for (int i = 0; i < n; i++)
        {
            ref var entry = ref entries[i];
            var host = entry.host;
            if (host is not null && (!host || !host.activeInHierarchy))
            {
                Recycle(entry);
                continue;
            }
            if (!(now > entry.at))
            {
                if (kept != i) entries[kept] = entry;
                kept++;
                continue;
            }
            var e = entry;
            try { Run(e); }
            catch (Exception ex) { Debug.LogException(ex); }
            finally { Recycle(e); }
            entries = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_entries); // a call made by the run may have moved the list
        }
        for (int i = n; i < _entries.Count; i++) _entries[kept++] = _entries[i];
        _entries.RemoveRange(kept, _entries.Count - kept);
    }

    static void Run(in Entry e)
    {
        switch (e.kind)
        {
            case Kind.Hit:
                e.source.LandHit(e.target);
                break;
            case Kind.AreaHit:
                e.source.LandAreaHit(e.area, e.group);
                break;
            default:
                e.host.SetActive(false);
                break;
        }
    }

    void Recycle(in Entry e)
    {
        if (e.area == null) return;
        e.area.Clear();
        _areas.Push(e.area);
    }
}

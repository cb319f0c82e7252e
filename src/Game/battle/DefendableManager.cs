namespace Game;

/// <summary>
/// The registry of one battle: the units still fighting, in registration order, and the owner of
/// every collider of every registered unit (kept for the whole battle, dead units included).
/// <see cref="OnDefendableDie"/> is raised after the dead unit has left the list.
/// </summary>
public class DefendableManager : MonoBehaviour, IInitializable<DefendableManager.InitParams>
{
    public struct InitParams
    {
        public IEnumerable<IDefendable> Defendables { get; set; }
    }

    readonly List<IDefendable> _defendableList = new();
    readonly Dictionary<Collider, IDefendable> _colliderVsDefendablesDict = new(ReferenceEqualityComparer.Instance);
    readonly List<Collider> _colliderScratch = new();
    // the listed units of each side (Player, Enemy) in list order, kept at registration and at each death,
    // so a side is copied or counted without walking the other
    readonly List<IDefendable>[] _sides = { new(), new() };
    System.Collections.ObjectModel.ReadOnlyCollection<IDefendable> _readOnlyList;

    public event Action<IDefendable> OnDefendableDie;

    // every unit ever registered, in registration order, and each side on a grid for the opponent search
    IDefendable[] _registered = Array.Empty<IDefendable>();
    readonly SideGrid[] _grids = { new(), new() };
    bool _searchable = true;
    // the lowest and highest threat of any registered unit, editor-set values: what a target can add to the crowding of its pursuer
    float _threatLo, _threatHi;

    /// <summary>A collider's entry in the table, also kept on the collider: every unit's range pass looks its hits up.</summary>
    sealed class Owner
    {
        public readonly DefendableManager registry;
        public readonly IDefendable unit;
        /// <summary>The unit when its kind lets the range look read its side and life from their fields, else null.</summary>
        public readonly Defendable plain;

        public Owner(DefendableManager registry, IDefendable unit)
        {
            this.registry = registry;
            this.unit = unit;
            plain = unit is Defendable { LooksPlainly: true } d ? d : null;
        }
    }

    public bool initialized { get; private set; }

    /// <summary>The registry most recently initialised: the battle now being fought.</summary>
    public static DefendableManager Current { get; private set; }

    Action<IDefendable> _onDie; // one handler object for every unit, so unsubscribing at a death allocates nothing new

    public void Init(InitParams param)
    {
        if (initialized) return;
        _onDie ??= DefendableOnDie;
        if (param.Defendables != null) _defendableList.AddRange(param.Defendables);
        _registered = _defendableList.ToArray();
        for (int order = 0; order < _registered.Length; order++)
        {
            var unit = _registered[order];
            if ((uint)unit.Group < 2) _sides[(int)unit.Group].Add(unit);
            if (unit is Defendable d)
            {
                // a unit listed twice would leave its first place at its death, which the order kept here cannot tell
                if (ReferenceEquals(d.RegisteredIn, this)) _searchable = false;
                d.Registered(this, order, unit.Group);
                // the opponent search keeps the side's positions while none of them moves
                unit.transform.WatchPosition();
            }
            else _searchable = false;
            if (unit is Defendable { ScoresPlainly: true } && float.IsFinite(unit.DamageValue))
            {
                _threatLo = MathF.Min(_threatLo, unit.DamageValue);
                _threatHi = MathF.Max(_threatHi, unit.DamageValue);
            }
            else _searchable = false;
            unit.DefendableManager = this;
            unit.OnDie += _onDie;
            // every registered unit's colliders are in its side's query group, which the units' sphere queries rely on
            Defendable.FileColliders(unit.gameObject, unit.Group, _colliderScratch);
            foreach (var collider in _colliderScratch)
            {
                if (!_colliderVsDefendablesDict.TryAdd(collider, unit))
                    throw new InvalidOperationException($"Collider of '{unit.gameObject.name}' is already registered to another unit");
                collider.ownerTag = new Owner(this, unit);
            }
        }
        _colliderScratch.Clear();
        initialized = true;
        Current = this;
    }

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    void DefendableOnDie(IDefendable unit)
    {
        unit.OnDie -= _onDie;
        if (_defendableList.Remove(unit) && (uint)unit.Group < 2) _sides[(int)unit.Group].Remove(unit);
        (unit as Defendable)?.Unlisted(this);
        OnDefendableDie?.Invoke(unit);
    }

    /// <summary>The registered unit that owns <paramref name="collider"/>, dead or alive; null for any other collider.</summary>
    public IDefendable GetDefendableByCollider(Collider collider)
    {
        if (collider is null) return null;
        // the tag is this registry's own entry unless a later registry took the collider too
        if (collider.ownerTag is Owner owner && ReferenceEquals(owner.registry, this)) return owner.unit;
        return _colliderVsDefendablesDict.TryGetValue(collider, out var unit) ? unit : null;
    }

    /// <summary>The entry of <see cref="GetDefendableByCollider"/> kept on the collider itself, when its kind looks plainly; else null (ask that method).</summary>
    internal Defendable PlainOwnerOf(Collider collider) =>
        collider.ownerTag is Owner owner && ReferenceEquals(owner.registry, this) ? owner.plain : null;

    /// <summary>Lazy view of the listed units of one side, evaluated against the list as it is when enumerated; copy it before acting on it.</summary>
    public IEnumerable<IDefendable> GetActiveDefendables(DefendableGroup groupName)
    {
        for (int i = 0; i < _defendableList.Count; i++)
        {
            var unit = _defendableList[i];
            if (unit.Group == groupName) yield return unit;
        }
    }

    /// <summary>Every unit still fighting, both sides, in registration order: a read-only window on the list, which shrinks at each death.</summary>
    public IReadOnlyList<IDefendable> GetAllDefendables() => _readOnlyList ??= _defendableList.AsReadOnly();

    /// <summary>Copies the listed units of one side into <paramref name="results"/> (cleared first), without allocating.</summary>
    internal void CopyActiveDefendables(DefendableGroup groupName, List<IDefendable> results)
    {
        results.Clear();
        if ((uint)groupName < 2)
        {
            results.AddRange(_sides[(int)groupName]);
            return;
        }
        for (int i = 0; i < _defendableList.Count; i++)
            if (_defendableList[i].Group == groupName) results.Add(_defendableList[i]);
    }

    /// <summary>
    /// The grid of one side's listed units for an outward search, up to date; null when the side cannot
    /// be searched that way (a unit of another make, a unit listed twice), and the caller scans it.
    /// </summary>
    internal SideGrid SearchGrid(DefendableGroup side)
    {
        if (!_searchable || !initialized || (uint)side >= 2) return null;
        var grid = _grids[(int)side];
        grid.Ensure(this, _sides[(int)side], _threatLo, _threatHi);
        return grid.Usable ? grid : null;
    }

    /// <summary>How many listed units one side has.</summary>
    public int CountActive(DefendableGroup groupName)
    {
        if ((uint)groupName < 2) return _sides[(int)groupName].Count;
        int n = 0;
        for (int i = 0; i < _defendableList.Count; i++)
            if (_defendableList[i].Group == groupName) n++;
        return n;
    }
}

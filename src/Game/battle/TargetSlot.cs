using System.Collections.ObjectModel;

namespace Game;

/// <summary>
/// The one opponent a unit is after, and the sequence of at most one unit that shows it: a read-only
/// view on the slot, made once, so callers can neither change it nor make the unit allocate. The
/// unit in the slot keeps the owner among its pursuers, so "who is after me" needs no search.
/// </summary>
internal sealed class TargetSlot
{
    readonly Defendable _owner;
    IDefendable _value;
    readonly IDefendable[] _one = new IDefendable[1];
    readonly ReadOnlyCollection<IDefendable> _view;

    /// <summary>
    /// Counts the writes that put in a unit the selectors' bounds do not cover (one that is not a
    /// unit of the owner's registry): a selector that keeps bounds over a side starts them again.
    /// </summary>
    internal static int OddWrites;

    /// <summary>Counts every write, per side the owner is filed under: bounds taken from the slots of a side hold while its count stands.</summary>
    internal static readonly int[] Writes = new int[2];

    public TargetSlot(Defendable owner)
    {
        _owner = owner;
        _view = new ReadOnlyCollection<IDefendable>(_one);
    }

    /// <summary>The threat of the unit in the slot (0 when empty), as the crowding term of the owner's score.</summary>
    public float Crowding { get; private set; }

    public IDefendable Value
    {
        get => _value;
        set
        {
            if (ReferenceEquals(value, _value)) return;
            (_value as Defendable)?.RemovePursuer(_owner);
            _value = value;
            _one[0] = value;
            // the crowding the selectors read, summed as they sum a sequence of one; a unit's threat is an editor-set value
            Crowding = value != null ? 0f + value.DamageValue : 0f;
            if (value is Defendable unit) unit.AddPursuer(_owner);
            int side = (int)_owner.RegisteredSide;
            if ((uint)side < 2) Writes[side]++;
            else { Writes[0]++; Writes[1]++; }
            if (value != null && (value is not Defendable d || d.RegisteredIn == null || !ReferenceEquals(d.RegisteredIn, _owner.RegisteredIn)))
                OddWrites++;
        }
    }

    public IEnumerable<IDefendable> Sequence => _value == null ? Array.Empty<IDefendable>() : _view;
}

using System.Collections.ObjectModel;

namespace Game;

/// <summary>
/// The one opponent a unit is after, and the sequence of at most one unit that shows it: a read-only
/// view on the slot, made once, so callers can neither change it nor make the unit allocate.
/// </summary>
internal sealed class TargetSlot
{
    IDefendable _value;
    readonly IDefendable[] _one = new IDefendable[1];
    readonly ReadOnlyCollection<IDefendable> _view;
    readonly Defendable _owner;

    /// <param name="owner">The unit after the target: listed among the target's chasers while it is.</param>
    public TargetSlot(Defendable owner = null)
    {
        _view = new ReadOnlyCollection<IDefendable>(_one);
        _owner = owner;
    }

    public IDefendable Value
    {
        get => _value;
        set
        {
            if (ReferenceEquals(_value, value)) return;
            if (_owner != null && _value is Defendable before) before._chasers.Remove(_owner);
            _value = value;
            _one[0] = value;
            if (_owner != null && value is Defendable after) after._chasers.Add(_owner);
        }
    }

    public IEnumerable<IDefendable> Sequence => _value == null ? Array.Empty<IDefendable>() : _view;
}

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

    public TargetSlot() => _view = new ReadOnlyCollection<IDefendable>(_one);

    public IDefendable Value
    {
        get => _value;
        set
        {
            _value = value;
            _one[0] = value;
        }
    }

    public IEnumerable<IDefendable> Sequence => _value == null ? Array.Empty<IDefendable>() : _view;
}

namespace Game;

/// <summary>The one opponent a unit is after, and the sequence of at most one unit that shows it without allocating.</summary>
internal sealed class TargetSlot
{
    IDefendable _value;
    readonly IDefendable[] _one = new IDefendable[1];

    public IDefendable Value
    {
        get => _value;
        set
        {
            _value = value;
            _one[0] = value;
        }
    }

    public IEnumerable<IDefendable> Sequence => _value == null ? Array.Empty<IDefendable>() : _one;
}

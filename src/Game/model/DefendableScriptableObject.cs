/*
 * Holds the values of one unit kind behind read-only properties, so it can be passed wherever an
 * IDefendable is taken. The values are set through the copying constructor or the serialized
 * fields, and no member changes them afterwards.
 */
namespace Model;

/// <summary>One unit kind described on its own; a catalogue record can be made from it with the copying constructor.</summary>
public class DefendableScriptableObject : IDefendable
{
    [SerializeField] string _id;
    [SerializeField] string _name;
    [SerializeField] Sprite _icon;
    [SerializeField] bool _locked;
    /// <summary>
    /// Not part of IDefendable, so a Defendable copied from this object does not carry it.
    /// </summary>
    [SerializeField] int _priceCost;
    [SerializeField] int _manPower;
    [SerializeField] int _ability1;
    [SerializeField] int _ability2;
    [SerializeField] bool _advance;
    [SerializeField] Game.Defendable _defendable;
    [SerializeField] ProductLockDetails _lockDetails;

    public DefendableScriptableObject() { }

    /// <summary>
    /// Throws on a null source. The price is passed separately because the source's interface has
    /// none, and it is stored unchecked. The template is shared with the source, not cloned.
    /// </summary>
    public DefendableScriptableObject(IDefendable source, int priceCost)
    {
        ArgumentNullException.ThrowIfNull(source);
        _id = source.id; _name = source.name; _icon = source.icon; _locked = source.locked;
        _priceCost = priceCost; _manPower = source.manPower; _ability1 = source.ability1; _ability2 = source.ability2;
        _advance = source.advance; _defendable = source.defendablePrefab; _lockDetails = source.LockDetails;
    }

    public string id => _id;
    public string name => _name;
    public Sprite icon => _icon;
    public bool locked => _locked;
    public int priceCost => _priceCost;
    public int manPower => _manPower;
    public int ability1 => _ability1;
    public int ability2 => _ability2;
    public bool advance => _advance;
    public Game.Defendable defendablePrefab => _defendable;
    public ProductLockDetails LockDetails => _lockDetails;
}

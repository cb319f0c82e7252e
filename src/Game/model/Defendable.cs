namespace Model;

/// <summary>
/// The catalogue record of one unit kind. Refers to, but does not own, its icon, template and lock
/// details: those belong to the catalogue. Serializable so every unit made from a template carries
/// its own copy.
/// </summary>
[Serializable]
public class Defendable : IDefendable
{
    string _id;
    string _name;
    Sprite _icon;
    bool _locked;
    int _manPower;
    int _ability1;
    int _ability2;
    bool _advance;
    Game.Defendable _defendable;
    ProductLockDetails _lockDetails;

    public Defendable() { }

    public Defendable(IDefendable other)
    {
        ArgumentNullException.ThrowIfNull(other);
        _id = other.id;
        _name = other.name;
        _icon = other.icon;
        _locked = other.locked;
        _manPower = other.manPower;
        _ability1 = other.ability1;
        _ability2 = other.ability2;
        _advance = other.advance;
        _defendable = other.defendablePrefab;
        _lockDetails = other.LockDetails;
    }

    /// <summary>A record with every value given; only the catalogue loader (and its tests) build records this way.</summary>
    internal Defendable(string id, string name, Sprite icon, bool locked, Abilities cost, bool advance,
        Game.Defendable template, ProductLockDetails lockDetails)
    {
        _id = id;
        _name = name;
        _icon = icon;
        _locked = locked;
        _manPower = cost.manPower;
        _ability1 = cost.ability1;
        _ability2 = cost.ability2;
        _advance = advance;
        _defendable = template;
        _lockDetails = lockDetails;
    }

    public string id => _id;
    public string name => _name;
    public Sprite icon => _icon;
    public bool locked => _locked;
    public int manPower => _manPower;
    public int ability1 => _ability1;
    public int ability2 => _ability2;
    public bool advance => _advance;
    public Game.Defendable defendablePrefab => _defendable;
    public ProductLockDetails LockDetails => _lockDetails;

    public override string ToString() => $"Defendable '{_id}'";
}

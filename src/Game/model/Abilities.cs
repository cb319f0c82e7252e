/*
 * Adds, subtracts and compares three integers component by component. Two triples can each be
 * larger in a different component, so the named comparisons give no total order, and none of them
 * is the plain negation of another. Equality, Equals and the hash code use the same three fields
 * and have to change together.
 */
namespace Model;

/// <summary>
/// A triple of resources, copied by value: whoever is handed one (even as <see cref="IAbilities"/>)
/// holds its own snapshot. Arithmetic wraps around on overflow, as plain 32-bit integers do.
/// </summary>
[Serializable]
public struct Abilities : IAbilities, IEquatable<Abilities>
{
    [SerializeField] int _ability1;
    [SerializeField] int _ability2;
    [SerializeField] int _manPower;

    public Abilities(int ability1, int ability2, int manPower)
    {
        _ability1 = ability1;
        _ability2 = ability2;
        _manPower = manPower;
    }

    /// <summary>
    /// Copies through the interface, so later changes to the source do not reach the new value;
    /// null throws.
    /// </summary>
    public Abilities(IAbilities other)
    {
        ArgumentNullException.ThrowIfNull(other);
        _ability1 = other.ability1;
        _ability2 = other.ability2;
        _manPower = other.manPower;
    }

    /// <summary>
    /// A setter changes just the copy it is called on, so an edited copy must be assigned back to
    /// its owner.
    /// </summary>
    public int ability1 { readonly get => _ability1; set => _ability1 = value; }
    public int ability2 { readonly get => _ability2; set => _ability2 = value; }
    public int manPower { readonly get => _manPower; set => _manPower = value; }

    /// <summary>
    /// The explicit unchecked keeps the wrap-around even in a build with overflow checks on.
    /// </summary>
    public static Abilities operator +(Abilities a, Abilities b) =>
        unchecked(new(a._ability1 + b._ability1, a._ability2 + b._ability2, a._manPower + b._manPower));

    /// <summary>
    /// Nothing is clamped at zero: (1, 5, 2) - (3, 1, 2) is (-2, 4, 0).
    /// </summary>
    public static Abilities operator -(Abilities a, Abilities b) =>
        unchecked(new(a._ability1 - b._ability1, a._ability2 - b._ability2, a._manPower - b._manPower));

    public static bool operator ==(Abilities a, Abilities b) =>
        a._ability1 == b._ability1 && a._ability2 == b._ability2 && a._manPower == b._manPower;

    public static bool operator !=(Abilities a, Abilities b) => !(a == b);

    /// <summary>
    /// One equal component is enough to fail: (2, 2, 2) against (1, 1, 2) is false.
    /// </summary>
    public readonly bool GreaterThanInAllProperties(Abilities other) =>
        _ability1 > other._ability1 && _ability2 > other._ability2 && _manPower > other._manPower;

    /// <summary>
    /// Can hold together with LesserThanInAnyProperties: (5, 0, 0) against (1, 9, 9) satisfies
    /// both.
    /// </summary>
    public readonly bool GreaterThanInAnyProperties(Abilities other) =>
        _ability1 > other._ability1 || _ability2 > other._ability2 || _manPower > other._manPower;

    public readonly bool EqualInAnyProperty(Abilities other) =>
        _ability1 == other._ability1 || _ability2 == other._ability2 || _manPower == other._manPower;

    public readonly bool LesserThanInAnyProperties(Abilities other) =>
        _ability1 < other._ability1 || _ability2 < other._ability2 || _manPower < other._manPower;

    // not the mirror of GreaterThanInAllProperties: equal components are allowed as long as one is smaller
    public readonly bool LesserThanInAllProperties(Abilities other) =>
        _ability1 <= other._ability1 && _ability2 <= other._ability2 && _manPower <= other._manPower && this != other;

    public readonly bool Equals(Abilities other) => this == other;
    public override readonly bool Equals(object obj) => obj is Abilities other && this == other;
    /// <summary>
    /// HashCode.Combine is seeded per process, so the value must not be stored or compared between
    /// runs.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(_ability1, _ability2, _manPower);
    public override readonly string ToString() => $"({_ability1}, {_ability2}, {_manPower})";
}

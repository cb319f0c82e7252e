/*
 * Compares pairs by value; the operators and the object overload all end in the typed Equals, so a
 * new field belongs there and in the hash.
 */
namespace Model;

/// <summary>A pair of integers: a map size or a cell.</summary>
[Serializable]
public struct VecInt : IEquatable<VecInt>
{
    public int x;
    public int y;

    public VecInt(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public bool Equals(VecInt other) => x == other.x && y == other.y;
    public override bool Equals(object obj) => obj is VecInt v && Equals(v);
    /// <summary>
    /// Seeded per process, so the hash must not be saved.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(x, y);
    public static bool operator ==(VecInt a, VecInt b) => a.Equals(b);
    public static bool operator !=(VecInt a, VecInt b) => !a.Equals(b);
    public override string ToString() => $"({x}, {y})";
}

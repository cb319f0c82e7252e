/*
 * Pins down how the three-part cost value compares, adds, subtracts and copies. The comparison
 * operators and the All and Any methods share one table of cases, in which the operation is given
 * by name and picked by a switch. The remaining tests cover wrapping arithmetic, the zero default
 * and the value semantics that keep a holder's costs from changing behind its back.
 */
using Model;

namespace Game.Tests.catalogue;

public class AbilitiesTests
{
    /// <summary>
    /// The order is ability1, ability2, manPower, and the arrays in the table follow it.
    /// </summary>
    static Abilities A(int a1, int a2, int mp) => new(a1, a2, mp);

    /// <summary>
    /// The columns are left side, right side, operation and expected result. Values are compared
    /// position by position: (0, 2, 0) against (1, 1, 1) is LesserAny because 0 &lt; 1 but not
    /// LesserAll because 2 &gt; 1, and (1, 2, 3) against (2, 3, 4) is not EqualAny although both
    /// hold a 2 and a 3.
    /// </summary>
    public static TheoryData<int[], int[], string, bool> Comparisons => new()
    {
        { new[] { 0, 0, 0 }, new[] { 0, 0, 0 }, "==", true },
        { new[] { 0, 0, 0 }, new[] { 0, 0, 0 }, "!=", false },
        { new[] { 0, 0, 0 }, new[] { 0, 0, 0 }, "GreaterAll", false },
        { new[] { 0, 0, 0 }, new[] { 0, 0, 0 }, "GreaterAny", false },
        { new[] { 0, 0, 0 }, new[] { 0, 0, 0 }, "LesserAny", false },
        { new[] { 0, 0, 0 }, new[] { 0, 0, 0 }, "LesserAll", false },
        { new[] { 0, 0, 0 }, new[] { 0, 0, 0 }, "EqualAny", true },
        { new[] { 5, 3, 10 }, new[] { 5, 3, 10 }, "GreaterAny", false },
        { new[] { 5, 3, 11 }, new[] { 5, 3, 10 }, "GreaterAny", true },
        { new[] { 2, 2, 1 }, new[] { 1, 1, 1 }, "GreaterAll", false },
        { new[] { 2, 2, 2 }, new[] { 1, 1, 1 }, "GreaterAll", true },
        { new[] { 1, 1, 1 }, new[] { 1, 1, 1 }, "LesserAll", false },
        { new[] { 1, 1, 1 }, new[] { 1, 1, 2 }, "LesserAll", true },
        { new[] { 1, 1, 2 }, new[] { 1, 1, 1 }, "GreaterAll", false },
        { new[] { 0, 2, 0 }, new[] { 1, 1, 1 }, "LesserAll", false },
        { new[] { 0, 2, 0 }, new[] { 1, 1, 1 }, "LesserAny", true },
        { new[] { 1, 2, 3 }, new[] { 3, 2, 1 }, "EqualAny", true },
        { new[] { 1, 2, 3 }, new[] { 2, 3, 4 }, "EqualAny", false },
        { new[] { 1, 2, 3 }, new[] { 1, 2, 4 }, "!=", true },
        { new[] { -1, 0, 0 }, new[] { 0, 0, 0 }, "LesserAll", true },
    };

    [Theory]
    [MemberData(nameof(Comparisons))]
    public void Comparison(int[] self, int[] other, string op, bool expected)
    {
        var a = A(self[0], self[1], self[2]);
        var b = A(other[0], other[1], other[2]);
        // An operation name without a case throws, so a misspelt row fails instead of passing
        // unchecked.
        bool actual = op switch
        {
            "==" => a == b,
            "!=" => a != b,
            "GreaterAll" => a.GreaterThanInAllProperties(b),
            "GreaterAny" => a.GreaterThanInAnyProperties(b),
            "LesserAny" => a.LesserThanInAnyProperties(b),
            "LesserAll" => a.LesserThanInAllProperties(b),
            "EqualAny" => a.EqualInAnyProperty(b),
            _ => throw new ArgumentException(op),
        };
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Arithmetic_is_component_wise_and_may_go_negative()
    {
        Assert.Equal(A(2, 3, 4), A(3, 4, 5) - A(1, 1, 1));
        Assert.Equal(A(-1, -2, -3), A(0, 0, 0) - A(1, 2, 3));
        Assert.Equal(A(4, 6, 8), A(1, 2, 3) + A(3, 4, 5));
    }

    [Fact]
    public void Arithmetic_wraps_instead_of_throwing_or_clamping()
    {
        // The sum overflows by one and wraps to the smallest int, and the other two parts stay
        // untouched. Code that needs a cost within limits has to check it itself.
        Assert.Equal(A(int.MinValue, 0, 0), A(int.MaxValue, 0, 0) + A(1, 0, 0));
        Assert.Equal(A(0, int.MaxValue, 0), A(0, int.MinValue, 0) - A(0, 1, 0));
    }

    [Fact]
    public void Default_is_zero_and_copy_constructor_takes_all_three()
    {
        Assert.Equal(A(0, 0, 0), new Abilities());
        IAbilities source = A(7, 8, 9);
        var copy = new Abilities(source);
        Assert.Equal((7, 8, 9), (copy.ability1, copy.ability2, copy.manPower));
    }

    [Fact]
    public void A_holder_keeps_its_own_snapshot()
    {
        var value = A(1, 2, 3);
        // Assigning the value to an interface variable boxes a copy, so the change to manPower
        // below reaches the local variable and not the held one. This would fail if Abilities
        // became a class.
        IAbilities held = value;
        value.manPower = 100;
        Assert.Equal(3, held.manPower);
    }
}

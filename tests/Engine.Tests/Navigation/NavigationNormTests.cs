using System.Numerics;
using Engine;

namespace Engine.Tests.Navigation;

/// <summary>
/// The navigation step measures lengths with its own two-product sum instead of Vector2's; a crowd only
/// moves as before if every length it measures is the same to the last bit. Random vectors over the
/// whole range of sizes, and the awkward ones (zeros of either sign, the smallest numbers, overflow,
/// infinities, not-a-number), against Vector2's own answers.
/// </summary>
public class NavigationNormTests
{
    static readonly float[] Awkward =
    {
        0f, -0f, float.Epsilon, -float.Epsilon, 1e-23f, 1.1754944e-38f, 1e-20f, 1f, -1f, 0.1f, 3.4e19f, 1.8e19f,
        float.MaxValue, -float.MaxValue, float.PositiveInfinity, float.NegativeInfinity, float.NaN,
    };

    static void Same(Vector2 v)
    {
        Assert.Equal(BitConverter.SingleToInt32Bits(v.LengthSquared()), BitConverter.SingleToInt32Bits(NavigationWorld.Norm2(v)));
        Assert.Equal(BitConverter.SingleToInt32Bits(v.Length()), BitConverter.SingleToInt32Bits(NavigationWorld.Norm(v)));
    }

    [Fact]
    public void Lengths_match_Vector2s_bit_for_bit()
    {
        foreach (float x in Awkward)
            foreach (float y in Awkward)
                Same(new Vector2(x, y));
        var random = new System.Random(5);
        for (int k = 0; k < 200_000; k++)
        {
            // any bit pattern (all sizes and signs), and numbers of the field's sizes
            float x = k % 2 == 0 ? BitConverter.Int32BitsToSingle(random.Next() ^ (random.Next(2) << 31)) : (float)(random.NextDouble() * 200 - 100);
            float y = k % 3 == 0 ? BitConverter.Int32BitsToSingle(random.Next() ^ (random.Next(2) << 31)) : (float)(random.NextDouble() * 200 - 100);
            Same(new Vector2(x, y));
        }
    }
}

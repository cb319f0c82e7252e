using System.Numerics;
using Engine;

namespace Game.Tests.battle;

/// <summary>A rotation made ahead of a turn must be exactly the rotation the turn would make itself.</summary>
public class FacingAheadTests
{
    static readonly float[] Odd = { 0f, -0f, 1e-30f, -1e-30f, 1e-7f, float.NaN, 1f, -1f, 3e5f };

    static Vector3 RandomDirection(System.Random rng)
    {
        float Part() => rng.Next(4) == 0 ? Odd[rng.Next(Odd.Length)] : (float)(rng.NextDouble() * 40 - 20);
        // flat directions, as units on the ground turn, and steep ones
        return new Vector3(Part(), rng.Next(3) == 0 ? Part() : 0f, Part());
    }

    static Vector3 SignFlipped(Vector3 v, System.Random rng)
    {
        // the same values with a zero's sign turned: equal as numbers, not as bits
        float Flip(float f) => f == 0f && rng.Next(2) == 0 ? -f : f;
        return new Vector3(Flip(v.X), Flip(v.Y), Flip(v.Z));
    }

    static void SameBits(Quaternion expected, Quaternion actual)
    {
        Assert.Equal(BitConverter.SingleToInt32Bits(expected.X), BitConverter.SingleToInt32Bits(actual.X));
        Assert.Equal(BitConverter.SingleToInt32Bits(expected.Y), BitConverter.SingleToInt32Bits(actual.Y));
        Assert.Equal(BitConverter.SingleToInt32Bits(expected.Z), BitConverter.SingleToInt32Bits(actual.Z));
        Assert.Equal(BitConverter.SingleToInt32Bits(expected.W), BitConverter.SingleToInt32Bits(actual.W));
    }

    [Fact]
    public void The_rotation_toward_a_direction_is_the_look_rotation_whatever_was_made_ahead()
    {
        var rng = new System.Random(3);
        var facing = new FacingAhead();
        for (int i = 0; i < 20000; i++)
        {
            var ahead = RandomDirection(rng);
            if (rng.Next(4) != 0) facing.Prepare(ahead);
            var turn = rng.Next(3) switch
            {
                0 => ahead,
                1 => SignFlipped(ahead, rng),
                _ => RandomDirection(rng),
            };
            SameBits(Quat.LookRotation(turn, Vec.Up), facing.Toward(turn));
        }
    }

    [Fact]
    public void A_zeros_sign_changes_the_rotation_so_directions_are_told_apart_by_their_bits()
    {
        // why the comparison is of bits: these directions are equal as numbers, yet turn to different rotations
        var a = new Vector3(0f, 0f, -1f);
        var b = new Vector3(-0f, 0f, -1f);
        Assert.True(a == b);
        var ra = Quat.LookRotation(a, Vec.Up);
        var rb = Quat.LookRotation(b, Vec.Up);
        Assert.NotEqual(
            (BitConverter.SingleToInt32Bits(ra.X), BitConverter.SingleToInt32Bits(ra.Y), BitConverter.SingleToInt32Bits(ra.Z), BitConverter.SingleToInt32Bits(ra.W)),
            (BitConverter.SingleToInt32Bits(rb.X), BitConverter.SingleToInt32Bits(rb.Y), BitConverter.SingleToInt32Bits(rb.Z), BitConverter.SingleToInt32Bits(rb.W)));
        var facing = new FacingAhead();
        facing.Prepare(a);
        SameBits(rb, facing.Toward(b));
    }
}

/*
 * Compares Quat.LookRotation and Quat.FromBasis with reference versions that go through a
 * System.Numerics matrix, over 200,000 seeded random inputs each. Bits turns the results into
 * integers, so even a change of rounding fails. The references must therefore keep their order of
 * operations.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

/// <summary>
/// The look rotation reads its quaternion from the three basis rows without building a matrix; it must
/// give the matrix route's quaternion to the last bit, in every branch of the conversion.
/// </summary>
public class LookRotationTests
{
    /// <summary>
    /// Comparing floats would accept 0 and -0 as equal; their bit patterns differ.
    /// </summary>
    static (int, int, int, int) Bits(Quaternion q) =>
        (BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W));

    static Quaternion ByMatrix(Vector3 x, Vector3 y, Vector3 z) =>
        Quaternion.CreateFromRotationMatrix(new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1));

    static Quaternion LookByMatrix(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var z = Vector3.Normalize(forward);
        var x = Vector3.Cross(up, z);
        // When up is parallel to forward the cross product vanishes and another axis must serve.
        // With forward (0, 1, 0) and Vec.Up, z.X is 0, so Vec.Right is used; Vec.Forward takes
        // over once z lies close to the X axis.
        if (x.LengthSquared() < 1e-12f) x = Vector3.Cross(MathF.Abs(z.X) < 0.9f ? Vec.Right : Vec.Forward, z);
        x = Vector3.Normalize(x);
        return Quaternion.Normalize(ByMatrix(x, Vector3.Cross(z, x), z));
    }

    static float Signed(System.Random rng) => rng.NextSingle() * 2f - 1f;

    [Fact]
    public void Looking_along_any_direction_gives_the_matrix_routes_rotation_bit_for_bit()
    {
        var rng = new System.Random(3);
        for (int i = 0; i < 200_000; i++)
        {
            float scale = MathF.Pow(10f, rng.NextSingle() * 8f - 4f);
            var forward = (i % 7) switch
            {
                0 => new Vector3(Signed(rng), 0f, Signed(rng)),              // level, as units and targets stand
                1 => new Vector3(Signed(rng) * 1e-4f, Signed(rng), Signed(rng) * 1e-4f), // near the vertical
                2 => new Vector3(0f, rng.Next(2) == 0 ? 1f : -1f, 0f),          // along the up axis
                _ => new Vector3(Signed(rng), Signed(rng), Signed(rng)),
            };
            forward *= scale;
            // Seven and five share no factor, so every kind of direction meets both kinds of up.
            // At i = 2 forward runs along Vec.Up and needs the substitute axis; at i = 30 it meets
            // a random up.
            var up = i % 5 == 0 ? Vector3.Normalize(new Vector3(Signed(rng), Signed(rng), Signed(rng))) : Vec.Up;
            Assert.Equal(Bits(LookByMatrix(forward, up)), Bits(Quat.LookRotation(forward, up)));
        }
    }

    [Fact]
    public void Every_branch_of_the_conversion_matches_the_library_on_rotations_and_on_skewed_rows()
    {
        var rng = new System.Random(4);
        var branches = new int[4];
        for (int i = 0; i < 200_000; i++)
        {
            Vector3 x, y, z;
            if (i % 2 == 0)
            {
                var q = Quaternion.Normalize(new Quaternion(Signed(rng), Signed(rng), Signed(rng), Signed(rng)));
                var m = Matrix4x4.CreateFromQuaternion(q);
                x = new Vector3(m.M11, m.M12, m.M13); y = new Vector3(m.M21, m.M22, m.M23); z = new Vector3(m.M31, m.M32, m.M33);
            }
            else
            {
                x = new Vector3(Signed(rng), Signed(rng), Signed(rng));
                y = new Vector3(Signed(rng), Signed(rng), Signed(rng));
                z = new Vector3(Signed(rng), Signed(rng), Signed(rng));
            }
            // Counts which case the input falls into: a positive trace, else the largest diagonal
            // entry. Diagonal (-0.5, 0.2, 0.1) has trace -0.2 and lands in 2. The final check
            // demands over 10,000 hits per case, so none goes untested.
            branches[x.X + y.Y + z.Z > 0f ? 0 : x.X >= y.Y && x.X >= z.Z ? 1 : y.Y > z.Z ? 2 : 3]++;
            Assert.Equal(Bits(ByMatrix(x, y, z)), Bits(Quat.FromBasis(x, y, z)));
        }
        Assert.All(branches, n => Assert.True(n > 10_000, $"branches taken: {string.Join(", ", branches)}"));
    }
}

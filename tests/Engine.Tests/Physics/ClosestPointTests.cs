/*
 * Checks the point that a sphere, capsule or box collider returns as closest to a query point,
 * against world positions worked out by hand. Each row of Cases names a shape, its placement, a
 * query and the expected answer. The test builds the shape through Make and asks three times:
 * placed by its own transform, placed by a parent's transform, and after that parent has moved.
 * AssertNear compares each answer within a small tolerance.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Physics;

/// <summary>
/// The scaled rows follow from a few sums. A capsule of radius 0.5 and height 2 scaled by (1, 3, 1)
/// is 6 high, so its top is at y = 3. Scaled by (1, 1, 3) its radius becomes 1.5, more than half
/// its height, which leaves a sphere of 1.5 around its centre. The unit box with centre x = 0.5 and
/// x scale 2 has its middle at x = 1 and its far face at x = 2.
/// </summary>
public class ClosestPointTests
{
    // kind: "sphere r", "capsule r h dir", "box sx sy sz"; placement: position, euler, scale, local centre
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3, Vector3, Vector3> Cases => new()
    {
        // sphere
        { "sphere 1", Vector3.Zero, Vector3.Zero, Vector3.One, Vector3.Zero, new(0.5f, 0.2f, 0f), new(0.5f, 0.2f, 0f) },
        { "sphere 0.5", new(1, 2, 3), Vector3.Zero, Vector3.One, Vector3.Zero, new(5, 2, 3), new(1.5f, 2, 3) },
        { "sphere 0.5", new(1, 2, 3), Vector3.Zero, Vector3.One, Vector3.Zero, new(1, 2, -3), new(1, 2, 2.5f) },
        { "sphere 0.5", Vector3.Zero, Vector3.Zero, new(1, 3, 1), Vector3.Zero, new(4, 0, 0), new(1.5f, 0, 0) },   // largest scale wins
        { "sphere 0.5", Vector3.Zero, new(0, 90, 0), new(2, 2, 2), new(0, 0, 1), new(10, 0, 0), new(3, 0, 0) },     // centre turned onto +x and scaled
        // capsule standing on y
        { "capsule 0.5 2 1", Vector3.Zero, Vector3.Zero, Vector3.One, Vector3.Zero, new(0, 3, 0), new(0, 1, 0) },
        { "capsule 0.5 2 1", Vector3.Zero, Vector3.Zero, Vector3.One, Vector3.Zero, new(2, 0.2f, 0), new(0.5f, 0.2f, 0) },
        { "capsule 0.5 2 1", Vector3.Zero, Vector3.Zero, Vector3.One, Vector3.Zero, new(0, 0.9f, 0), new(0, 0.9f, 0) },
        // capsule along x and along z
        { "capsule 0.5 4 0", Vector3.Zero, Vector3.Zero, Vector3.One, Vector3.Zero, new(5, 0, 0), new(2, 0, 0) },
        { "capsule 0.5 4 0", Vector3.Zero, Vector3.Zero, Vector3.One, Vector3.Zero, new(1, 2, 0), new(1, 0.5f, 0) },
        { "capsule 0.5 4 2", Vector3.Zero, Vector3.Zero, Vector3.One, Vector3.Zero, new(0, 0, -9), new(0, 0, -2) },
        // tipped over by 90 degrees about z: the y axis now lies along x
        { "capsule 0.5 4 1", Vector3.Zero, new(0, 0, 90), Vector3.One, Vector3.Zero, new(5, 0, 0), new(2, 0, 0) },
        { "capsule 0.5 4 1", Vector3.Zero, new(0, 0, 90), Vector3.One, Vector3.Zero, new(0, 3, 0), new(0, 0.5f, 0) },
        // scaled: across the axis the larger scale widens the radius; too short for its radius it is a sphere
        { "capsule 0.5 2 1", Vector3.Zero, Vector3.Zero, new(2, 1, 2), Vector3.Zero, new(0, 3, 0), new(0, 1, 0) },
        { "capsule 0.5 2 1", Vector3.Zero, Vector3.Zero, new(1, 3, 1), Vector3.Zero, new(0, 10, 0), new(0, 3, 0) },
        { "capsule 0.5 2 1", new(0, 1, 0), Vector3.Zero, new(1, 1, 3), Vector3.Zero, new(0, 1, 5), new(0, 1, 1.5f) },
        // box
        { "box 2 2 2", Vector3.Zero, Vector3.Zero, Vector3.One, Vector3.Zero, new(0.5f, 0.5f, 0.5f), new(0.5f, 0.5f, 0.5f) },
        { "box 2 2 2", Vector3.Zero, Vector3.Zero, Vector3.One, Vector3.Zero, new(3, 0, 0), new(1, 0, 0) },
        { "box 2 2 2", Vector3.Zero, Vector3.Zero, Vector3.One, Vector3.Zero, new(0, -3, 0), new(0, -1, 0) },
        { "box 2 2 2", Vector3.Zero, Vector3.Zero, Vector3.One, Vector3.Zero, new(3, 3, -3), new(1, 1, -1) },
        { "box 2 2 2", Vector3.Zero, new(0, 45, 0), Vector3.One, Vector3.Zero, new(3, 0, 0), new(1.41421356f, 0, 0) }, // the corner
        { "box 1 1 1", Vector3.Zero, Vector3.Zero, new(2, 1, 1), new(0.5f, 0, 0), new(5, 0, 0), new(2, 0, 0) },
        { "box 1 1 1", new(10, 0, 0), new(0, 90, 0), new(1, 1, 4), Vector3.Zero, new(0, 0, 0), new(8, 0, 0) },       // long side turned onto x
    };

    /// <summary>
    /// A query inside the shape must come back unchanged, as (0, 0.9, 0) does in the upright
    /// capsule: its upper cap is centred at y = 0.5, only 0.4 away. A query outside must land on
    /// the surface.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Closest_point_is_on_or_inside_the_placed_shape(string shape, Vector3 position, Vector3 euler, Vector3 scale, Vector3 center, Vector3 query, Vector3 expected)
    {
        new HeadlessHost(0.02f);
        var go = new GameObject("shape");
        go.transform.position = position;
        go.transform.eulerAngles = euler;
        go.transform.localScale = scale;
        var c = Make(go, shape);
        c.center = center;
        AssertNear(expected, c.ClosestPoint(query));

        // the same placement reached through a parent gives the same answer
        var parent = new GameObject("parent").transform;
        parent.position = position;
        parent.eulerAngles = euler;
        parent.localScale = scale;
        var child = new GameObject("child");
        // With false the child keeps its own local placement, so the parent's position, rotation
        // and scale alone decide where the shape is.
        child.transform.SetParent(parent, false);
        var cc = Make(child, shape);
        cc.center = center;
        AssertNear(expected, cc.ClosestPoint(query));

        // and it follows when the parent moves
        parent.position += new Vector3(0, 0, 100);
        AssertNear(expected + new Vector3(0, 0, 100), cc.ClosestPoint(query + new Vector3(0, 0, 100)));
    }

    /// <summary>
    /// Reads the shape's name and then its numbers in the order given above Cases; any name other
    /// than sphere or capsule is built as a box. For example, "capsule 0.5 4 2" gives radius 0.5,
    /// height 4 and direction 2, the z axis.
    /// </summary>
    static Collider Make(GameObject go, string shape)
    {
        var p = shape.Split(' ');
        // The invariant culture keeps "0.5" readable on machines whose decimal sign is a comma.
        float F(int i) => float.Parse(p[i], System.Globalization.CultureInfo.InvariantCulture);
        switch (p[0])
        {
            case "sphere":
                var s = go.AddComponent<SphereCollider>();
                s.radius = F(1);
                return s;
            case "capsule":
                var c = go.AddComponent<CapsuleCollider>();
                c.radius = F(1);
                c.height = F(2);
                c.direction = (int)F(3);
                return c;
            default:
                var b = go.AddComponent<BoxCollider>();
                b.size = new Vector3(F(1), F(2), F(3));
                return b;
        }
    }

    /// <summary>
    /// Rotated placements bring rounding into the result, so points less than 0.0001 apart count as
    /// equal.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

/*
 * Checks the geometry MeshBuilder produces by reading back vertices, normals and the flat index
 * list, three indices to a triangle. MeshBuilderTests uses cross products of triangle edges to
 * test winding, outward facing and closure. FarCopyTests checks the reduced mesh found in farCopy
 * after Build: when there is one, what it must share with the full mesh, and that MarkChanged
 * drops it.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

/// <summary>The backend culls back faces, so every built triangle must wind the way its normal points, and point outward.</summary>
public class MeshBuilderTests
{
    [Theory]
    [InlineData(PrimitiveType.Cube)]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Capsule)]
    [InlineData(PrimitiveType.Cylinder)]
    [InlineData(PrimitiveType.Cone)]
    public void Round_and_box_shapes_face_outward_with_winding_that_matches_the_normal(PrimitiveType type)
    {
        // The offset, the turn and the uneven scale matter: normals do not transform like
        // positions under uneven scale, so a mistake there would not show on a plain unit shape.
        var centre = new Vector3(3f, 1f, -2f);
        var mesh = new MeshBuilder().Add(type, centre, Quat.Euler(20, 35, 0), new Vector3(1.5f, 0.7f, 2f), Color.red).Build();

        Assert.NotEmpty(mesh.triangles);
        Assert.Equal(0, mesh.triangles.Length % 3);
        for (int i = 0; i < mesh.triangles.Length; i += 3)
        {
            var a = mesh.vertices[mesh.triangles[i]];
            var b = mesh.vertices[mesh.triangles[i + 1]];
            var c = mesh.vertices[mesh.triangles[i + 2]];
            // The first corner's normal is enough, since the checks only ask for the same side (a
            // positive dot product), not an exact match.
            var n = mesh.normals[mesh.triangles[i]];
            var wound = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(wound, n) > 0f, $"triangle {i / 3} winds against its normal");
            // The line from the centre to the triangle's middle points outward only for a convex
            // shape with the centre inside it; a hollow or off-centre shape would need another
            // test.
            Assert.True(Vector3.Dot((a + b + c) / 3f - centre, n) > 0f, $"triangle {i / 3} faces inward");
        }
    }

    [Fact]
    public void A_built_sphere_is_closed_and_round()
    {
        var mesh = new MeshBuilder().Add(PrimitiveType.Sphere, Vector3.Zero, Vector3.One, Color.white).Build();
        // Scale one means a diameter of one, so each vertex lies 0.5 from the origin.
        foreach (var v in mesh.vertices) Assert.InRange(v.Length(), 0.499f, 0.501f);
        // a closed surface: the face areas, weighted by their normals, cancel out
        var sum = Vector3.Zero;
        // Each cross product is twice the triangle's area along its normal. The factor does not
        // matter for a sum of zero, while a missing triangle would leave its own vector behind.
        for (int i = 0; i < mesh.triangles.Length; i += 3)
        {
            var a = mesh.vertices[mesh.triangles[i]];
            sum += Vector3.Cross(mesh.vertices[mesh.triangles[i + 1]] - a, mesh.vertices[mesh.triangles[i + 2]] - a);
        }
        Assert.True(sum.Length() < 1e-3f, $"the sphere has a hole ({sum})");
    }
}

public class FarCopyTests
{
    [Fact]
    public void Round_parts_get_a_coarser_far_copy_of_the_same_extent_and_colours()
    {
        var mesh = new MeshBuilder()
            .Add(PrimitiveType.Sphere, new Vector3(0, 1, 0), Vector3.One, Color.red)
            .Add(PrimitiveType.Cube, Vector3.Zero, Vector3.One, Color.blue)
            .Build("Look");

        var far = mesh.farCopy;
        Assert.NotNull(far);
        Assert.True(far.triangles.Length < mesh.triangles.Length);
        // The sphere's top is at 1.5 and the cube's bottom at -0.5, so the height is 2; the
        // coarser sphere must still reach its full height.
        Assert.Equal(mesh.bounds.size.Y, far.bounds.size.Y, 3);
        // Red and blue differ in r, so sorting by it puts both colour sets in the same order.
        Assert.Equal(mesh.colors.Distinct().OrderBy(c => c.r).ToArray(), far.colors.Distinct().OrderBy(c => c.r).ToArray());
        // The chain ends after one step: a far copy has no copy of its own.
        Assert.Null(far.farCopy);
    }

    [Fact]
    public void Boxes_only_have_no_far_copy_and_a_changed_mesh_drops_its_copy()
    {
        Assert.Null(new MeshBuilder().Add(PrimitiveType.Cube, Vector3.Zero, Vector3.One, Color.white).Build().farCopy);

        var mesh = new MeshBuilder().Add(PrimitiveType.Sphere, Vector3.Zero, Vector3.One, Color.white).Build();
        Assert.NotNull(mesh.farCopy);
        Assert.Equal(0.5f, mesh.radius, 3);
        mesh.vertices = mesh.vertices.Select(v => v * 2f).ToArray();
        mesh.MarkChanged();
        Assert.Null(mesh.farCopy);           // it would show the old shape
        Assert.Equal(1f, mesh.radius, 3);
    }
}

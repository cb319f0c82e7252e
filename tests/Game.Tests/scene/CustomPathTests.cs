/*
 * Checks how a CustomPath measures its length and how it gives position, rotation and speed at a
 * distance along it. Paths are built from point objects by MakePath, which the intro tests use as
 * well. Each test creates a HeadlessHost before it makes any objects.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.scene;

public class CustomPathTests
{
    /// <summary>
    /// The order of the arguments is the order of flight. The parent stays at the origin, so a
    /// point's local and world positions agree.
    /// </summary>
    internal static CustomPath MakePath(params (Vector3 pos, float yaw, float speed)[] points)
    {
        var go = new GameObject("path");
        var path = go.AddComponent<CustomPath>();
        foreach (var (pos, yaw, speed) in points)
        {
            var p = new GameObject("point").transform;
            p.SetParent(go.transform, false);
            p.SetPositionAndRotation(pos, Quat.Euler(0, yaw, 0));
            path.Points.Add(new CustomPath.PointAndSpeed(p, speed));
        }
        return path;
    }

    /// <summary>
    /// Two straight segments, 10 and 5 long. Yaw turns from 0 to 90 along the first and stays
    /// there, while speed doubles at each point.
    /// </summary>
    static CustomPath ThreePoints() => MakePath(
        (new Vector3(0, 10, 0), 0, 2),
        (new Vector3(10, 10, 0), 90, 4),
        (new Vector3(10, 10, 5), 90, 8));

    [Fact]
    public void Length_sums_straight_segments()
    {
        new HeadlessHost();
        Assert.Equal(15f, ThreePoints().Length, 4);
    }

    /// <summary>
    /// Length 12.5 is 2.5 into the second segment, which is halfway: z is 2.5 and the speed is 4 +
    /// (8 - 4) / 2 = 6. The end itself, 15, still counts as on the path.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 2f)]
    [InlineData(5f, 5f, 0f, 3f)]
    [InlineData(10f, 10f, 0f, 4f)]
    [InlineData(12.5f, 10f, 2.5f, 6f)]
    [InlineData(15f, 10f, 5f, 8f)]
    public void Point_at_length_interpolates_position_and_speed(float length, float x, float z, float speed)
    {
        new HeadlessHost();
        ThreePoints().GetPointAtLength(length, out var pos, out _, out var s);
        Assert.Equal(x, pos.X, 4);
        Assert.Equal(10f, pos.Y, 4);
        Assert.Equal(z, pos.Z, 4);
        Assert.Equal(speed, s, 4);
    }

    [Fact]
    public void Orientation_blends_between_points()
    {
        new HeadlessHost();
        ThreePoints().GetPointAtLength(5f, out _, out var rot, out _);
        Assert.Equal(45f, rot.ToEuler().Y, 1);
    }

    [Theory]
    [InlineData(15.01f)]
    [InlineData(100f)]
    public void Beyond_the_end_gives_origin_identity_and_zero(float length)
    {
        new HeadlessHost();
        ThreePoints().GetPointAtLength(length, out var pos, out var rot, out var s);
        Assert.Equal(Vector3.Zero, pos);
        Assert.Equal(Quaternion.Identity, rot);
        Assert.Equal(0f, s);
    }

    /// <summary>
    /// With a single point there is no segment to sample, so even length 0 gives the origin and not
    /// the point's own position.
    /// </summary>
    [Fact]
    public void Single_point_path_has_no_length_and_no_points_along_it()
    {
        new HeadlessHost();
        var path = MakePath((new Vector3(1, 2, 3), 0, 5));
        Assert.Equal(0f, path.Length);
        path.GetPointAtLength(0f, out var pos, out _, out var s);
        Assert.Equal(Vector3.Zero, pos);
        Assert.Equal(0f, s);
    }
}

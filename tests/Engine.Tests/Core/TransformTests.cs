/*
 * Checks Transform against worked numbers and against second routes to the same answer: Euler
 * angles, LookAt, reparenting, world placement through nested holders, the watched-move counter
 * and child lists. Each test that creates objects first constructs a HeadlessHost and drops the
 * reference, then builds its own small hierarchy. Vectors are compared within a tolerance, since
 * rotations and scales leave rounding error. The last two tests run a table of delegates in order
 * over one shared hierarchy, so their rows depend on the state left by earlier rows.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Passes only when the distance is strictly below eps, so a NaN component fails too, because
    /// comparisons with NaN are false.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Rows hold the x, y, z angles in degrees, then the expected forward. Roll stays 0 throughout,
    /// as turning about forward cannot change forward.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]     // turning right about y brings forward to +x
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]    // pitching down
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void Euler_angles_turn_forward_in_the_left_handed_convention(float x, float y, float z, float fx, float fy, float fz)
    {
        new HeadlessHost();
        var t = new GameObject("t").transform;
        t.eulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.forward);
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y_and_round_trips()
    {
        var q = Quat.Euler(30, 45, 60);
        // The rightmost factor acts first, so this product rolls about z, then pitches about x,
        // then yaws about y.
        var manual = Quat.AngleAxis(45, Vec.Up) * Quat.AngleAxis(30, Vec.Right) * Quat.AngleAxis(60, Vec.Forward);
        Assert.True(Quat.Angle(q, manual) < 0.01f);
        // The tolerance here is in degrees. A pitch of 30 stays well away from 90, where yaw and
        // roll merge and the angles would no longer be unique.
        Near(new Vector3(30, 45, 60), q.ToEuler(), 1e-2f);
    }

    [Fact]
    public void LookAt_points_forward_at_the_target_with_world_up()
    {
        new HeadlessHost();
        var t = new GameObject("t").transform;
        t.position = new Vector3(1, 0, 1);
        t.LookAt(new Vector3(4, 0, 5));
        // The target lies (3, 0, 4) away, a distance of 5, so forward is (0.6, 0, 0.8). With no
        // height difference, up must stay exactly world up.
        Near(Vector3.Normalize(new Vector3(3, 0, 4)), t.forward);
        Near(Vec.Up, t.up);
    }

    [Fact]
    public void SetParent_keeps_or_adopts_world_placement()
    {
        new HeadlessHost();
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.eulerAngles = new Vector3(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);

        var kept = new GameObject("kept").transform;
        kept.position = new Vector3(1, 2, 3);
        // Keeping the world position means solving for a new local one: (1, 2, 3) is (-9, 2, 3)
        // from the parent, which becomes local (-1.5, 1, -4.5) once the turn and the scale of 2
        // are undone.
        kept.SetParent(parent, true);
        Near(new Vector3(1, 2, 3), kept.position);

        var adopted = new GameObject("adopted").transform;
        adopted.position = new Vector3(0, 0, 1);
        adopted.SetParent(parent, false);
        Near(new Vector3(0, 0, 1), adopted.localPosition);
        Near(new Vector3(12, 0, 0), adopted.position); // local +z of a parent turned to +x, scaled by 2
        Near(parent.TransformPoint(new Vector3(0, 0, 1)), adopted.position);
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(adopted.position));
    }

    [Theory]
    // a holder at the origin under a moved root, a moved holder, and a holder that moved and came back
    [InlineData("identity")]
    [InlineData("moved")]
    [InlineData("moved-back-before-children")]
    [InlineData("moved-back-with-children")]
    public void World_placement_through_identity_and_moved_holders_matches_the_matrices(string holderCase)
    {
        new HeadlessHost();
        var root = new GameObject("root").transform;
        root.localPosition = new Vector3(5, 1, -2);
        root.localRotation = Quat.Euler(0, 90, 0);
        var holder = new GameObject("holder").transform;
        if (holderCase == "moved" || holderCase == "moved-back-before-children") holder.localPosition = new Vector3(0, 0, 3);
        if (holderCase == "moved-back-before-children") holder.localPosition = Vector3.Zero;
        holder.SetParent(root, false);
        var leaf = new GameObject("leaf").transform;
        leaf.SetParent(holder, false);
        leaf.localPosition = new Vector3(1, 0, 2);
        // Here the holder moves and returns while the leaf already hangs below it, so anything
        // remembered for the leaf must follow both changes.
        if (holderCase == "moved-back-with-children")
        {
            holder.localPosition = new Vector3(0, 2, 0);
            holder.localPosition = Vector3.Zero;
        }
        // Sending the origin through the matrix yields its translation, a second route to the
        // leaf's position. With the holder at zero, local (1, 0, 2) turns to (2, 0, -1) and lands
        // at (7, 1, -3); in the "moved" case it lands at (10, 1, -3).
        var expected = Vector3.Transform(Vector3.Zero, leaf.localToWorldMatrix);
        Assert.True(Vector3.Distance(expected, leaf.position) < 1e-5f, $"{leaf.position} vs {expected}");
        Assert.True(Vector3.Distance(expected, holder.TransformPoint(leaf.localPosition)) < 1e-5f);
        // and the other way: a world position set on the leaf reads back
        leaf.position = new Vector3(2, 2, 2);
        Assert.True(Vector3.Distance(new Vector3(2, 2, 2), leaf.position) < 1e-5f);
    }

    [Fact]
    public void The_watch_counts_every_change_that_can_move_a_watched_transform_and_no_other()
    {
        new HeadlessHost();
        var holder = new GameObject("holder").transform;
        var unit = new GameObject("unit").transform;
        unit.SetParent(holder, false);
        var part = new GameObject("part").transform;
        part.SetParent(unit, false);
        var other = new GameObject("other").transform;
        // Only unit is watched. The rows below run in order on the same objects: the second is a
        // repeat only because the first has already set that position, and the holder's turn and
        // scale shift unit because it sits off the holder's origin.
        unit.WatchPosition();

        (string what, Action change, bool moves)[] cases =
        {
            ("its own position", () => unit.position = new Vector3(1, 0, 2), true),
            ("the same position again", () => unit.position = new Vector3(1, 0, 2), false),
            ("its own turn", () => unit.rotation = Quat.Euler(0, 40, 0), false),
            ("a part below it", () => part.localPosition = new Vector3(0, 1, 0), false),
            ("an unrelated object", () => other.position = new Vector3(5, 5, 5), false),
            ("the holder's turn", () => holder.rotation = Quat.Euler(0, 90, 0), true),
            ("the holder's scale", () => holder.localScale = new Vector3(2, 2, 2), true),
            ("the holder's position", () => holder.position = new Vector3(0, 0, 3), true),
            ("a new parent", () => unit.SetParent(other, true), true),
        };
        foreach (var (what, change, moves) in cases)
        {
            // The counter is static, so it is read afresh before each change. Only a difference
            // matters, and one change may add more than one.
            int before = Transform.WatchedMoves;
            change();
            Assert.True(moves == (Transform.WatchedMoves != before), what);
        }
    }
    [Fact]
    public void Every_way_of_gaining_a_child_gives_only_that_transform_the_child()
    {
        new HeadlessHost();
        var template = GameObject.CreateTemplate("Unit");
        GameObject.CreateTemplate("Left", template.transform);
        GameObject.CreateTemplate("Right", template.transform);
        var copy = EngineObject.Instantiate(template);
        var lone = new GameObject("Lone").transform;
        var fresh = new GameObject("Fresh").transform;
        // All six start childless, and come from a template, its copy and plain objects, so a
        // child list shared between any of them would show up as an extra child.
        var leaves = new[] { template.transform.GetChild(0), template.transform.GetChild(1), copy.transform.GetChild(0), copy.transform.GetChild(1), lone, fresh };
        var gains = new (string how, Func<Transform, Transform> give)[]
        {
            ("a new parent", t => { var c = new GameObject("Child").transform; c.SetParent(t, false); return c; }),
            ("a copy made under it", t => EngineObject.Instantiate(template, t).transform),
            ("a copy of a tree that has it", t =>
            {
                var c = new GameObject("Child").transform;
                c.SetParent(t, false);
                var copied = EngineObject.Instantiate(t.gameObject).transform.GetChild(0);
                // Removing the source child leaves lone empty again, while the returned child
                // lives under the copy of lone.
                EngineObject.DestroyImmediate(c.gameObject);
                return copied;
            }),
        };
        foreach (var (how, give) in gains)
        {
            var child = give(lone);
            // Read from the child because the third way puts it under a copy of lone, not lone
            // itself.
            var holder = child.parent;
            Assert.True(holder.childCount == 1 && holder.GetChild(0) == child, how);
            foreach (var other in leaves)
                if (other != holder) Assert.True(other.childCount == 0, $"{how}: {other.gameObject.name} gained a child too");
            Assert.Equal(2, copy.transform.childCount);
            EngineObject.DestroyImmediate(child.gameObject);
            // Clears the copied holder as well, so the next way starts from the same childless
            // lone.
            if (holder != lone) EngineObject.DestroyImmediate(holder.gameObject);
            Assert.Equal(0, lone.childCount);
            Assert.Empty(fresh);
        }
    }
}

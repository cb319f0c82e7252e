/*
 * Checks that overlap queries keep up with colliders that move, are switched off or lose a
 * sibling. The test builds a capsule two levels down a hierarchy, queries it once, applies the
 * change named by its argument and queries again. The switch sets two locals that the closing
 * checks read: the place where the collider must now be found, and which collider to look for.
 * Some cases query in the middle as well, so that the next change meets state that is already up
 * to date.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Physics;

/// <summary>
/// Queries refresh only the colliders whose transforms (or the transforms above them) changed since
/// the last query. Each case moves a collider in a different way right after a query has seen it,
/// and the next query must find it at its new place and not at the old one.
/// </summary>
public class MovedColliderTests
{
    /// <summary>
    /// Each string has to match a case label in the test. The switch has no default, so an
    /// unmatched name would move nothing and the final query at x = 40 would fail.
    /// </summary>
    public static TheoryData<string> Moves => new()
    {
        "own position", "own rotation", "parent position", "grandparent position",
        "reparented under a moved parent", "parent reparented under a moved grandparent",
        "parent scaled", "sibling collider on the same object", "transform swapped for a rect transform",
        "sibling switched off, the other left to move", "sibling destroyed, the other left to move", "switched off and on again",
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_query_finds_a_collider_where_its_latest_move_put_it(string move)
    {
        new HeadlessHost(0.02f, seed: 1);
        var grand = new GameObject("grand").transform;
        var parent = new GameObject("parent").transform;
        parent.SetParent(grand, false);
        var other = new GameObject("other").transform;
        other.position = new Vector3(40f, 0f, 0f);
        var go = new GameObject("unit");
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(0f, 0f, 1f);
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.direction = 2; // along z, so turning it moves its ends
        capsule.height = 4f;
        capsule.radius = 0.25f;
        var bystander = new GameObject("bystander").AddComponent<SphereCollider>(); // keeps queries non-trivial
        bystander.transform.position = new Vector3(-30f, 0f, -30f);
        Collider target = capsule;

        // This first query has to run before the move; without it the collider would be seen for
        // the first time at its new place, and no refresh would be tested.
        Assert.Equal(1, Count(new Vector3(0f, 0f, 1f), 0.5f, target));
        // Most cases end here: a parent or the new parent at x = 40, plus the local offset of 1
        // along z.
        var to = new Vector3(40f, 0f, 1f);
        switch (move)
        {
            case "own position": go.transform.position = to; break;
            case "own rotation":
                go.transform.rotation = Quat.Euler(0f, 90f, 0f);
                // Half the height of 4 reaches x = 2 after the turn. A query of radius 0.5 at x =
                // 1.8 starts at x = 1.3, beyond the 0.25 radius of the unturned capsule.
                to = new Vector3(1.8f, 0f, 1f); // the capsule's end now points along x
                break;
            case "parent position": parent.position = new Vector3(40f, 0f, 0f); break;
            case "grandparent position": grand.position = new Vector3(40f, 0f, 0f); break;
            case "reparented under a moved parent": go.transform.SetParent(other, false); break;
            case "parent reparented under a moved grandparent":
                parent.SetParent(other, false);
                Assert.Equal(1, Count(to, 0.5f, target));
                other.position = new Vector3(80f, 0f, 0f); // the new grandparent moves later
                to = new Vector3(80f, 0f, 1f);
                break;
            case "parent scaled":
                parent.localScale = new Vector3(10f, 10f, 10f);
                // The local offset of 1 becomes 10. Unscaled, the capsule ends at z = 3, so this
                // query would miss it.
                to = new Vector3(0f, 0f, 10f);
                break;
            case "transform swapped for a rect transform":
                go.AddComponent<RectTransform>();
                Assert.Equal(1, Count(new Vector3(0f, 0f, 1f), 0.5f, target)); // a query in between takes the swap in
                var holder = new GameObject("holder").transform;
                bystander.transform.SetParent(holder, true);
                go.transform.position = to;
                holder.position = new Vector3(-1f, 0f, 0f); // something above another collider moves in the same round
                break;
            case "sibling switched off, the other left to move":
            case "sibling destroyed, the other left to move":
                // Both colliders share one transform, and the one that stays must still be
                // refreshed once the capsule is gone.
                var left = go.AddComponent<SphereCollider>();
                Assert.Equal(1, Count(new Vector3(0f, 0f, 1f), 0.5f, left));
                if (move.Contains("destroyed")) EngineObject.DestroyImmediate(capsule);
                else capsule.enabled = false;
                Assert.Equal(0, Count(new Vector3(0f, 0f, 1f), 0.5f, capsule));
                target = left;
                go.transform.position = to;
                break;
            case "switched off and on again":
                capsule.enabled = false;
                Assert.Equal(0, Count(new Vector3(0f, 0f, 1f), 0.5f, capsule));
                capsule.enabled = true;
                Assert.Equal(1, Count(new Vector3(0f, 0f, 1f), 0.5f, capsule));
                go.transform.position = to;
                break;
            case "sibling collider on the same object":
                var sphere = go.AddComponent<SphereCollider>();
                Assert.Equal(1, Count(new Vector3(0f, 0f, 1f), 0.5f, sphere));
                target = sphere;
                go.transform.position = to;
                break;
        }
        Assert.Equal(1, Count(to, 0.5f, target));
        // Those two cases still cover the old spot: the turned capsule keeps its centre there, and
        // the scaled one is 40 long, from z = -10 to 30.
        if (move != "own rotation" && move != "parent scaled") Assert.Equal(0, Count(new Vector3(0f, 0f, 1f), 0.5f, target));
    }

    /// <summary>
    /// Counts how often the target itself is among the hits, so other colliders don't matter and a
    /// target reported twice would fail a check for 1. Only the first n slots are read, as the rest
    /// of the buffer is unfilled.
    /// </summary>
    static int Count(Vector3 at, float radius, Collider target)
    {
        var buffer = new Collider[8];
        int n = Engine.Physics.OverlapSphereNonAlloc(at, radius, buffer);
        return buffer.Take(n).Count(c => c == target);
    }
}

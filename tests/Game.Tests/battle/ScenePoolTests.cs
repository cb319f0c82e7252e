/*
 * Checks how ScenePool lends out copies of a template and takes them back. Rent places a copy and
 * leaves it switched off, Return keeps a copy for the next Rent of the same template, and Reserve
 * makes copies ahead of need. The pool is reached through static calls, so it outlives a test;
 * every test therefore starts with a new HeadlessHost and a template of its own.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.battle;

public class ScenePoolTests
{
    [Fact]
    public void A_copy_handed_back_is_switched_off_and_handed_out_again_at_the_new_place()
    {
        var host = new HeadlessHost(0.02f);
        var template = Projectiles.Arrow("pooled_arrow", 1f, 0.8f).gameObject;
        var first = ScenePool.Rent(template, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.False(first.activeSelf); // the caller switches it on
        first.SetActive(true);
        host.Step();

        ScenePool.Return(first);
        // The object itself is the condition: a destroyed one converts to false, so this proves
        // the copy was kept and merely switched off.
        Assert.True(first);
        Assert.False(first.activeInHierarchy);

        var again = ScenePool.Rent(template, new Vector3(-4, 0, 5), Quaternion.Identity);
        Assert.Same(first, again);
        Assert.Equal(new Vector3(-4, 0, 5), again.transform.position);
        // the next request while it is out makes a new copy
        Assert.NotSame(again, ScenePool.Rent(template, Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void Reserved_copies_serve_requests_without_making_objects_and_a_stranger_handed_back_is_destroyed()
    {
        var host = new HeadlessHost(0.02f);
        var template = Projectiles.Arrow("reserved_arrow", 1f, 0.8f).gameObject;
        ScenePool.Reserve(template, 3);
        // Counted after Reserve, so the three reserved copies are in the baseline. They are
        // inactive, hence includeInactive; without it a newly made copy could go unnoticed.
        int made = EngineObject.FindObjectsOfType<Arrow>(includeInactive: true).Count;
        var rented = Enumerable.Range(0, 3).Select(i => ScenePool.Rent(template, new Vector3(i, 0, 0), Quaternion.Identity)).ToList();
        Assert.Equal(3, rented.Distinct().Count());
        Assert.Equal(made, EngineObject.FindObjectsOfType<Arrow>(includeInactive: true).Count);

        var stranger = EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        ScenePool.Return(stranger);
        // The step comes before the check so that a destroy which takes effect at the end of the
        // frame is seen too.
        host.Step();
        Assert.False(stranger);
    }

    [Fact]
    public void After_an_engine_reset_the_pool_makes_fresh_copies_instead_of_handing_out_gone_ones()
    {
        new HeadlessHost(0.02f);
        var template = Projectiles.Arrow("reset_arrow", 1f, 0.8f).gameObject;
        var old = ScenePool.Rent(template, Vector3.Zero, Quaternion.Identity);
        ScenePool.Return(old);

        // A second host resets the engine and takes the pooled copy with it: old is still a
        // reference but tests as false, and the pool must not hand it out.
        new HeadlessHost(0.02f);
        Assert.False(old);
        var fresh = ScenePool.Rent(template, Vector3.Zero, Quaternion.Identity);
        Assert.True(fresh);
        fresh.SetActive(true);
        ScenePool.Return(fresh);
        Assert.Same(fresh, ScenePool.Rent(template, Vector3.One, Quaternion.Identity));
    }
}

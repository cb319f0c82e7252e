/*
 * Tests ScenePool's reserve with real projectile templates. Each test builds a template on a fresh
 * host, reserves copies, then rents them and inspects their component lists and their Member mark,
 * whose template field ties a copy to its pool. Together they pin down that returned copies are
 * reused, that an ordinary instance is not taken into the pool, and that reserving adds no
 * components to projectiles or dust.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.warmup;

/// <summary>The copies a battle reserves for its projectiles: marked for their own pool, each once.</summary>
public class PoolReserveTests
{
    [Fact]
    public void Reserved_copies_carry_one_mark_naming_their_template_and_go_back_to_its_pool()
    {
        var host = new HeadlessHost(0.02f);
        var template = Projectiles.Stone("reserve_stone", 1f).gameObject;
        ScenePool.Reserve(template, 4);
        // ToList makes the four rents happen once; a lazy query would rent again on each pass over
        // it.
        var copies = Enumerable.Range(0, 4).Select(_ => ScenePool.Rent(template, Vector3.Zero, Quaternion.Identity)).ToList();
        foreach (var copy in copies)
        {
            var marks = copy.GetComponents<ScenePool.Member>();
            var mark = Assert.Single(marks);
            Assert.Same(template, mark.template);
            // the mark is the last part, as on a copy marked after it was made
            Assert.Same(mark, copy._components[^1]);
            // Compares types in order, so an extra, missing or moved component on the copy fails.
            Assert.Equal(template._components.Select(c => c.GetType()), copy._components.Select(c => c.GetType()));
        }

        // After a return and a frame the copies must still be alive, and renting four more must
        // give the same four objects. Sets are compared because the order of reuse does not
        // matter.
        foreach (var copy in copies) ScenePool.Return(copy);
        host.Step();
        Assert.All(copies, c => Assert.True(c));
        var again = Enumerable.Range(0, 4).Select(_ => ScenePool.Rent(template, Vector3.Zero, Quaternion.Identity)).ToHashSet();
        Assert.True(again.SetEquals(copies));
    }

    [Fact]
    public void A_copy_of_a_marked_template_made_outside_the_pool_is_no_member_of_it()
    {
        var host = new HeadlessHost(0.02f);
        var template = Projectiles.Arrow("reserve_arrow", 1f, 0.8f).gameObject;
        ScenePool.Reserve(template, 1);
        // Made with plain Instantiate, so the pool did not hand it out. Return then destroys it
        // instead of keeping it, which shows once the frame has been stepped.
        var stranger = EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        ScenePool.Return(stranger);
        host.Step();
        Assert.False(stranger);
        // the pool still hands out its own copy, not the stranger
        var rented = ScenePool.Rent(template, Vector3.Zero, Quaternion.Identity);
        Assert.True(rented);
        Assert.NotSame(stranger, rented);
    }
    /// <summary>
    /// Rows are names because the templates are built inside the test, after its host; "dust" takes
    /// the default arm, the stone's impact effect.
    /// </summary>
    public static TheoryData<string> ProjectileParts => new() { "arrow", "stone", "dust" };

    [Theory]
    [MemberData(nameof(ProjectileParts))]
    public void A_projectile_or_its_dust_is_its_own_mark_so_a_reserved_copy_has_just_the_template_parts(string which)
    {
        new HeadlessHost(0.02f);
        var stone = Projectiles.Stone("own_mark_stone", 1f);
        var template = which switch
        {
            "arrow" => Projectiles.Arrow("own_mark_arrow", 1f, 0.8f).gameObject,
            "stone" => stone.gameObject,
            _ => stone.ImpactEffect,
        };
        // ToList takes the snapshot before Reserve runs. Left lazy, the query would read the
        // template afterwards and compare it with itself, hiding an added mark.
        var partsBefore = template._components.Select(c => c.GetType()).ToList();
        ScenePool.Reserve(template, 2);
        Assert.Equal(partsBefore, template._components.Select(c => c.GetType()));

        var copy = ScenePool.Rent(template, Vector3.Zero, Quaternion.Identity);
        var mark = Assert.Single(copy.GetComponents<ScenePool.Member>());
        // The single mark must be the projectile or dust component itself, which is why the copy's
        // part list can equal the template's.
        Assert.True(mark is Arrow || mark is DustPuff, mark.GetType().Name);
        Assert.Same(template, mark.template);
        Assert.Equal(partsBefore, copy._components.Select(c => c.GetType()));
    }
}

/*
 * Checks that a collider leads back to its unit through two DefendableManager registries at once,
 * and that the collider of an instantiated copy, which neither registry was given, leads to
 * nothing in either of them.
 */
using System.Numerics;
using Engine;
using Game.Tests.battle;

namespace Game.Tests.SimPerf;

public class ColliderOwnerTests
{
    [Fact]
    public void A_unit_in_two_registries_is_found_by_both_and_a_copy_of_it_by_neither()
    {
        var f = new BattleFixture();
        var unit = f.Spawn("p", BattleFixture.Melee(), Vector3.Zero, DefendableGroup.Player);
        // Register hands over the units spawned so far, so it has to come after Spawn.
        f.Register();
        var collider = unit.GetComponent<Collider>();

        // a second registry (a tool, a test) takes the same unit later
        var other = new GameObject("other registry").AddComponent<DefendableManager>();
        other.Init(new DefendableManager.InitParams { Defendables = new IDefendable[] { unit } });
        Assert.Same(unit, other.GetDefendableByCollider(collider));
        Assert.Same(unit, f.registry.GetDefendableByCollider(collider));

        // the copy's collider was never registered anywhere
        var copy = EngineObject.Instantiate(unit.gameObject);
        var copyCollider = copy.GetComponent<Collider>();
        Assert.NotSame(collider, copyCollider);
        Assert.Null(f.registry.GetDefendableByCollider(copyCollider));
        Assert.Null(other.GetDefendableByCollider(copyCollider));
    }
}

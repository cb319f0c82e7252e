using System.Numerics;
using Engine;
using Engine.Tests.Core;

namespace Game.Tests.battle;

/// <summary>The game's own templates (every unit kind of both catalogues, their projectiles and dust) copy through their plans as the plain walk copies them.</summary>
[Collection("copy mode")]
public class TemplateCopyTests
{
    static IEnumerable<GameObject> Templates()
    {
        foreach (var catalogue in HeadlessBattle.LoadContentCatalogues())
            foreach (var kind in catalogue.defendables)
            {
                var unit = kind.defendablePrefab;
                yield return unit.gameObject;
                if (unit is RangedDefendable { ProjectileTemplate: { } arrow })
                {
                    yield return arrow.gameObject;
                    if (arrow.ImpactEffect) yield return arrow.ImpactEffect;
                }
            }
    }

    [Fact]
    public void Every_unit_and_projectile_template_copies_through_its_plan_as_the_walk_copies_it()
    {
        new HeadlessHost(0.02f);
        var parent = new GameObject("Army").transform;
        var templates = Templates().ToList();
        Assert.Contains(templates, t => t.GetComponent<CatapultDefendable>() != null);
        Assert.Contains(templates, t => t.GetComponent<Arrow>() != null);
        // the first copies of a kind copy fields by reflection, later ones through compiled copies
        for (int round = 0; round < 36; round++)
            foreach (var template in templates)
            {
                // compared before they wake up: their wake-ups file them in the engine's lists, each in its own place
                using (Runtime.DeferLifecycle())
                {
                    var planned = EngineObject.Instantiate(template, new Vector3(round, 0, 1), Quaternion.Identity, parent);
                    ObjectCloner.UsePlans = false;
                    GameObject walked;
                    try { walked = EngineObject.Instantiate(template, new Vector3(round, 0, 1), Quaternion.Identity, parent); }
                    finally { ObjectCloner.UsePlans = true; }
                    var differences = CopyComparer.Differences(template, planned, walked);
                    Assert.True(differences.Count == 0, template.name + ":\n" + string.Join("\n", differences));
                }
            }
    }
}

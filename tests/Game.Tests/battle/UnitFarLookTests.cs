/*
 * Builds a unit template for each look and checks the merged meshes that replace a unit's parts
 * when it is seen from afar. A copy of the template is inspected rather than the template, since
 * the links between renderers and FarModel have to point inside the copy. Two renderers, one per
 * team, carry a farWhole mesh.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.battle;

public class UnitFarLookTests
{
    [Theory]
    [InlineData("swordsman")]
    [InlineData("spearman")]
    [InlineData("heavy_infantry")]
    [InlineData("light_rider")]
    [InlineData("heavy_rider")]
    [InlineData("archer")]
    [InlineData("longbowman")]
    [InlineData("catapult")]
    public void Every_part_of_a_unit_switches_with_its_model_and_only_the_team_renderers_stand_in_for_it(string look)
    {
        new HeadlessHost();
        var tuning = BattleFixture.Melee();
        tuning.look = look;
        var template = UnitTemplates.Build("u_" + look, tuning);
        var unit = EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);

        var far = Assert.Single(unit.GetComponentsInChildren<FarModel>(true));
        var renderers = unit.GetComponentsInChildren<MeshRenderer>(true);
        Assert.All(renderers, r => Assert.Same(far, r.farModel)); // the copy's own, not the template's
        var standIns = renderers.Where(r => r.farWhole != null).ToArray();
        Assert.Equal(2, standIns.Length);
        // At least one team renderer has to be enabled, or the unit would have no merged mesh to
        // show from afar.
        Assert.Contains(standIns, r => r.enabled);

        // the stand-in is the whole unit in one mesh of no more triangles than its parts together
        int parts = renderers.Where(r => r.enabled).Sum(r => r.mesh.triangles.Length);
        foreach (var r in standIns)
        {
            // The lower bound of 1 rules out an empty mesh, which would pass a check on the upper
            // limit alone.
            Assert.InRange(r.farWhole.triangles.Length, 1, parts);
            // The model's radius must cover each team's merged mesh, or part of it would lie
            // outside the model's bounds.
            Assert.True(far.radius >= r.farWhole.radius);
        }
        // each team's stand-in wears that team's colour and not the other's
        var blue = standIns.Single(r => r.mesh.name.EndsWith("_blue"));
        var red = standIns.Single(r => r.mesh.name.EndsWith("_red"));
        // The first vertex colour of the team part serves as the team's colour and is looked for
        // among the colours of the merged mesh.
        Assert.Contains(blue.mesh.colors[0], blue.farWhole.colors);
        Assert.Contains(red.mesh.colors[0], red.farWhole.colors);
        Assert.DoesNotContain(red.mesh.colors[0], blue.farWhole.colors);
    }
}

/*
 * Builds a small unit by hand, a root with a model object and three cube parts under it, and
 * checks what the FarModel records as those parts are switched, reassigned, deactivated or copied.
 * Results are read from the static lists FarModel.Live, Renderer.Live and Renderer.LiveLoose, and
 * from the model's own LiveParts, _standIn and _shadowCaster. No frame is run between a change and
 * its check, so the records must be right as soon as the setter, SetActive or Instantiate returns.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

/// <summary>
/// The drawing pass decides a far model from what the model keeps of its parts, without visiting
/// them: which parts are live, which one carries the whole stand-in, which one casts the shadow. These
/// must follow every way a part comes and goes.
/// </summary>
public class FarModelPartsTests
{
    static (FarModel model, MeshRenderer blue, MeshRenderer red, MeshRenderer body) Unit()
    {
        var root = new GameObject("Unit");
        var model = new GameObject("Model");
        model.transform.SetParent(root.transform, false);
        var far = model.AddComponent<FarModel>();
        MeshRenderer Part(string name, bool standIn)
        {
            var go = new GameObject(name);
            go.transform.SetParent(model.transform, false);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = Mesh.Primitive(PrimitiveType.Cube);
            if (standIn) r.farWhole = r.mesh;
            // The renderer is already live and loose by now, because AddComponent made it so; this
            // assignment has to move it into the model's parts.
            r.farModel = far;
            return r;
        }
        var body = Part("Body", false);
        // Set after the part was filed with its model, so the shadow caster must also follow a
        // radius that changes later.
        body.shadowRadius = 0.8f;
        var blue = Part("Blue", true);
        var red = Part("Red", true);
        red.enabled = false;
        return (far, blue, red, body);
    }

    [Fact]
    public void A_model_keeps_its_live_parts_apart_from_the_loose_renderers()
    {
        new HeadlessHost();
        var loose = new GameObject("Rock").AddComponent<MeshRenderer>();
        var (model, blue, red, body) = Unit();

        Assert.Contains(model, FarModel.Live);
        // Both sides are sorted by instance id, so the order in which LiveParts holds its entries
        // is not part of the rule.
        Assert.Equal(new Renderer[] { body, blue }.OrderBy(r => r.GetInstanceID()), model.LiveParts.OrderBy(r => r.GetInstanceID()));
        Assert.Contains(loose, Renderer.LiveLoose);
        Assert.DoesNotContain(blue, Renderer.LiveLoose);
        // every live renderer is still in the one list of them all
        Assert.All(new Renderer[] { loose, body, blue }, r => Assert.Contains(r, Renderer.Live));
        Assert.Same(blue, model._standIn);
        Assert.Same(body, model._shadowCaster);
    }

    [Fact]
    public void Switching_team_moves_the_stand_in_to_the_part_that_is_on()
    {
        new HeadlessHost();
        var (model, blue, red, _) = Unit();
        blue.enabled = false;
        red.enabled = true;
        Assert.Same(red, model._standIn);
        Assert.DoesNotContain(blue, model.LiveParts);
    }

    [Fact]
    public void A_part_given_its_model_while_live_moves_out_of_the_loose_renderers()
    {
        new HeadlessHost();
        var (model, _, _, _) = Unit();
        var late = new GameObject("Late").AddComponent<MeshRenderer>();
        Assert.Contains(late, Renderer.LiveLoose);
        late.farModel = model;
        Assert.DoesNotContain(late, Renderer.LiveLoose);
        Assert.Contains(late, model.LiveParts);
        // Clearing the model must not drop the renderer: it is still live, so it goes back to the
        // loose list.
        late.farModel = null;
        Assert.Contains(late, Renderer.LiveLoose);
        Assert.DoesNotContain(late, model.LiveParts);
    }

    [Fact]
    public void A_model_whose_parts_are_all_gone_leaves_the_live_models()
    {
        new HeadlessHost();
        var (model, _, _, _) = Unit();
        // The root is switched off, not the parts, so the change has to reach them down the
        // hierarchy.
        model.transform.parent.gameObject.SetActive(false);
        Assert.DoesNotContain(model, FarModel.Live);
        Assert.Empty(model.LiveParts);
        model.transform.parent.gameObject.SetActive(true);
        Assert.Contains(model, FarModel.Live);
        // Two, not three: Red was disabled on its own, and reactivating the root does not enable
        // it.
        Assert.Equal(2, model.LiveParts.Count);
    }

    [Fact]
    public void A_copy_of_a_unit_files_its_parts_with_its_own_model()
    {
        new HeadlessHost();
        var (model, _, _, _) = Unit();
        // Cloned from the root, so the model and its parts are copied together and the references
        // between them have to point inside the copy.
        var copy = EngineObject.Instantiate(model.transform.parent.gameObject, Vector3.One, Quaternion.Identity);
        var copyModel = copy.GetComponentInChildren<FarModel>();
        Assert.NotSame(model, copyModel);
        Assert.Contains(copyModel, FarModel.Live);
        Assert.Equal(2, copyModel.LiveParts.Count);
        Assert.All(copyModel.LiveParts, r => Assert.Same(copyModel, ((MeshRenderer)r).farModel));
        Assert.NotNull(copyModel._standIn);
        Assert.NotSame(model._standIn, copyModel._standIn);
    }
}

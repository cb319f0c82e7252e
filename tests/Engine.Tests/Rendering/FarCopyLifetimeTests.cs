using System.Numerics;
using Engine.RaylibBackend;
using Xunit.Abstractions;

namespace Engine.Tests.Rendering;

/// <summary>
/// A look's pictures live on the GPU and hold on to the model they were taken from: once no model of
/// that look is drawn any more (its battle is over), they must be given back, or every battle of a
/// session leaves its looks behind. Opens the real window; skipped without a display.
/// </summary>
public class FarCopyLifetimeTests
{
    readonly ITestOutputHelper _out;
    public FarCopyLifetimeTests(ITestOutputHelper output) => _out = output;

    sealed class Watch : MonoBehaviour
    {
        public GameObject unit;
        public RaylibHost host;
        public int frame, sheetsWhileDrawn = -1, sheetsAtEnd = -1;
        protected internal override void LateUpdate()
        {
            frame++;
            if (frame == 6) { sheetsWhileDrawn = host.Scene.Pictures.SheetCount; Destroy(unit); }
            sheetsAtEnd = host.Scene.Pictures.SheetCount;
        }
    }

    [Fact]
    public void Pictures_of_a_look_no_longer_drawn_are_released()
    {
        new HeadlessHost();
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.fieldOfView = 60f;
        var unit = new GameObject("Unit");
        unit.transform.position = new Vector3(0f, 0f, 60f);
        var model = new GameObject("Model");
        model.transform.SetParent(unit.transform, false);
        var far = model.AddComponent<FarModel>();
        far.radius = 2f;
        var r = model.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Primitive(PrimitiveType.Cube);
        r.farWhole = r.mesh;
        r.farModel = far;
        r.sharedMaterial = new Material(Color.red) { unlit = true };

        Watch watch;
        int keep = Engine.RaylibBackend.Rendering.Impostors.EvictAfterFrames;
        Engine.RaylibBackend.Rendering.Impostors.EvictAfterFrames = 20; // the session's hold, shortened
        try
        {
            using var host = new RaylibHost(new RaylibHostOptions { frames = 100, msaa = false });
            if (!host.Open(out var why)) { _out.WriteLine("Window test skipped: " + why); return; }
            watch = new GameObject("Watch").AddComponent<Watch>();
            watch.unit = unit;
            watch.host = host;
            Assert.Equal(0, host.Run());
        }
        finally { Engine.RaylibBackend.Rendering.Impostors.EvictAfterFrames = keep; }
        Assert.Equal(1, watch.sheetsWhileDrawn);
        Assert.Equal(0, watch.sheetsAtEnd);
    }
}

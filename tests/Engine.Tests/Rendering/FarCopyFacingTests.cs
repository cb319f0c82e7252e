/*
 * Builds a model from red, blue and green cubes on its right, left and front, turns it by a yaw,
 * and renders it to a screenshot through a real window. The screenshot is then sampled at the
 * pixel where each cube's centre projects, so a picture taken from the wrong side shows the wrong
 * colour there. The scene must exist before the window host runs, and the camera must stay unmoved
 * until the sampling is done.
 */
using System.Numerics;
using Engine.RaylibBackend;
using Xunit.Abstractions;
using Rl = Raylib_cs.Raylib;

namespace Engine.Tests.Rendering;

/// <summary>
/// A far model's picture must be the view from where the camera is: its right side where the camera
/// sees its right side, whichever way the model faces. Opens the real window; skipped without a display.
/// </summary>
public class FarCopyFacingTests
{
    readonly ITestOutputHelper _out;
    public FarCopyFacingTests(ITestOutputHelper output) => _out = output;

    [Theory]
    [InlineData(0f)]
    [InlineData(45f)]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(250f)]
    public void A_far_model_shows_each_side_where_the_camera_sees_it(float yaw)
    {
        new HeadlessHost();
        // looking down on the model from above and behind, as the battle camera does
        var camGo = new GameObject("Camera");
        camGo.transform.position = new Vector3(0f, 36f, -22f);
        // The direction is the camera position negated, so the view centres on the origin, where
        // the model stands, about 42.2 units away.
        camGo.transform.rotation = Quat.LookRotation(new Vector3(0f, -36f, 22f), Vector3.UnitY);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 60f;

        var root = new GameObject("Unit");
        root.transform.rotation = Quat.Euler(0f, yaw, 0f);
        var model = new GameObject("Model");
        model.transform.SetParent(root.transform, false);
        var far = model.AddComponent<FarModel>();
        far.radius = 2.2f;
        var cube = Mesh.Primitive(PrimitiveType.Cube);
        MeshRenderer Part(string name, Vector3 at, Color color)
        {
            var go = new GameObject(name);
            go.transform.SetParent(model.transform, false);
            go.transform.localPosition = at;
            go.transform.localScale = new Vector3(1.3f);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = cube;
            r.farModel = far;
            // Unlit keeps the drawn colour independent of lighting, which the colour thresholds
            // below rely on.
            r.sharedMaterial = new Material(color) { unlit = true };
            return r;
        }
        var right = Part("Right", new Vector3(1.1f, 0.65f, 0f), Color.red);
        right.farWhole = cube; // the stand-in's holder; its own look is what the picture is keyed by
        Part("Left", new Vector3(-1.1f, 0.65f, 0f), Color.blue);
        Part("Front", new Vector3(0f, 0.65f, 1.4f), Color.green);

        var path = Path.Combine(Path.GetTempPath(), $"bg-facing-{Guid.NewGuid():N}.png");
        using (var host = new RaylibHost(new RaylibHostOptions { frames = 4, screenshotPath = path, msaa = false }))
        {
            // Without a window the test returns here and passes with no pixel checked; only the
            // output line tells.
            if (!host.Open(out var why)) { _out.WriteLine("Window test skipped: " + why); return; }
            Assert.Equal(0, host.Run());
        }
        var img = Rl.LoadImage(path);
        try
        {
            var eye = cam.transform.position;
            // Projected radius in pixels; the 30 degrees is half the field of view set above and
            // must change with it. At a screen height of 720 this gives about 32.5, and heights
            // above roughly 885 would break the limit of 40.
            float size = far.radius * (Screen.height / (2f * MathF.Tan(30f * MathF.PI / 180f))) / Vector3.Distance(eye, Vector3.Zero);
            Assert.True(size < 40f, $"the model must be far enough for its picture ({size:F0} px)");
            foreach (var (name, local, expect) in new[] { ("right", new Vector3(1.1f, 0.65f, 0f), 'r'), ("left", new Vector3(-1.1f, 0.65f, 0f), 'b'), ("front", new Vector3(0f, 0.65f, 1.4f), 'g') })
            {
                // Rotation alone gives the world position because the root stands at the origin
                // and neither it nor the model is scaled; the offsets repeat those given to Part.
                var world = Vector3.Transform(local, root.transform.rotation);
                var screen = cam.WorldToScreenPoint(world);
                var c = Rl.GetImageColor(img, (int)screen.X, (int)screen.Y);
                // A pixel with no clearly dominant channel, such as a blend at an edge, becomes
                // '?' and matches no expected letter.
                char got = c.R > 150 && c.G < 90 && c.B < 90 ? 'r' : c.B > 150 && c.R < 90 && c.G < 90 ? 'b' : c.G > 150 && c.R < 90 && c.B < 90 ? 'g' : '?';
                Assert.True(got == expect, $"{name} side at yaw {yaw}: {c.R},{c.G},{c.B} at {screen}");
            }
        }
        finally
        {
            // Runs even when an assertion throws, since the image is native memory the garbage
            // collector does not free.
            Rl.UnloadImage(img);
            File.Delete(path);
        }
    }
}

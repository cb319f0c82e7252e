using System.Numerics;
using Engine.RaylibBackend;
using Xunit.Abstractions;
using Rl = Raylib_cs.Raylib;

namespace Engine.Tests.Rendering;

/// <summary>
/// A renderer's pose for drawing is asked for before the backend reads the transform, so the window
/// shows the pose it sets, whether the renderer is loose or a part of a model drawn in full. Opens the
/// real window (under Xvfb in CI); skipped without a display.
/// </summary>
public class PoseForDrawingTests
{
    readonly ITestOutputHelper _out;
    public PoseForDrawingTests(ITestOutputHelper output) => _out = output;

    /// <summary>Stands the bar up, as a projectile turns along its flight only when drawn.</summary>
    sealed class StandUp : IPoseForDrawing
    {
        public Transform target;
        public int calls;

        public void PoseForDrawing()
        {
            calls++;
            target.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_window_draws_the_pose_set_just_before_drawing(bool partOfModel)
    {
        new HeadlessHost();
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.fieldOfView = 60f;

        var at = new Vector3(0, 0, 10);
        var bar = new GameObject("Bar");
        if (partOfModel)
        {
            var root = new GameObject("Model");
            root.transform.position = at;
            var model = root.AddComponent<FarModel>();
            model.radius = 2f;
            bar.transform.SetParent(root.transform, false);
            bar.AddComponent<MeshRenderer>().farModel = model;
        }
        else
        {
            bar.transform.position = at;
            bar.AddComponent<MeshRenderer>();
        }
        // lying along x until posed
        bar.transform.localScale = new Vector3(4f, 0.4f, 0.4f);
        var r = bar.GetComponent<MeshRenderer>();
        r.mesh = Mesh.Primitive(PrimitiveType.Cube);
        r.sharedMaterial = new Material(Color.red) { unlit = true };
        var pose = new StandUp { target = bar.transform };
        r.poseForDrawing = pose;
        Assert.Equal(partOfModel, !Renderer.LiveLoose.Contains(r));

        var path = Path.Combine(Path.GetTempPath(), $"bg-pose-{Guid.NewGuid():N}.png");
        using (var host = new RaylibHost(new RaylibHostOptions { frames = 3, screenshotPath = path }))
        {
            if (!host.Open(out var why)) { _out.WriteLine("Window test skipped: " + why); return; }
            Assert.Equal(0, host.Run());
        }
        var img = Rl.LoadImage(path);
        try
        {
            bool Red(Vector3 world)
            {
                var screen = cam.WorldToScreenPoint(world);
                var c = Rl.GetImageColor(img, (int)screen.X, (int)screen.Y);
                return c.R > 200 && c.G < 60 && c.B < 60;
            }
            Assert.True(pose.calls > 0);
            Assert.True(Red(at + new Vector3(0, 1.5f, 0)), "standing bar missing above its middle");
            Assert.False(Red(at + new Vector3(1.5f, 0, 0)), "bar still lying along x");
        }
        finally
        {
            Rl.UnloadImage(img);
            File.Delete(path);
        }
    }
}

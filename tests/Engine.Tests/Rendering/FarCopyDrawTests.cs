using System.Numerics;
using Engine.RaylibBackend;
using Xunit.Abstractions;
using Rl = Raylib_cs.Raylib;

namespace Engine.Tests.Rendering;

/// <summary>
/// Far models are drawn as pictures of themselves and only so many are drawn in full: whichever way
/// a model is drawn, it must show where it stands, in its own colour, standing or fallen. Opens the
/// real window (under Xvfb in CI); skipped without a display.
/// </summary>
public class FarCopyDrawTests
{
    readonly ITestOutputHelper _out;
    public FarCopyDrawTests(ITestOutputHelper output) => _out = output;

    public enum Layout { FarCrowd, FallenFarCrowd, MoreNearThanDrawnInFull }

    [Theory]
    [InlineData(Layout.FarCrowd)]
    [InlineData(Layout.FallenFarCrowd)]
    [InlineData(Layout.MoreNearThanDrawnInFull)]
    public void Every_model_shows_in_its_colour_where_it_stands(Layout layout)
    {
        new HeadlessHost();
        var camGo = new GameObject("Camera");
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 60f;

        var red = new Material(Color.red) { unlit = true };
        var blue = new Material(Color.blue) { unlit = true };
        var cube = Mesh.Primitive(PrimitiveType.Cube);
        bool near = layout == Layout.MoreNearThanDrawnInFull;
        // far: a few pixels across at 60; near: a model whose whole is large on screen, many more than are drawn in full
        int columns = near ? 15 : 8, rows = near ? 10 : 5;
        float spacing = near ? 1.2f : 5f, z = near ? 12f : 60f, size = near ? 0.5f : 2.4f;
        var places = new List<(Vector3 at, bool isRed)>();
        for (int x = 0; x < columns; x++)
            for (int y = 0; y < rows; y++)
            {
                var at = new Vector3((x - (columns - 1) / 2f) * spacing, (y - (rows - 1) / 2f) * spacing, z);
                bool isRed = (x + y) % 2 == 0;
                var root = new GameObject("Unit");
                root.transform.position = at;
                var model = new GameObject("Model");
                model.transform.SetParent(root.transform, false);
                if (layout == Layout.FallenFarCrowd) model.transform.localRotation = Quat.Euler(0f, 0f, 84f);
                var far = model.AddComponent<FarModel>();
                far.radius = near ? 3f : size;
                var part = new GameObject("Body");
                part.transform.SetParent(model.transform, false);
                part.transform.localScale = new Vector3(size);
                var r = part.AddComponent<MeshRenderer>();
                r.mesh = cube;
                r.farWhole = cube;
                r.farModel = far;
                r.sharedMaterial = isRed ? red : blue;
                places.Add((at, isRed));
            }

        var path = Path.Combine(Path.GetTempPath(), $"bg-far-{Guid.NewGuid():N}.png");
        using (var host = new RaylibHost(new RaylibHostOptions { frames = 4, screenshotPath = path, msaa = false }))
        {
            if (!host.Open(out var why)) { _out.WriteLine("Window test skipped: " + why); return; }
            Assert.Equal(0, host.Run());
        }
        var img = Rl.LoadImage(path);
        try
        {
            foreach (var (at, isRed) in places)
            {
                var screen = cam.WorldToScreenPoint(at);
                var c = Rl.GetImageColor(img, (int)screen.X, (int)screen.Y);
                bool looksRed = c.R > 180 && c.G < 70 && c.B < 70, looksBlue = c.B > 180 && c.R < 70 && c.G < 70;
                Assert.True(isRed ? looksRed : looksBlue, $"{(isRed ? "red" : "blue")} model at {at} shows {c.R},{c.G},{c.B} at {screen}");
            }
        }
        finally
        {
            Rl.UnloadImage(img);
            File.Delete(path);
        }
    }
}

using System.Numerics;
using Engine.RaylibBackend;
using Xunit.Abstractions;
using Rl = Raylib_cs.Raylib;

namespace Engine.Tests.Rendering;

/// <summary>
/// Many copies of one mesh and material go out as instanced draws, handed to the GL in several
/// pieces; every copy must still show. Opens the real window (under Xvfb in CI) with the default
/// options, multisampling asked for; skipped without a display.
/// </summary>
public class BatchedDrawTests
{
    readonly ITestOutputHelper _out;
    public BatchedDrawTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void Every_copy_of_a_shared_mesh_is_drawn_across_the_hand_over_points()
    {
        new HeadlessHost();
        var camGo = new GameObject("Camera");
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 60f;

        // a dense sphere so the copies add up to several times the triangles handed over at once
        var b = new MeshBuilder();
        for (int i = 0; i < 40; i++) b.Add(PrimitiveType.Sphere, new Vector3(0, i * 0.001f, 0), new Vector3(0.9f), Color.white);
        var mesh = b.Build("Dense");
        var material = new Material(Color.red) { unlit = true };
        const int columns = 8, rows = 5;
        for (int x = 0; x < columns; x++)
            for (int y = 0; y < rows; y++)
            {
                var go = new GameObject("Copy");
                go.transform.position = new Vector3((x - (columns - 1) / 2f) * 1.6f, (y - (rows - 1) / 2f) * 1.6f, 12f);
                var r = go.AddComponent<MeshRenderer>();
                r.mesh = mesh;
                r.sharedMaterial = material;
            }
        Assert.True(mesh.triangles.Length / 3 * columns * rows > 30000);

        var path = Path.Combine(Path.GetTempPath(), $"bg-batch-{Guid.NewGuid():N}.png");
        using (var host = new RaylibHost(new RaylibHostOptions { frames = 3, screenshotPath = path }))
        {
            if (!host.Open(out var why)) { _out.WriteLine("Window test skipped: " + why); return; }
            Assert.Equal(0, host.Run());
        }
        var img = Rl.LoadImage(path);
        try
        {
            // sample the centre of every copy: each must be red
            for (int x = 0; x < columns; x++)
                for (int y = 0; y < rows; y++)
                {
                    var world = new Vector3((x - (columns - 1) / 2f) * 1.6f, (y - (rows - 1) / 2f) * 1.6f, 12f);
                    var screen = cam.WorldToScreenPoint(world);
                    var c = Rl.GetImageColor(img, (int)screen.X, (int)screen.Y);
                    Assert.True(c.R > 200 && c.G < 60 && c.B < 60, $"copy ({x},{y}) missing: {c.R},{c.G},{c.B} at {screen}");
                }
        }
        finally
        {
            Rl.UnloadImage(img);
            File.Delete(path);
        }
    }
}

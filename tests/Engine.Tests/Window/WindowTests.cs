/*
 * Builds small scenes of engine objects, lets RaylibHost run them for a fixed number of frames,
 * and judges the outcome from screenshot pixels, from what a probe component read during the run,
 * or from the active text measurer. The scene must be complete before Capture is called, because
 * Capture opens the window, runs all frames and closes it again. It returns an image and a file
 * that the caller has to unload and delete. Colours are compared with tolerances rather than
 * exactly.
 */
using System.Numerics;
using Engine.RaylibBackend;
using Xunit.Abstractions;
using Rl = Raylib_cs.Raylib;

namespace Engine.Tests.Window;

/// <summary>
/// Opens the real window (under Xvfb in CI) and looks at what it drew. Without a display, or when
/// the window can't open, each test says so and returns.
/// </summary>
public class WindowTests
{
    readonly ITestOutputHelper _out;
    public WindowTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// Blocks are unlit by default, so the material colour reaches the screenshot without shading
    /// and can be found again by MeanX.
    /// </summary>
    static GameObject Block(Vector3 position, Color color, float size = 1.6f, bool unlit = true)
    {
        var go = new GameObject("Block");
        go.transform.position = position;
        go.transform.localScale = new Vector3(size);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Primitive(PrimitiveType.Cube);
        r.sharedMaterial = new Material(color) { unlit = unlit };
        return go;
    }

    /// <summary>
    /// Unrotated at the origin, the camera looks along +z, so blocks need a positive z to be seen.
    /// </summary>
    static Camera LookingForward()
    {
        var go = new GameObject("Camera");
        go.transform.position = Vector3.Zero;
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        return cam;
    }

    /// <summary>Runs <paramref name="frames"/> frames in a window and loads the screenshot; null when no window could open.</summary>
    Raylib_cs.Image? Capture(int frames, out string path)
    {
        path = Path.Combine(Path.GetTempPath(), $"bg-window-{Guid.NewGuid():N}.png");
        using var host = new RaylibHost(new RaylibHostOptions { frames = frames, screenshotPath = path, msaa = false });
        if (!host.Open(out var why))
        {
            _out.WriteLine("Window test skipped: " + why);
            return null;
        }
        Assert.Equal(0, host.Run());
        // Closes the window before the file is read; LoadImage decodes into main memory and needs
        // no window. The using statement disposes again on return, so Dispose has to accept a
        // second call.
        host.Dispose();
        Assert.True(File.Exists(path), "no screenshot was written");
        return Rl.LoadImage(path);
    }

    static int ColourCount(Raylib_cs.Image img)
    {
        var seen = new HashSet<int>();
        for (int y = 0; y < img.Height; y += 4)
            for (int x = 0; x < img.Width; x += 4)
            {
                var c = Rl.GetImageColor(img, x, y);
                // Keeps the top five bits of each channel, so shades within the same step of 8
                // count as one colour: red values 248 to 255 all give 31.
                seen.Add((c.R >> 3) << 10 | (c.G >> 3) << 5 | (c.B >> 3));
            }
        return seen.Count;
    }

    /// <summary>Mean x of pixels close to <paramref name="target"/>, or -1 when there are none.</summary>
    static float MeanX(Raylib_cs.Image img, Raylib_cs.Color target, out int count)
    {
        long sum = 0; count = 0;
        for (int y = 0; y < img.Height; y += 2)
            for (int x = 0; x < img.Width; x += 2)
            {
                var c = Rl.GetImageColor(img, x, y);
                // The three channel differences are added up: (240, 10, 10) is 35 away from pure
                // red and counts, (230, 10, 10) is 45 away and does not.
                if (Math.Abs(c.R - target.R) + Math.Abs(c.G - target.G) + Math.Abs(c.B - target.B) < 40) { sum += x; count++; }
            }
        return count == 0 ? -1 : sum / (float)count;
    }

    [Fact]
    public void Window_draws_a_scene_that_is_not_blank_and_keeps_plus_x_on_the_right()
    {
        new HeadlessHost();
        LookingForward();
        Block(new Vector3(2.5f, 0, 8), Color.red);        // engine right
        Block(new Vector3(-2.5f, 0, 8), Color.blue);      // engine left
        // The two lit blocks bring shading and a shadow into the picture; only the unlit red and
        // blue ones serve as position markers.
        Block(new Vector3(0, -1.5f, 8), Color.Hex("#5C8A3A"), 1.2f, unlit: false);
        var shadowed = Block(new Vector3(0, 1.5f, 8), Color.white, 0.8f, unlit: false);
        shadowed.GetComponent<MeshRenderer>().shadowRadius = 1f;

        var img = Capture(4, out var path);
        if (img == null) return;
        try
        {
            Assert.True(ColourCount(img.Value) >= 4, "the screenshot is (nearly) one colour");
            float redX = MeanX(img.Value, new Raylib_cs.Color(255, 0, 0, 255), out int reds);
            float blueX = MeanX(img.Value, new Raylib_cs.Color(0, 0, 255, 255), out int blues);
            // Must come before the position checks: MeanX gives -1 when nothing matches, which
            // would pass as "left of centre" for blue. Every second pixel is sampled in both
            // directions, so 50 hits stand for about 200 pixels.
            Assert.True(reds > 50 && blues > 50, $"markers not found (red {reds}, blue {blues})");
            Assert.True(redX > img.Value.Width / 2f, $"the +x marker is left of centre (x {redX})");
            Assert.True(blueX < img.Value.Width / 2f, $"the -x marker is right of centre (x {blueX})");
        }
        finally
        {
            Rl.UnloadImage(img.Value);
            File.Delete(path);
        }
    }

    [Fact]
    public void Camera_facing_away_sees_only_sky()
    {
        new HeadlessHost();
        var cam = LookingForward();
        // Half a turn about the y axis puts the block at z = 8 behind the camera.
        cam.transform.rotation = Quat.Euler(0, 180, 0);
        Block(new Vector3(0, 0, 8), Color.red);

        var img = Capture(2, out var path);
        if (img == null) return;
        try
        {
            MeanX(img.Value, new Raylib_cs.Color(255, 0, 0, 255), out int reds);
            Assert.Equal(0, reds);
            // Two pixels below the top edge, where the gradient should still be close to skyTop.
            // Sky components run from 0 to 1, hence the factor 255.
            var top = Rl.GetImageColor(img.Value, img.Value.Width / 2, 2);
            var sky = RenderSettings.skyTop;
            Assert.True(Math.Abs(top.B - sky.b * 255) < 12 && Math.Abs(top.R - sky.r * 255) < 12, "the sky gradient is missing");
        }
        finally
        {
            Rl.UnloadImage(img.Value);
            File.Delete(path);
        }
    }

    /// <summary>
    /// Reads the icon back from inside the running frame loop, because the texture can only be
    /// resolved and downloaded while the window's graphics context exists. The test reads the count
    /// after the window has closed.
    /// </summary>
    sealed class IconProbe : MonoBehaviour
    {
        public Engine.Texture2D icon;
        /// <summary>
        /// Stays -1 until LateUpdate has looked at the texture, then holds the number of nearly
        /// opaque pixels; the -1 also makes the read-back happen only once.
        /// </summary>
        public int opaque = -1;
        protected internal override void LateUpdate()
        {
            if (opaque >= 0) return;
            var gpu = RaylibHost.ResolveTexture(icon);
            // Id 0 means there is no GPU texture; the count of 0 then fails the test's range
            // check.
            if (gpu.Id == 0) { opaque = 0; return; }
            var img = Rl.LoadImageFromTexture(gpu);
            opaque = 0;
            for (int y = 0; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++)
                    if (Rl.GetImageColor(img, x, y).A > 200) opaque++;
            Rl.UnloadImage(img);
        }
    }

    [Fact]
    public void Texture_with_a_render_source_is_drawn_from_its_template()
    {
        new HeadlessHost();
        LookingForward();
        var template = GameObject.CreateTemplate("Icon source", null);
        var part = GameObject.CreateTemplate("Body", template.transform);
        var r = part.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Primitive(PrimitiveType.Sphere);
        r.sharedMaterial = new Material(Color.Hex("#2F6FDB"));
        var icon = Engine.Texture2D.RenderOf("icon", template, 64);
        var probe = new GameObject("Probe").AddComponent<IconProbe>();
        probe.icon = icon;

        var img = Capture(2, out var path);
        if (img == null) return;
        // The screenshot itself is not examined; Capture serves to run the frames in which the
        // probe works. The count must lie between 1024 and 3896 of 4096 pixels, with about 3217
        // expected for a full sphere. A probe that never ran leaves -1 and fails too.
        Rl.UnloadImage(img.Value);
        File.Delete(path);
        // a sphere filling a square covers about pi/4 of it, corners stay clear
        Assert.InRange(probe.opaque, 64 * 64 / 4, 64 * 64 - 200);
    }

    [Fact]
    public void Open_window_measures_text_with_the_drawn_font()
    {
        new HeadlessHost();
        using var host = new RaylibHost(new RaylibHostOptions { frames = 1, msaa = false });
        if (!host.Open(out var why)) { _out.WriteLine("Window test skipped: " + why); return; }
        _out.WriteLine("face: " + (Engine.RaylibBackend.Fonts.FontLibrary.FacePath(false) ?? "built-in"));
        // Opening the window is enough to install the font measurer; no frame has to run.
        Assert.IsType<Engine.RaylibBackend.Fonts.FontMeasurer>(TextMeasurer.Current);
        float narrow = TextMeasurer.MeasureWidth("iiii", 22), wide = TextMeasurer.MeasureWidth("WWWW", 22);
        // A fixed-width face would give both strings the same width.
        Assert.True(wide > narrow * 1.5f, $"widths {narrow} and {wide} don't come from a proportional face");
        // Width must grow in proportion to size, so 44 gives twice the width of 22, compared to
        // one decimal.
        Assert.Equal(2 * TextMeasurer.MeasureWidth("Battle", 22), TextMeasurer.MeasureWidth("Battle", 44), 1);
        // Called explicitly because the using statement would dispose only after the last
        // assertion, which expects the approximate measurer to be back.
        host.Dispose();
        Assert.IsType<ApproximateTextMeasurer>(TextMeasurer.Current);
    }

    [Fact]
    public void Instanced_copies_are_lit_like_a_single_draw()
    {
        new HeadlessHost();
        var cam = LookingForward();
        cam.transform.position = new Vector3(0, 6, -2);
        cam.transform.LookAt(new Vector3(0, 0, 8));
        var shared = new Material(Color.Hex("#B8BEC6"));
        var rotation = Quat.Euler(0, 30, 0);
        var scale = new Vector3(1.4f, 0.5f, 2f);   // not uniform, so the normals need the proper transform
        GameObject Cube(Vector3 at, Material m)
        {
            var go = Block(at, Color.white, 1f, unlit: false);
            go.transform.rotation = rotation;
            go.transform.localScale = scale;
            go.GetComponent<MeshRenderer>().sharedMaterial = m;
            return go;
        }
        var copies = new List<GameObject>();
        // Five cubes with one mesh and one material, at x = -5, -2.5, 0, 2.5 and 5; copies[2] is
        // the middle one.
        for (int i = 0; i < 5; i++) copies.Add(Cube(new Vector3(-5f + i * 2.5f, 0, 8), shared));
        // A material object of its own with the same look keeps this cube apart from the five that
        // share one.
        var single = Cube(new Vector3(0, 0, 12), new Material(shared));
        // Aims at the middle of each top face, 0.25 above the cube's centre; the turn about y
        // leaves that point in place. The results are used directly as image pixels, so the
        // camera's screen size has to match the screenshot's.
        var points = new[] { copies[2], single }.Select(g => cam.WorldToScreenPoint(g.transform.position + new Vector3(0, scale.Y / 2f, 0))).ToArray();

        var img = Capture(2, out var path);
        if (img == null) return;
        try
        {
            var a = Rl.GetImageColor(img.Value, (int)points[0].X, (int)points[0].Y);
            var b = Rl.GetImageColor(img.Value, (int)points[1].X, (int)points[1].Y);
            // Both faces have the same orientation, so their shading should agree; a total of 6
            // over three channels leaves room for rounding.
            Assert.True(Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) <= 6, $"instanced {a} vs single {b}");
        }
        finally
        {
            Rl.UnloadImage(img.Value);
            File.Delete(path);
        }
    }

    [Fact]
    public void Canvases_draw_above_the_world_in_sort_order()
    {
        new HeadlessHost();
        LookingForward();
        // Large enough to lie behind both canvases, so red showing at a sampled pixel would mean
        // the world was drawn over the interface.
        Block(new Vector3(0, 0, 6), Color.red, 4f);
        var low = Engine.UI.CreateCanvas("Low", sortingOrder: 0);
        Engine.UI.CreateImage("Green", low.transform, Color.green).rectTransform.Place(Anchor.Center, Vector2.Zero, new Vector2(300, 300));
        var high = Engine.UI.CreateCanvas("High", sortingOrder: 5);
        Engine.UI.CreateImage("Blue", high.transform, Color.blue).rectTransform.Place(Anchor.Center, Vector2.Zero, new Vector2(100, 100));

        var img = Capture(3, out var path);
        if (img == null) return;
        try
        {
            int cx = img.Value.Width / 2, cy = img.Value.Height / 2;
            var centre = Rl.GetImageColor(img.Value, cx, cy);
            // 100 pixels right of centre lies outside the blue square (half-width 50) and inside
            // the green one (half-width 150). With a scaled canvas this holds for factors between
            // about 0.67 and 2.
            var ring = Rl.GetImageColor(img.Value, cx + 100, cy);
            Assert.True(centre.B > 200 && centre.R < 40, $"centre shows {centre}, not the top canvas");
            Assert.True(ring.G > 200 && ring.R < 40, $"ring shows {ring}, not the lower canvas over the red block");
        }
        finally
        {
            Rl.UnloadImage(img.Value);
            File.Delete(path);
        }
    }
}

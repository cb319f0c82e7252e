/*
 * Pins down how anchors, pivot, anchored position and size turn into screen rectangles, and how
 * that mapping reads back. The coordinates have their origin at the top left with y growing
 * downwards, in reference units that the canvas scale converts to pixels. Tests set up a
 * RectTransform, force a canvas update and compare the result with AssertRect. The last two tests
 * cover a canvas parented to an ordinary moved and scaled object, and a plain object that gains a
 * widget.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class RectTransformTests
{
    static Rect ScreenRect(RectTransform rt) => rt.GetScreenRect();

    /// <summary>
    /// Compares the four components separately with a small tolerance, since scaling and anchoring
    /// leave float rounding, and prints both rectangles on failure.
    /// </summary>
    static void AssertRect(Rect expected, Rect actual, float tol = 0.01f)
    {
        Assert.True(MathF.Abs(expected.x - actual.x) < tol && MathF.Abs(expected.y - actual.y) < tol &&
                    MathF.Abs(expected.width - actual.width) < tol && MathF.Abs(expected.height - actual.height) < tol,
            $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Canvas_covers_the_window_in_reference_units_and_scales()
    {
        var f = new UiFixture(1920, 1080);
        Canvas.ForceUpdateCanvases();
        // The window is 1.5 times the 1280 by 720 reference in both directions. The canvas's own
        // rect stays in reference units while its screen rectangle is in pixels.
        Assert.Equal(1.5f, f.canvas.scaleFactor, 3);
        var r = f.canvas.rectTransform.rect;
        Assert.Equal(1280f, r.width, 2);
        Assert.Equal(720f, r.height, 2);
        AssertRect(new Rect(0, 0, 1920, 1080), ScreenRect(f.canvas.rectTransform));
    }

    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> screen rect on a 1280x720 canvas
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)]           // top-left corner
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 1170f, 650f, 100f, 50f)]     // bottom-right corner
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 540f, 310f, 200f, 100f)] // centred
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -20f, 20f, 10f, 1240f, 700f)]     // stretched with inset
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 30f, 0f, 60f, 0f, 30f, 1280f, 60f)]           // a strip along the top, moved down
    public void Anchors_pivot_and_size_give_the_screen_rectangle(float aMinX, float aMinY, float aMaxX, float aMaxY, float pX, float pY,
        float posX, float posY, float sdX, float sdY, float ex, float ey, float ew, float eh)
    {
        var f = new UiFixture();
        var rt = Engine.UI.CreateUIObject("r", f.root);
        // Size is the anchor span plus sizeDelta, and the pivot says which point of the rectangle
        // sits at the anchored position. In the bottom-right case that point is (1270, 700), and
        // taking off the full size gives (1170, 650). In the stretched case the width is 1280 - 40
        // = 1240, and the centred pivot splits the inset into 20 on each side.
        rt.Set(new(aMinX, aMinY), new(aMaxX, aMaxY), new(pX, pY), new(posX, posY), new(sdX, sdY));
        Canvas.ForceUpdateCanvases();
        AssertRect(new Rect(ex, ey, ew, eh), ScreenRect(rt));
    }

    [Fact]
    public void Offsets_are_insets_from_the_anchor_corners()
    {
        var f = new UiFixture();
        var rt = Engine.UI.CreateUIObject("r", f.root);
        rt.Stretch();
        rt.offsetMin = new Vector2(10, 20);
        // The maximum corner moves inwards with negative values, so the width is 1280 - 10 - 30 =
        // 1240 and the height 720 - 20 - 40 = 660.
        rt.offsetMax = new Vector2(-30, -40);
        Canvas.ForceUpdateCanvases();
        AssertRect(new Rect(10, 20, 1240, 660), ScreenRect(rt));
        Assert.Equal(new Vector2(10, 20), rt.offsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.offsetMax);
    }

    [Fact]
    public void A_resized_parent_keeps_the_childs_anchored_position()
    {
        var f = new UiFixture();
        var parent = UiFixture.Box(f.root, "p", 100, 100, 200, 200);
        var child = Engine.UI.CreateUIObject("c", parent);
        child.Set(new(1, 1), new(1, 1), new(1, 1), new(-10, -10), new(50, 50)); // bottom-right, 10 in
        Canvas.ForceUpdateCanvases();
        AssertRect(new Rect(240, 240, 50, 50), ScreenRect(child));
        // Box puts the pivot at the top left, so only the right and bottom edges move, to 500 and
        // 400. The child follows that corner: 500 - 10 - 50 = 440 and 400 - 10 - 50 = 340.
        parent.sizeDelta = new Vector2(400, 300);
        Canvas.ForceUpdateCanvases();
        AssertRect(new Rect(440, 340, 50, 50), ScreenRect(child));
        Assert.Equal(new Vector2(-10, -10), child.anchoredPosition);
    }

    [Fact]
    public void Moving_through_the_world_position_is_read_back_into_the_anchored_position()
    {
        var f = new UiFixture(1920, 1080); // scale 1.5: one reference unit is 1.5 pixels
        var rt = UiFixture.Box(f.root, "r", 0, 0, 100, 100);
        Canvas.ForceUpdateCanvases();
        // The world position is in pixels, so 300 and 150 divide by 1.5 to 200 and 100. The
        // read-back is asserted before the next canvas update and must not depend on one.
        rt.position = new Vector3(300, 150, 0);
        Assert.Equal(200f, rt.anchoredPosition.X, 2);
        Assert.Equal(100f, rt.anchoredPosition.Y, 2);
        Canvas.ForceUpdateCanvases();
        AssertRect(new Rect(300, 150, 150, 150), ScreenRect(rt));
    }

    [Fact]
    public void World_corners_run_bottom_left_top_left_top_right_bottom_right()
    {
        var f = new UiFixture();
        var rt = UiFixture.Box(f.root, "r", 10, 20, 100, 50);
        Canvas.ForceUpdateCanvases();
        // The caller supplies the array of four. As y grows downwards, the bottom corners have the
        // larger y: 20 + 50 = 70.
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        Assert.Equal(new Vector3(10, 70, 0), c[0]);
        Assert.Equal(new Vector3(10, 20, 0), c[1]);
        Assert.Equal(new Vector3(110, 20, 0), c[2]);
        Assert.Equal(new Vector3(110, 70, 0), c[3]);
    }

    [Fact]
    public void A_canvas_under_a_plain_object_still_covers_the_window()
    {
        new HeadlessHost();
        var holder = new GameObject("Shared UI");
        // Had the canvas inherited this offset and scale, the child's left edge would be at 5 + 2
        // * 100 = 205 instead of 100.
        holder.transform.position = new Vector3(5, 7, 0);
        holder.transform.localScale = new Vector3(2, 2, 2);
        var canvas = Engine.UI.CreateCanvas("Canvas", 10, holder.transform);
        var child = UiFixture.Box(canvas.transform, "c", 100, 50, 200, 100);
        Canvas.ForceUpdateCanvases();
        AssertRect(new Rect(0, 0, 1280, 720), ScreenRect(canvas.rectTransform));
        AssertRect(new Rect(100, 50, 200, 100), ScreenRect(child));
    }

    [Fact]
    public void AddComponent_of_a_widget_gives_the_object_a_rect_transform()
    {
        new HeadlessHost();
        var go = new GameObject("w");
        var child = new GameObject("child");
        // Attached before the widget is added, so the test can show that the child still hangs
        // from the object's transform once that is a RectTransform.
        child.transform.SetParent(go.transform, false);
        var img = go.AddComponent<Image>();
        Assert.IsType<RectTransform>(go.transform);
        Assert.Same(go.transform, img.rectTransform);
        Assert.Same(go.transform, child.transform.parent);
    }
}

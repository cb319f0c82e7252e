/*
 * Tests of how pointer input finds its way to UI objects. A UiFixture supplies a host, a canvas
 * and images placed by x, y, width and height, and EventLog components record the events they
 * receive in order. The host's Click, PointerMove, PointerDown, PointerUp, Drag and Scroll calls
 * feed the input, and the tests compare the logs afterwards. Together they cover which object is
 * hit, which parent handles the event, and when a press becomes a click or a drag.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class EventRoutingTests
{
    [Fact]
    public void The_later_sibling_is_on_top_and_gets_the_click()
    {
        var f = new UiFixture();
        var below = f.Img("below", 100, 100, 200, 200).gameObject.AddComponent<EventLog>();
        var above = f.Img("above", 150, 150, 200, 200).gameObject.AddComponent<EventLog>();
        // The images span 100 to 300 and 150 to 350 on both axes, so (200,200) lies in both and
        // only the order of siblings decides.
        f.host.Click(new Vector2(200, 200));
        Assert.Contains("click", above.events);
        Assert.DoesNotContain("click", below.events);
        f.host.Click(new Vector2(120, 120)); // only the lower one is there
        Assert.Contains("click", below.events);
    }

    [Fact]
    public void A_higher_canvas_sort_order_wins_over_hierarchy_order()
    {
        var f = new UiFixture();
        var top = Engine.UI.CreateCanvas("top", sortingOrder: 5);
        var onTop = f.Img("a", 0, 0, 300, 300, top.transform).gameObject.AddComponent<EventLog>();
        var under = f.Img("b", 0, 0, 300, 300).gameObject.AddComponent<EventLog>(); // created later, lower canvas
        // Both images cover (50,50). By order of creation "b" would win, so a click on "a" shows
        // that the canvas order is compared first.
        f.host.Click(new Vector2(50, 50));
        Assert.Contains("click", onTop.events);
        Assert.DoesNotContain("click", under.events);
    }

    [Fact]
    public void A_canvas_with_a_disabled_raycaster_takes_no_pointer_events()
    {
        var f = new UiFixture();
        var log = f.Img("a", 0, 0, 100, 100).gameObject.AddComponent<EventLog>();
        var raycaster = f.canvas.gameObject.AddComponent<GraphicRaycaster>();
        raycaster.enabled = false;
        f.host.Click(new Vector2(50, 50));
        // The whole log is empty, so the disabled raycaster suppresses hover and press events as
        // well as the click.
        Assert.Empty(log.events);
        raycaster.enabled = true;
        f.host.Click(new Vector2(50, 50));
        Assert.Contains("click", log.events);
    }

    [Fact]
    public void Events_bubble_to_the_first_parent_with_a_handler()
    {
        var f = new UiFixture();
        var parent = f.Img("button", 0, 0, 200, 100);
        var log = parent.gameObject.AddComponent<EventLog>();
        var label = Engine.UI.CreateText("label", parent.transform, "Go");
        // Makes the label the object that is hit. Stretched over the button's area, it covers
        // (100,50), and having no handler it forces the events up to the parent.
        label.raycastTarget = true;
        label.rectTransform.Stretch();
        f.host.Click(new Vector2(100, 50));
        // The full sequence is fixed: "init" comes with the press even though no drag follows, and
        // "click" comes after "up".
        Assert.Equal(new[] { "enter", "down", "init", "up", "click" }, log.events.ToArray());
        // The raycast result still names the label, although its parent handled the events;
        // bubbling does not change what was hit.
        Assert.Equal(label.gameObject, EventSystem.current.pointer.pointerCurrentRaycast.gameObject);
    }

    [Fact]
    public void A_canvas_group_that_does_not_block_raycasts_lets_the_press_through()
    {
        var f = new UiFixture();
        var below = f.Img("below", 0, 0, 300, 300).gameObject.AddComponent<EventLog>();
        var overlay = f.Img("overlay", 0, 0, 300, 300);
        var overlayLog = overlay.gameObject.AddComponent<EventLog>();
        var group = overlay.gameObject.AddComponent<CanvasGroup>();
        f.host.Click(new Vector2(10, 10));
        Assert.Contains("click", overlayLog.events);
        // Changed between two equal clicks, so the group setting alone accounts for the different
        // receiver.
        group.blocksRaycasts = false;
        f.host.Click(new Vector2(10, 10));
        Assert.Contains("click", below.events);
        // Exactly one "click" in the overlay's log: the one from before the change.
        Assert.Single(overlayLog.events, "click");
    }

    [Fact]
    public void A_non_interactable_group_stops_button_clicks_but_still_takes_the_hit()
    {
        var f = new UiFixture();
        var panel = Engine.UI.CreateUIObject("panel", f.root);
        panel.Stretch();
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        var button = Engine.UI.CreateButton("b", panel, "OK");
        // The button covers 200 by 56 from the top left corner, so both clicks at (100,20) fall on
        // it.
        button.GetComponent<RectTransform>().Place(Anchor.TopLeft, Vector2.Zero, new Vector2(200, 56));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        f.host.Click(new Vector2(100, 20));
        group.interactable = false;
        f.host.Click(new Vector2(100, 20));
        // Only the click made before the group was switched off reaches the listener.
        Assert.Equal(1, clicks);
        Assert.False(button.IsInteractable());
        Assert.Equal(0.4f, button.image.drawColor.a, 3); // the disabled tint
    }

    [Fact]
    public void Entering_a_tile_during_a_press_reports_the_pressed_object_and_hovering_does_not()
    {
        var f = new UiFixture();
        var a = f.Img("a", 0, 0, 100, 100).gameObject.AddComponent<EventLog>();
        var b = f.Img("b", 100, 0, 100, 100).gameObject.AddComponent<EventLog>();
        f.host.PointerMove(new Vector2(50, 50));
        f.host.PointerMove(new Vector2(150, 50)); // hover only
        Assert.Contains("enter", b.events);
        // Without a held button the event carries no pressed object, so entering by hovering can
        // be told from entering by a stroke.
        Assert.Null(b.pressedOnEnter);

        // Goes back to "a" first, so that "b" is entered a second time, now with the button down.
        f.host.PointerMove(new Vector2(50, 50));
        f.host.PointerDown(new Vector2(50, 50));
        f.host.PointerMove(new Vector2(150, 50)); // stroke from a into b
        Assert.Equal(a.gameObject, b.pressedOnEnter);
        f.host.PointerUp(new Vector2(150, 50));
        Assert.Contains("up", a.events);            // the release goes to the pressed object
        Assert.DoesNotContain("click", a.events);   // released elsewhere: no click
        Assert.DoesNotContain("click", b.events);
    }

    sealed class PaintTile : MonoBehaviour, IPointerDownHandler, IPointerEnterHandler
    {
        public int toggles;
        public void OnPointerDown(PointerEventData e) => toggles++;
        /// <summary>
        /// Counts an entry only while something is pressed. On the first tile the pointer enters
        /// before the press is registered, so pointerPress is still null and the tile counts one
        /// toggle from the press, not two.
        /// </summary>
        public void OnPointerEnter(PointerEventData e) { if (e.pointerPress != null) toggles++; }
    }

    [Fact]
    public void A_stroke_toggles_the_pressed_tile_and_each_tile_entered_once()
    {
        var f = new UiFixture();
        // Five tiles, each 50 wide, side by side from x = 0, so the centre of tile i is at i * 50
        // + 25: 25, 75, 125, 175, 225.
        var tiles = Enumerable.Range(0, 5).Select(i => f.Img("t" + i, i * 50, 0, 50, 50).gameObject.AddComponent<PaintTile>()).ToArray();
        f.host.PointerDown(new Vector2(25, 25)); // lands and presses in one frame, like a touch
        Assert.Equal(1, tiles[0].toggles);
        for (int i = 1; i < 5; i++) f.host.PointerMove(new Vector2(i * 50 + 25, 25));
        f.host.PointerMove(new Vector2(3 * 50 + 25, 25)); // back over tile 3
        f.host.PointerUp(new Vector2(3 * 50 + 25, 25));
        // Toggles are counted per entry: tile 3 is entered on the way out and again on the way
        // back from tile 4, which makes 2, and the others have 1.
        Assert.Equal(new[] { 1, 1, 1, 2, 1 }, tiles.Select(t => t.toggles).ToArray());
    }

    [Fact]
    public void A_drag_runs_init_begin_drag_end_and_takes_the_click_away()
    {
        var f = new UiFixture();
        var area = f.Img("area", 0, 0, 600, 400).gameObject.AddComponent<EventLog>();
        // Five steps over (100,50) are (20,10) each, so the first one already passes the
        // threshold.
        f.host.Drag(new Vector2(100, 100), new Vector2(200, 150), steps: 5);
        // Leaves out hover, press and release events, so the positions checked below concern only
        // the drag sequence and a possible click.
        var seq = area.events.Where(e => e is "init" or "begin" or "drag" or "end" or "click").ToList();
        Assert.Equal("init", seq[0]);
        Assert.Equal("begin", seq[1]);
        Assert.Equal("end", seq[^1]);
        Assert.DoesNotContain("click", seq);
        // One "drag" for each step: the step that begins the drag also reports its movement.
        Assert.Equal(5, seq.Count(e => e == "drag"));
        // every drag reports the movement since the previous event; together they cover the whole move
        var total = area.dragDeltas.Aggregate(Vector2.Zero, (s, d) => s + d);
        Assert.Equal(new Vector2(100, 50), total);
    }

    [Fact]
    public void Drag_deltas_add_up_to_the_move_even_when_the_first_steps_are_below_the_threshold()
    {
        var f = new UiFixture();
        var area = f.Img("area", 0, 0, 600, 400).gameObject.AddComponent<EventLog>();
        // Each step is (2, 0.8), so the drag starts only after several of them. The distance
        // covered before that must be contained in the reported deltas, or the sum would fall
        // short of (10,4).
        f.host.Drag(new Vector2(100, 100), new Vector2(110, 104), steps: 5); // 2 px steps
        Assert.Contains("begin", area.events);
        Assert.Equal(new Vector2(10, 4), area.dragDeltas.Aggregate(Vector2.Zero, (s, d) => s + d));
    }

    [Fact]
    public void A_move_below_the_drag_threshold_is_still_a_click()
    {
        var f = new UiFixture();
        var area = f.Img("area", 0, 0, 600, 400).gameObject.AddComponent<EventLog>();
        f.host.PointerDown(new Vector2(100, 100));
        // A move of (2,1), about 2.2 pixels, counts as an unsteady hand: no drag begins, and the
        // click survives.
        f.host.PointerMove(new Vector2(102, 101));
        f.host.PointerUp(new Vector2(102, 101));
        Assert.DoesNotContain("begin", area.events);
        Assert.Contains("click", area.events);
    }

    [Fact]
    public void Press_and_release_between_two_frames_is_one_click()
    {
        var f = new UiFixture();
        var log = f.Img("b", 0, 0, 100, 100).gameObject.AddComponent<EventLog>();
        Input.SetMousePosition(new Vector2(10, 10));
        // Both changes are made before the frame runs, so the button is already up when the frame
        // looks at it. Comparing only the state at each frame would lose the click.
        Input.SetMouseButton(0, true);
        Input.SetMouseButton(0, false);
        f.host.Step();
        Assert.Single(log.events, "click");
    }

    [Fact]
    public void Pointer_over_ui_is_reported_and_transparent_images_still_catch_the_pointer()
    {
        var f = new UiFixture();
        var img = f.Img("clear", 0, 0, 100, 100);
        // Clear has an alpha of 0, yet the image still catches the pointer; below, raycastTarget
        // is what turns that off.
        img.color = Color.clear;
        f.host.PointerMove(new Vector2(50, 50));
        Assert.True(EventSystem.current.IsPointerOverGameObject());
        f.host.PointerMove(new Vector2(500, 500));
        Assert.False(EventSystem.current.IsPointerOverGameObject());
        img.raycastTarget = false;
        f.host.PointerMove(new Vector2(50, 50));
        Assert.False(EventSystem.current.IsPointerOverGameObject());
    }

    [Fact]
    public void A_mask_clips_pointer_hits_to_its_rectangle()
    {
        var f = new UiFixture();
        var viewport = f.Img("viewport", 0, 0, 100, 100);
        // Takes the viewport itself out of hit testing, so that only the child can answer and the
        // mask is tested alone.
        viewport.raycastTarget = false;
        viewport.gameObject.AddComponent<RectMask2D>();
        var inner = f.Img("inner", 0, 0, 300, 100, viewport.transform).gameObject.AddComponent<EventLog>();
        // The child is 300 wide and the mask 100, so x = 200 hits the child's rectangle but is cut
        // off by the mask.
        f.host.Click(new Vector2(200, 50)); // inside the child, outside the mask
        Assert.Empty(inner.events);
        f.host.Click(new Vector2(50, 50));
        Assert.Contains("click", inner.events);
    }

    [Fact]
    public void The_wheel_goes_to_the_object_under_the_pointer()
    {
        var f = new UiFixture();
        var log = f.Img("s", 0, 0, 100, 100).gameObject.AddComponent<EventLog>();
        f.host.Scroll(1, new Vector2(50, 50));
        Assert.Contains("scroll", log.events);
        // The log keeps event names and event data in step, so the index of "scroll" finds its
        // data. One notch of the wheel arrives as a vertical delta of 1.
        Assert.Equal(new Vector2(0, 1), log.data[log.events.IndexOf("scroll")].scrollDelta);
    }
}

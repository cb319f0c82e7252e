/*
 * Tests a vertical scroll view driven by dragging, the wheel, inertia and direct assignment of its
 * normalised position. Each test creates a View, which places the scroll view, turns inertia off,
 * collects change events and runs one frame before returning. The results are read from the
 * content's anchored y and from the normalised position, where 1 is the top and 0 the bottom.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class ScrollRectTests
{
    sealed class View
    {
        public readonly UiFixture f = new();
        public readonly ScrollRect scroll;
        public readonly List<Vector2> changes = new();

        // a 200 by 300 viewport over a 1000-unit-tall content anchored to its top edge
        public View(float contentHeight = 1000f)
        {
            scroll = Engine.UI.CreateScrollView("scroll", f.root);
            scroll.GetComponent<RectTransform>().Place(Anchor.TopLeft, new Vector2(100, 100), new Vector2(200, 300));
            // Without gliding, the content stays where a drag leaves it, so the offsets can be
            // compared exactly; the flick test turns this back on.
            scroll.inertia = false;
            scroll.content.sizeDelta = new Vector2(0, contentHeight);
            scroll.onValueChanged.AddListener(changes.Add);
            f.host.Step();
        }

        /// <summary>
        /// Zero at the top and negative as the content moves up. With 1000 units of content in a
        /// view of 300 the lowest value is -700.
        /// </summary>
        public float offset => scroll.content.anchoredPosition.Y;
    }

    [Fact]
    public void Starts_at_the_top_and_dragging_up_reveals_what_is_below()
    {
        var v = new View();
        Assert.Equal(1f, v.scroll.verticalNormalizedPosition, 3);
        v.f.host.Drag(new Vector2(200, 350), new Vector2(200, 150), steps: 4);
        Assert.Equal(-200f, v.offset, 1);
        // Moving 200 of the 700 scrollable units leaves about 0.714.
        Assert.Equal(1f - 200f / 700f, v.scroll.verticalNormalizedPosition, 3);
        Assert.NotEmpty(v.changes);
        Assert.Equal(v.scroll.verticalNormalizedPosition, v.changes[^1].Y, 3);
    }

    [Theory]
    [InlineData(200f, 0f)]     // pulled down past the top: stays at the top
    [InlineData(-2000f, -700f)] // pushed far up: stops at the bottom end
    public void Clamped_movement_keeps_the_content_inside_the_view(float dragBy, float expected)
    {
        var v = new View();
        v.f.host.Drag(new Vector2(200, 250), new Vector2(200, 250 + dragBy), steps: 6);
        Assert.Equal(expected, v.offset, 1);
        float n = v.scroll.verticalNormalizedPosition;
        Assert.InRange(n, -0.001f, 1.001f);
    }

    [Fact]
    public void The_wheel_scrolls_and_clamps()
    {
        var v = new View();
        v.f.host.Scroll(-2, new Vector2(200, 250)); // two notches towards the user: content moves up
        Assert.Equal(-2 * v.scroll.scrollSensitivity, v.offset, 1);
        // Far more notches than are needed to get back, so the content has to stop at the top
        // instead of passing it.
        v.f.host.Scroll(50, new Vector2(200, 250));
        Assert.Equal(0f, v.offset, 1);
    }

    [Theory]
    [InlineData(0f, -700f)]
    [InlineData(0.5f, -350f)]
    [InlineData(1f, 0f)]
    public void Setting_the_normalised_position_moves_the_content(float normalized, float expected)
    {
        var v = new View();
        // Moves away from the starting value of 1 first, so that the case setting 1 is also a real
        // change with an event to report.
        v.scroll.verticalNormalizedPosition = 0.25f;
        v.f.host.Step();
        v.scroll.verticalNormalizedPosition = normalized;
        // The offset is -700 * (1 - normalised), so 0.5 gives -350. It is checked before the next
        // frame, the event only after it.
        Assert.Equal(expected, v.offset, 1);
        Assert.Equal(normalized, v.scroll.verticalNormalizedPosition, 3);
        v.f.host.Step();
        Assert.Equal(normalized, v.changes[^1].Y, 3);
    }

    [Fact]
    public void Content_shorter_than_the_view_cannot_be_moved()
    {
        // The content is 200 units shorter than the view, so there is no scroll range and the drag
        // must have no effect.
        var v = new View(contentHeight: 100f);
        v.f.host.Drag(new Vector2(200, 350), new Vector2(200, 150), steps: 4);
        Assert.Equal(0f, v.offset, 1);
    }

    [Fact]
    public void A_flick_glides_on_and_stops_at_the_end()
    {
        var v = new View();
        v.scroll.inertia = true;
        // Covers 200 units in only two steps, so the pointer is still moving fast when it is
        // released. The later 120 frames are enough for the glide to end with zero velocity.
        v.f.host.Drag(new Vector2(200, 380), new Vector2(200, 180), steps: 2);
        float afterDrag = v.offset;
        v.f.host.Step(5);
        Assert.True(v.offset < afterDrag, "keeps moving after release");
        v.f.host.Step(120);
        Assert.InRange(v.offset, -700.01f, 0f);
        Assert.Equal(Vector2.Zero, v.scroll.velocity);
    }

    [Fact]
    public void A_button_in_the_content_is_not_clicked_when_the_press_becomes_a_drag()
    {
        var v = new View();
        var b = Engine.UI.CreateButton("b", v.scroll.content, "x");
        b.GetComponent<RectTransform>().Place(Anchor.TopLeft, new Vector2(0, 0), new Vector2(200, 100));
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        v.f.host.Drag(new Vector2(150, 150), new Vector2(150, 100), steps: 3);
        Assert.Equal(0, clicks);
        Assert.Equal(-50f, v.offset, 1);
        // The drag moved the button up by 50, so it now spans y from 50 to 150 on the screen. The
        // view starts at 100, which leaves y = 120 on its visible part.
        v.f.host.Click(new Vector2(150, 120));
        Assert.Equal(1, clicks);
    }
}

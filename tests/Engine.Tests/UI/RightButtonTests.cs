/*
 * Covers how the right pointer button is routed: it produces enter, down, exit and up events, but
 * no click and no drag. One test reads the order from two EventLog recorders side by side, the
 * other checks that a Button reacts only to the left press that follows.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class RightButtonTests
{
    [Fact]
    public void A_right_press_goes_down_and_up_and_marks_a_stroke_but_never_clicks_or_drags()
    {
        var f = new UiFixture();
        var a = f.Img("a", 0, 0, 100, 100).gameObject.AddComponent<EventLog>();
        var b = f.Img("b", 100, 0, 100, 100).gameObject.AddComponent<EventLog>();

        // Button index 1 arrives as Right, which the second recorded entry, the "down", confirms.
        f.host.PointerDown(new Vector2(50, 50), 1);
        f.host.PointerMove(new Vector2(150, 50));
        f.host.PointerUp(new Vector2(150, 50), 1);

        Assert.Equal(new[] { "enter", "down", "exit", "up" }, a.events.ToArray());
        Assert.Equal(PointerEventData.InputButton.Right, a.data[1].button);
        Assert.Equal(new[] { "enter" }, b.events.ToArray());
        // While the press is held, entering b still names a as the pressed object, which lets a
        // handler recognise a stroke across elements.
        Assert.Same(a.gameObject, b.pressedOnEnter);
    }

    [Fact]
    public void A_button_ignores_the_right_button_and_a_left_click_after_it_works()
    {
        var f = new UiFixture();
        var img = f.Img("button", 0, 0, 200, 100);
        var button = img.gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        f.host.PointerDown(new Vector2(50, 50), 1);
        f.host.PointerUp(new Vector2(50, 50), 1);
        Assert.Equal(0, clicks);

        f.host.Click(new Vector2(50, 50));
        Assert.Equal(1, clicks);
        Assert.Equal(PointerEventData.InputButton.Left, EventSystem.current.pointer.button);
    }
}

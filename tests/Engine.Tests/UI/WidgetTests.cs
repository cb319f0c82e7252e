/*
 * Covers the remaining widget behaviour: event listeners, button tints, toggles, sliders, text
 * layout, the alpha values in the draw list and the immediate-mode pass. Interaction tests send
 * pointer input through the fixture's host and read the widget afterwards. Drawing tests must step
 * a frame first and then look up entries in UiWorld, which holds the result of that frame. Two
 * small components, Target and Typer, count calls so that a test can tell who was called and how
 * often.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// The count belongs to the instance, which is how the cloning test tells a call on the copy
    /// from a call on the template.
    /// </summary>
    sealed class Target : MonoBehaviour
    {
        public int hits;
        public void Hit() => hits++;
    }

    [Fact]
    public void RemoveAllListeners_keeps_the_listeners_set_in_scene_data()
    {
        var f = new UiFixture();
        var b = Engine.UI.CreateButton("b", f.root, "x");
        var log = new List<string>();
        b.onClick.AddPersistentListener(() => log.Add("scene"));
        b.onClick.AddListener(() => log.Add("runtime"));
        b.onClick.Invoke();
        b.onClick.RemoveAllListeners();
        b.onClick.Invoke();
        // The first Invoke adds "scene" and "runtime"; after the removal the second one adds only
        // "scene".
        Assert.Equal(new[] { "scene", "runtime", "scene" }, log.ToArray());
        Assert.Equal(1, b.onClick.GetPersistentEventCount());
    }

    [Fact]
    public void Instantiate_copies_scene_data_listeners_re_pointed_at_the_copy_but_not_run_time_ones()
    {
        new HeadlessHost();
        var template = GameObject.CreateTemplate("tile");
        var rt = template.AddComponent<RectTransform>();
        var button = template.AddComponent<Button>();
        var target = template.AddComponent<Target>();
        // The delegate is bound to the template's own Target. Copying it unchanged would make the
        // copy's button raise the template's count, so cloning has to bind it to the copy's
        // Target.
        button.onClick.AddPersistentListener(target.Hit);
        int runtimeCalls = 0;
        button.onClick.AddListener(() => runtimeCalls++);

        var copy = EngineObject.Instantiate(template);
        var copyButton = copy.GetComponent<Button>();
        copyButton.onClick.Invoke();
        Assert.Equal(1, copy.GetComponent<Target>().hits);
        Assert.Equal(0, target.hits);
        Assert.Equal(0, runtimeCalls);
        Assert.Equal(0, copyButton.onClick.GetRuntimeEventCount());
        copyButton.onClick.AddListener(() => { });
        Assert.Equal(1, button.onClick.GetRuntimeEventCount()); // the original's list is its own
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_run()
    {
        var f = new UiFixture();
        var b = Engine.UI.CreateButton("b", f.root, "x");
        int after = 0;
        var errors = new List<string>();
        Debug.LogMessageReceived += (msg, _) => errors.Add(msg);
        // Registered first on purpose: the counter below can only reach 1 if Invoke carries on
        // after the exception and does not pass it to the caller.
        b.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.onClick.AddListener(() => after++);
        b.onClick.Invoke();
        Assert.Equal(1, after);
        Assert.Contains(errors, e => e.Contains("boom"));
    }

    [Fact]
    public void Button_tints_on_hover_and_press()
    {
        var f = new UiFixture();
        var b = Engine.UI.CreateButton("b", f.root, "x");
        b.GetComponent<RectTransform>().Place(Anchor.TopLeft, Vector2.Zero, new Vector2(200, 56));
        // Taken before the pointer arrives, so hover and press are judged relative to it and the
        // test does not depend on exact tint values.
        var normal = b.image.drawColor;
        f.host.PointerMove(new Vector2(50, 20));
        var hover = b.image.drawColor;
        Assert.True(hover.r > normal.r, "hover lightens");
        f.host.PointerDown(new Vector2(50, 20));
        Assert.True(b.image.drawColor.r < normal.r, "press darkens");
        f.host.PointerUp(new Vector2(50, 20));
        // Releasing the button leaves the pointer over it, still hovering, so it has to move away
        // before the normal tint can return.
        f.host.PointerMove(new Vector2(900, 600));
        Assert.Equal(normal, b.image.drawColor);
        Assert.Equal(UiTheme.Secondary, b.image.color); // the editor-set colour is untouched
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on()
    {
        var f = new UiFixture();
        var group = f.root.gameObject.AddComponent<ToggleGroup>();
        var a = Engine.UI.CreateToggle("a", f.root, "A", isOn: true);
        var b = Engine.UI.CreateToggle("b", f.root, "B");
        // One toggle is on and the other off when they join, so the group begins with exactly one
        // on.
        a.group = group; b.group = group;
        var log = new List<bool>();
        a.onValueChanged.AddListener(log.Add);
        b.GetComponent<RectTransform>().Place(Anchor.TopLeft, Vector2.Zero, new Vector2(200, 40));
        f.host.Click(new Vector2(10, 20));
        Assert.True(b.isOn);
        Assert.False(a.isOn);
        // The click went to b, so this single entry is a being switched off by the group, and it
        // shows that a's own listeners hear of that.
        Assert.Equal(new[] { false }, log.ToArray());
        f.host.Click(new Vector2(10, 20)); // the last one on stays on
        Assert.True(b.isOn);
        Assert.Equal(0f, a.graphic.drawColor.a);
    }

    [Fact]
    public void Slider_follows_a_press_and_rounds_whole_numbers()
    {
        var f = new UiFixture();
        var s = Engine.UI.CreateSlider("s", f.root, 0, 10, 0);
        s.GetComponent<RectTransform>().Place(Anchor.TopLeft, new Vector2(100, 100), new Vector2(300, 32));
        s.wholeNumbers = true;
        var log = new List<float>();
        s.onValueChanged.AddListener(log.Add);
        // At 42 percent of the 300-unit track the raw value is 4.2, which rounds to 4.
        f.host.PointerDown(new Vector2(100 + 0.42f * 300, 116));
        Assert.Equal(4f, s.value);
        // The track ends at x = 400, so the value is held at the maximum of 10. The log then has
        // just two entries: releasing at the same spot reports nothing more.
        f.host.PointerMove(new Vector2(500, 116)); // past the end
        f.host.PointerUp(new Vector2(500, 116));
        Assert.Equal(10f, s.value);
        Assert.Equal(new[] { 4f, 10f }, log.ToArray());
        // The fill's right anchor is the value as a fraction of the range, so a full slider gives
        // 1.
        Assert.Equal(1f, s.fillRect.anchorMax.X);
    }

    [Fact]
    public void Text_wraps_to_its_width_and_best_fit_shrinks_to_fit()
    {
        var f = new UiFixture();
        var t = Engine.UI.CreateText("t", f.root, "one two three four five six seven", 22, TextAnchor.UpperLeft);
        t.rectTransform.sizeDelta = new Vector2(120, 300);
        var lay = t.layout;
        Assert.True(lay.lines.Count > 1);
        Assert.All(lay.lines, l => Assert.True(l.width <= 120.01f));
        // Joining the lines with single spaces restores the input, which shows that breaks fall
        // between words and that no word is lost or split.
        Assert.Equal("one two three four five six seven", string.Join(" ", lay.lines.Select(l => l.text)));

        var fit = Engine.UI.CreateText("fit", f.root, "VICTORY!", 48, TextAnchor.MiddleCenter);
        fit.rectTransform.sizeDelta = new Vector2(100, 60);
        fit.resizeTextForBestFit = true;
        fit.resizeTextMinSize = 8;
        fit.resizeTextMaxSize = 48;
        // The upper bound is 47, not the allowed 48, so the test fails if the text was not shrunk
        // at all. Together with the single line below, this shows that it fits by size and not by
        // wrapping.
        Assert.InRange(fit.displayedFontSize, 8, 47);
        Assert.True(fit.layout.width <= 100.01f);
        Assert.Single(fit.layout.lines);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.UpperCenter, 0.5f, 0f)]
    [InlineData(TextAnchor.UpperRight, 1f, 0f)]
    [InlineData(TextAnchor.MiddleLeft, 0f, 0.5f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.MiddleRight, 1f, 0.5f)]
    [InlineData(TextAnchor.LowerLeft, 0f, 1f)]
    [InlineData(TextAnchor.LowerCenter, 0.5f, 1f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void Alignment_places_the_line_in_the_free_space(TextAnchor anchor, float fx, float fy)
    {
        var f = new UiFixture();
        var t = Engine.UI.CreateText("t", f.root, "Play", 22, anchor);
        t.rectTransform.sizeDelta = new Vector2(300, 100);
        var lay = t.layout;
        var r = t.rectTransform.rect;
        Assert.Equal(r.x + (r.width - lay.lines[0].width) * fx, lay.LineX(0), 2);
        Assert.Equal(r.y + (r.height - lay.height) * fy, lay.LineY(0), 2);
    }

    [Fact]
    public void A_disabled_button_fades_its_caption_too()
    {
        var f = new UiFixture();
        var b = Engine.UI.CreateButton("b", f.root, "x");
        b.interactable = false;
        // The draw list is read after a frame has run with the button disabled. Single also fails
        // if a graphic is missing from the list or appears twice.
        f.host.Step();
        var caption = b.GetComponentInChildren<Text>();
        Assert.Equal(0.4f, UiWorld.DrawList.Single(i => i.graphic == caption).alpha, 3);
        Assert.Equal(1f, UiWorld.DrawList.Single(i => i.graphic == b.image).alpha, 3); // the tint already fades it
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_down_the_tree_into_the_draw_list()
    {
        var f = new UiFixture();
        var outer = f.Img("outer", 0, 0, 100, 100);
        outer.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        // Parented to the outer image, so both groups apply to it: 0.5 * 0.5 = 0.25.
        var inner = f.Img("inner", 0, 0, 50, 50, outer.transform);
        inner.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        f.host.Step();
        var item = UiWorld.DrawList.Single(i => i.graphic == inner);
        Assert.Equal(0.25f, item.alpha, 3);
    }

    /// <summary>
    /// Changes another widget's text from inside the immediate-mode pass and draws one label, so
    /// the number of passes shows up in the count, the text and the command list.
    /// </summary>
    sealed class Typer : MonoBehaviour, IImmediateGui
    {
        public Text target;
        public int passes;
        public void OnImmediateGui(ImmediateGui gui)
        {
            passes++;
            target.text = "pass " + passes;
            gui.Label(new Rect(0, 0, 100, 20), target.text);
        }
    }

    [Fact]
    public void The_immediate_mode_pass_runs_once_a_frame_and_records_its_drawing()
    {
        var f = new UiFixture();
        var text = Engine.UI.CreateText("t", f.root, "");
        var typer = new GameObject("typer").AddComponent<Typer>();
        typer.target = text;
        f.host.Step(3);
        Assert.Equal(3, typer.passes);
        Assert.Equal("pass 3", text.text);
        // Three frames have each drawn one label, yet only one command is present: the list holds
        // the latest frame and does not accumulate.
        Assert.Single(UiWorld.Gui.commands);
        // With the only drawing component disabled, one more frame must leave the list empty
        // instead of keeping the last label.
        typer.enabled = false;
        f.host.Step();
        Assert.Empty(UiWorld.Gui.commands);
    }
}

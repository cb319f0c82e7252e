/*
 * Checks small UI components: toggles, the coin highlight, the typed-out text and the relay for
 * enable and disable. Several tests build the object inactive, add and set up components, and
 * activate it last, because enabling is the moment when these components read their settings or
 * attach listeners. The results are then read from public state such as colours, counters and
 * text.
 */
using Engine;

namespace Game.Tests.widgets;

public class WidgetTests
{
    static (GameObject go, Button button) ButtonObject(bool active = true)
    {
        var go = new GameObject("Button", typeof(RectTransform));
        // Switching off before adding the button holds back its enable step until the requested
        // state is set below.
        go.SetActive(false);
        var button = go.AddComponent<Button>();
        go.SetActive(active);
        return (go, button);
    }

    [Fact]
    public void A_toggle_enabled_again_keeps_one_listener_of_its_own_and_the_scene_data_ones()
    {
        new HeadlessHost();
        var (go, button) = ButtonObject(active: false);
        int persistent = 0, picked = 0;
        button.onClick.AddPersistentListener(() => persistent++);
        var toggle = go.AddComponent<global::Toggle>();
        toggle.OnSelect += _ => picked++;

        // Two enables with a disable between them: a listener not removed on disable would be
        // added twice, and one click would count two picks.
        go.SetActive(true);
        go.SetActive(false);
        go.SetActive(true);
        button.Click();

        // The runtime count leaves out the persistent listener, which must still be called by the
        // click.
        Assert.Equal(1, button.onClick.GetRuntimeEventCount());
        Assert.Equal(1, picked);
        Assert.Equal(1, persistent);
    }

    [Fact]
    public void A_colour_toggle_keeps_its_image_colour_until_first_written()
    {
        new HeadlessHost();
        var (go, _) = ButtonObject();
        var img = go.AddComponent<Image>();
        img.color = Color.Hex("#123456");
        var toggle = go.AddComponent<ColorToggle>();
        toggle.img = img;
        toggle.selectedAndNonSelectedColors = new[] { Color.Hex("#FF0000"), Color.Hex("#0000FF") };

        // Assigning the image and the colours must not repaint. The first write to selected does,
        // with entry 0 for selected and entry 1 for not selected.
        Assert.Equal(Color.Hex("#123456"), img.color);
        toggle.selected = true;
        Assert.Equal(Color.Hex("#FF0000"), img.color);
        toggle.selected = false;
        Assert.Equal(Color.Hex("#0000FF"), img.color);
    }

    [Theory]
    [InlineData(100, true)]
    [InlineData(101, false)]
    public void The_low_coins_highlight_runs_while_coins_are_at_most_its_threshold(int coins, bool on)
    {
        var host = new HeadlessHost();
        AppServices.EnsureResources();
        ResourceManager.Coins = coins;
        var go = new GameObject("Highlight");
        go.SetActive(false);
        go.AddComponent<Animator>().runtimeAnimatorController = PanelKit.ShowHideController;
        var anim = go.AddComponent<SimpleHighLightAnim>();
        anim._condition = SimpleHighLightAnim.Condition.LowCoins;
        // The threshold is inclusive: 100 coins turn the highlight on, 101 do not. It is set
        // before activation so that enabling sees it.
        anim._value = 100;
        go.SetActive(true);
        host.Step(2);

        Assert.Equal(on, anim.Enable);
    }

    [Fact]
    public void An_unknown_highlight_condition_is_out_of_range()
    {
        new HeadlessHost();
        var go = new GameObject("Highlight");
        go.AddComponent<Animator>();
        var anim = go.AddComponent<SimpleHighLightAnim>();
        // The cast gives a value the enum does not handle. It is set after the component was added
        // to an active object, so the error comes from the direct Refresh call.
        anim._condition = (SimpleHighLightAnim.Condition)7;
        var e = Assert.Throws<ArgumentOutOfRangeException>(anim.Refresh);
        Assert.Equal("value", e.ParamName);
    }

    [Fact]
    public void Typing_takes_one_twentieth_second_a_character_for_twenty_characters_and_skip_shows_all()
    {
        new HeadlessHost();
        var go = new GameObject("Text", typeof(RectTransform));
        go.SetActive(false);
        var text = go.AddComponent<Text>();
        text.text = "abcdefghijklmnopqrst";
        var type = go.AddComponent<TypeOutScript>();
        go.SetActive(true);

        type.Step(0f);
        // The values passed rise by 0.0505, slightly more than the 0.05 a character takes, so
        // rounding cannot cost a character and five calls type five.
        for (int k = 1; k <= 5; k++) type.Step(k * 0.0505f);

        Assert.Equal(0.05f, type.TypeRate, 4);
        Assert.Equal(5, type.i);
        Assert.StartsWith("abcd", text.text);

        type.Skip();
        // The full text is checked after one more Step, which must also leave typing switched off.
        type.Step(1f);
        Assert.Equal("abcdefghijklmnopqrst", text.text);
        Assert.False(type.On);
    }

    [Fact]
    public void Runs_of_spaces_are_typed_at_once()
    {
        new HeadlessHost();
        var go = new GameObject("Text", typeof(RectTransform));
        go.SetActive(false);
        var text = go.AddComponent<Text>();
        text.text = "a    b";
        var type = go.AddComponent<TypeOutScript>();
        type.TotalTypeTime = -1f;
        type.TypeRate = 1f;
        go.SetActive(true);

        type.Step(1f);

        // One step types the "a" and runs through the four spaces, so the index stands at 5, on
        // the "b".
        Assert.Equal(5, type.i);
    }

    [Fact]
    public void The_enable_relay_calls_its_lists_on_enable_and_disable()
    {
        new HeadlessHost();
        var go = new GameObject("Relay");
        // The relay is added while inactive, so its first enable comes after both listeners are
        // attached and "on" is not missed.
        go.SetActive(false);
        var relay = go.AddComponent<EnableEventEmitter>();
        var calls = new List<string>();
        relay.onEnableEvent.AddListener(() => calls.Add("on"));
        relay.onDisableEvent.AddListener(() => calls.Add("off"));

        go.SetActive(true);
        go.SetActive(false);

        Assert.Equal(new[] { "on", "off" }, calls);
    }
}

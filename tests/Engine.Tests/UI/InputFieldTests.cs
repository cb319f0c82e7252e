/*
 * Exercises the text input widget through a headless engine: focus, typing, character filtering,
 * caret editing, and the ways an edit ends. Each test builds its own Field, which places one input
 * on a fresh canvas and appends what the change and end-edit events report to two lists. Focus()
 * must come before typing, because characters reach the field only while it is selected. Tests
 * then send keys or clicks through the host and compare the text, the selection and the two lists.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class InputFieldTests
{
    sealed class Field
    {
        public readonly UiFixture f = new();
        public readonly InputField input;
        public readonly List<string> changes = new(), ends = new();

        /// <summary>
        /// Both listeners are attached as the last step of construction, so the lists hold what was
        /// reported after setup, in order.
        /// </summary>
        public Field(InputField.ContentType type = InputField.ContentType.Standard)
        {
            input = Engine.UI.CreateInputField("field", f.root, "Level", type);
            input.GetComponent<RectTransform>().Place(Anchor.TopLeft, new Vector2(100, 100), new Vector2(240, 44));
            input.onValueChanged.AddListener(changes.Add);
            input.onEndEdit.AddListener(ends.Add);
        }

        /// <summary>
        /// Lands 50 right and 20 down inside the 240 by 44 field placed at (100, 100), so moving or
        /// shrinking the field can break focus in the tests that call this.
        /// </summary>
        public void Focus() => f.host.Click(new Vector2(150, 120));
    }

    [Fact]
    public void A_click_focuses_typing_appends_and_backspace_deletes()
    {
        var t = new Field();
        t.Focus();
        Assert.True(t.input.isFocused);
        Assert.Same(t.input.gameObject, EventSystem.current.currentSelectedGameObject);
        t.f.host.Type("abc");
        t.f.host.PressKey(KeyCode.Backspace);
        Assert.Equal("ab", t.input.text);
        Assert.Equal("ab", t.input.textComponent.text);
        Assert.Equal(2, t.input.caretPosition);
        // Each edit reports the whole new text rather than the typed character, and the backspace
        // reports "ab" a second time.
        Assert.Equal(new[] { "a", "ab", "abc", "ab" }, t.changes.ToArray());
        Assert.False(t.input.placeholder.enabled);
    }

    [Fact]
    public void Typing_without_focus_does_nothing()
    {
        var t = new Field();
        t.f.host.Type("abc");
        Assert.Equal("", t.input.text);
        Assert.Empty(t.changes);
    }

    [Theory]
    [InlineData("12", "12")]
    [InlineData("1a2b", "12")]
    [InlineData("-5", "-5")]
    [InlineData("5-", "5")]
    [InlineData("--5", "-5")]
    [InlineData("3.5", "35")]
    [InlineData("abc", "")]
    public void An_integer_field_takes_digits_and_a_leading_minus_only(string typed, string expected)
    {
        var t = new Field(InputField.ContentType.IntegerNumber);
        t.Focus();
        t.f.host.Type(typed);
        Assert.Equal(expected, t.input.text);
        // The leading x also checks the order of filtering: for "x-5" the x is dropped first, so
        // the minus still counts as leading and "-5" remains.
        t.input.text = "x" + typed; // text set from code is filtered the same way
        Assert.Equal(expected, t.input.text);
    }

    [Fact]
    public void A_decimal_field_takes_one_point()
    {
        var t = new Field(InputField.ContentType.DecimalNumber);
        t.Focus();
        // The second point and the x are dropped one by one while later digits are still taken:
        // 1.2, then 5, gives 1.25.
        t.f.host.Type("1.2.5x");
        Assert.Equal("1.25", t.input.text);
    }

    [Fact]
    public void Return_ends_the_edit_once_and_unfocuses()
    {
        var t = new Field();
        t.Focus();
        t.f.host.Type("12");
        t.f.host.PressKey(KeyCode.Return);
        Assert.False(t.input.isFocused);
        Assert.Equal(new[] { "12" }, t.ends.ToArray());
        Assert.Null(EventSystem.current.currentSelectedGameObject);
        t.f.host.Type("3");
        Assert.Equal("12", t.input.text);
    }

    [Fact]
    public void Pressing_elsewhere_ends_the_edit_and_keeps_the_text()
    {
        var t = new Field();
        t.Focus();
        t.f.host.Type("12");
        t.f.host.Click(new Vector2(900, 600)); // empty screen
        Assert.False(t.input.isFocused);
        Assert.Equal(new[] { "12" }, t.ends.ToArray());
        Assert.Equal("12", t.input.text);
    }

    [Fact]
    public void Escape_restores_the_text_ends_the_edit_and_is_still_seen_by_the_game()
    {
        var t = new Field();
        // Set before focus, so this is the value that Escape has to bring back; the end-edit event
        // must then carry "7", not the typed text.
        t.input.text = "7";
        t.Focus();
        t.f.host.Type("8");
        bool escapeSeen = false;
        var probe = new GameObject("probe").AddComponent<KeyProbe>();
        probe.onEscape = () => escapeSeen = true;
        t.f.host.Step();
        t.f.host.PressKey(KeyCode.Escape);
        Assert.Equal("7", t.input.text);
        Assert.Equal(new[] { "7" }, t.ends.ToArray());
        Assert.True(escapeSeen);
    }

    sealed class KeyProbe : MonoBehaviour
    {
        public Action onEscape;
        /// <summary>
        /// Polls during Update, so the callback fires only if the field leaves the key press
        /// visible to ordinary scripts in the frame it handles it.
        /// </summary>
        protected internal override void Update() { if (Input.GetKeyDown(KeyCode.Escape)) onEscape?.Invoke(); }
    }

    [Fact]
    public void The_character_limit_stops_typing_and_trims_set_text()
    {
        var t = new Field();
        t.input.characterLimit = 3;
        t.Focus();
        t.f.host.Type("12345");
        Assert.Equal("123", t.input.text);
        t.input.text = "abcdef";
        Assert.Equal("abc", t.input.text);
    }

    [Fact]
    public void The_caret_moves_with_the_arrow_keys_and_typing_inserts_at_it()
    {
        var t = new Field();
        t.Focus();
        t.f.host.Type("ac");
        // Moves the caret from 2 to 1, so the b goes between a and c. Home then puts it at 0,
        // where Delete removes the character after the caret.
        t.f.host.PressKey(KeyCode.LeftArrow);
        t.f.host.Type("b");
        Assert.Equal("abc", t.input.text);
        t.f.host.PressKey(KeyCode.Home);
        t.f.host.PressKey(KeyCode.Delete);
        Assert.Equal("bc", t.input.text);
    }

    [Fact]
    public void Backspace_typed_as_a_character_and_as_a_key_in_one_frame_deletes_once()
    {
        var t = new Field();
        t.Focus();
        t.f.host.Type("abc");
        // Both inputs are queued before a single Step so that they arrive in the same frame;
        // handling each one separately would leave "a".
        Input.AddText("\b");
        Input.TapKey(KeyCode.Backspace);
        t.f.host.Step();
        Assert.Equal("ab", t.input.text);
    }

    [Theory]
    [InlineData("42", 42)]
    [InlineData("", 0)]
    [InlineData("-", 0)]
    [InlineData("99999999999", 0)]
    public void ParseInt_reads_bad_numbers_as_the_fallback(string text, int expected)
    {
        var t = new Field(InputField.ContentType.IntegerNumber);
        // A lone minus passes the integer filter but is no number, and 99999999999 is above the
        // int maximum of 2147483647, so both read as 0.
        t.input.text = text;
        Assert.Equal(expected, t.input.ParseInt());
    }
}

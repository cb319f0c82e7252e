/*
 * Pins the grammar of play scripts, the line-based text that PlayScript.Parse turns into a list of
 * steps. One table pairs valid lines with the kind of step they give, a longer script checks the
 * numbers, widgets and time-outs the steps carry, and another table pairs bad lines with a part of
 * their error message. Errors must arrive as PlayScriptException with the file name and line,
 * which also holds for a file that can't be read.
 */
using Engine.Automation;

namespace Engine.Tests.EndToEnd;

public class PlayScriptParseTests
{
    /// <summary>
    /// The same word can give different steps: wait with a quoted text waits for a widget, wait
    /// with a number waits for seconds. A # starts a comment only outside quotes, and \" inside
    /// quotes stands for a quote mark.
    /// </summary>
    [Theory]
    [InlineData("scene MainMenu", PlayStepKind.Scene, "MainMenu")]
    [InlineData("wait \"Play Now\"", PlayStepKind.WaitWidget, null)]
    [InlineData("wait 2.5", PlayStepKind.WaitSeconds, null)]
    [InlineData("wait 3s   # a comment", PlayStepKind.WaitSeconds, null)]
    [InlineData("click PlayButton", PlayStepKind.Click, null)]
    [InlineData("key Esc", PlayStepKind.Key, "Esc")]
    [InlineData("type \"12 b\"", PlayStepKind.Type, "12 b")]
    [InlineData("type 7", PlayStepKind.Type, "7")]
    [InlineData("screenshot \"shots/menu one.png\"", PlayStepKind.Screenshot, "shots/menu one.png")]
    [InlineData("expect text \"Say \\\"hi\\\" # not a comment\"", PlayStepKind.ExpectText, "Say \"hi\" # not a comment")]
    [InlineData("expect pref Coins >= 20", PlayStepKind.ExpectPref, "Coins")]
    [InlineData("expect quit within 5", PlayStepKind.ExpectQuit, null)]
    [InlineData("expect disabled \"Play\"", PlayStepKind.ExpectDisabled, null)]
    [InlineData("quit", PlayStepKind.Quit, null)]
    public void A_line_reads_as_its_step(string line, PlayStepKind kind, string text)
    {
        var step = Assert.Single(PlayScript.Parse("# header\n\n" + line, "t.play").steps);
        Assert.Equal(kind, step.kind);
        Assert.Equal(3, step.line);
        // A null in the table means that the text isn't checked for that row, not that it must be
        // null.
        if (text != null) Assert.Equal(text, step.text);
    }

    [Fact]
    public void Steps_carry_their_widgets_numbers_and_time_outs()
    {
        var s = PlayScript.Parse("""
            click "Yes" within 30
            timeout 4
            drag cell 0 0 to cell 0 9
            drag "From" to To
            wait 1.5
            expect no text "Collect"
            expect pref name = "a b"
            key 7
            """, "t.play").steps;
        // The timeout line sets a value for later steps and is no step itself, so s[1] is the
        // first drag and the indices run one behind the script's lines from there on.
        Assert.Equal(new WidgetRef("Yes"), s[0].target);
        Assert.Equal(30f, s[0].timeout);
        Assert.Equal(WidgetRef.Cell(0, 0), s[1].target);
        Assert.Equal(WidgetRef.Cell(0, 9), s[1].dragTo);
        // Taken from the timeout line above it, while the first step's 30 comes from its own
        // "within".
        Assert.Equal(4f, s[1].timeout);
        Assert.Equal(new WidgetRef("To"), s[2].dragTo);
        Assert.Equal(1.5f, s[3].seconds);
        Assert.True(s[4].negate);
        Assert.Equal("a b", s[5].value);
        Assert.Equal(PrefComparison.Equal, s[5].comparison);
        // A single digit names the key in the number row; a longer number such as 12 is refused as
        // an unknown key.
        Assert.Equal(KeyCode.Alpha7, s[6].key);
        // With neither a "within" nor a timeout line before it, a step gets the default.
        Assert.Equal(PlayScript.DEFAULT_TIMEOUT, PlayScript.Parse("click x", "t").steps[0].timeout);
    }

    /// <summary>
    /// The second value is only a part of the expected message, so wording around it may change
    /// freely. The rows cover unknown words, missing or surplus parts, an unclosed quote, an empty
    /// text, a tab inside a text, and values of the wrong kind.
    /// </summary>
    [Theory]
    [InlineData("clik \"Play\"", "unknown step 'clik'")]
    [InlineData("click", "widget")]
    [InlineData("click \"Play", "not closed")]
    [InlineData("key Hyper", "unknown key 'Hyper'")]
    [InlineData("key 12", "unknown key '12'")]
    [InlineData("type", "a text to type is missing")]
    [InlineData("type \"\"", "type needs a text")]
    [InlineData("type \"a\tb\"", "printable characters only")]
    [InlineData("type \"1\" \"2\"", "unexpected '2'")]
    [InlineData("drag cell 1 to cell 2 2", "two whole numbers")]
    [InlineData("drag \"a\" \"b\"", "expected 'to'")]
    [InlineData("expect pref Coins > lots", "compares numbers")]
    [InlineData("expect pref Coins ~ 3", "unknown comparison")]
    [InlineData("wait \"x\" within soon", "seconds")]
    [InlineData("timeout 0", "above 0")]
    [InlineData("quit now", "unexpected 'now'")]
    [InlineData("scene MainMenu extra", "unexpected 'extra'")]
    public void A_bad_line_is_refused_with_its_file_and_line(string line, string message)
    {
        var e = Assert.Throws<PlayScriptException>(() => PlayScript.Parse("scene A\n" + line, "bad.play"));
        Assert.StartsWith("bad.play:2: ", e.Message);
        Assert.Contains(message, e.Message);
        Assert.Equal(2, e.line);
    }

    [Fact]
    public void A_missing_file_is_a_script_error_not_a_crash()
    {
        // The new Guid makes a folder name that can't exist yet, so the read is sure to fail.
        // Assert.Throws wants this exact type, so a bare IO exception would fail the test.
        var e = Assert.Throws<PlayScriptException>(() => PlayScript.Load(Path.Combine(Path.GetTempPath(), "no-such-dir-" + Guid.NewGuid(), "x.play")));
        Assert.Contains("cannot be read", e.Message);
    }
}

/*
 * Follows command lines from raw arguments to their effect. Refusals go through AppCommandLine.Run
 * and are judged by exit status and error text; accepted options go through Build().Parse and then
 * RootOptions.Read. Reading also writes the seed into the static BattleSettings, so the test that
 * sets it resets it.
 */
using App.Commands;

namespace Game.Tests.app;

public class CommandLineTests
{
    /// <summary>
    /// The last seed row is a whole number but too large for an int. A bad level given together
    /// with --headless must be reported as a bad level, not as a missing one.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--level", "x" }, "--level needs a whole number above 0, not 'x'.")]
    [InlineData(new[] { "--level", "0" }, "--level needs a whole number above 0, not '0'.")]
    [InlineData(new[] { "--frames", "-5" }, "--frames needs a whole number above 0, not '-5'.")]
    [InlineData(new[] { "--headless" }, "--headless and --full-armies need --level N.")]
    [InlineData(new[] { "--level", "0", "--headless" }, "--level needs a whole number above 0, not '0'.")]
    [InlineData(new[] { "--level", "abc", "--full-armies" }, "--level needs a whole number above 0, not 'abc'.")]
    [InlineData(new[] { "sim", "--seed", "abc", "--level", "1" }, "--seed needs a whole number, not 'abc'.")]
    [InlineData(new[] { "--seed", "x" }, "--seed needs a whole number, not 'x'.")]
    [InlineData(new[] { "--seed", "99999999999" }, "--seed needs a whole number, not '99999999999'.")]
    [InlineData(new[] { "--no-such-option" }, "Unrecognized command or argument '--no-such-option'.")]
    public void Bad_input_is_refused_with_a_message_and_status_2(string[] args, string message)
    {
        var error = new StringWriter();
        var saved = Console.Error;
        // Console.Error is shared by the whole process, so the saved writer is put back even when
        // Run throws.
        Console.SetError(error);
        int status;
        try { status = AppCommandLine.Run(args); }
        finally { Console.SetError(saved); }
        Assert.Equal(2, status);
        Assert.Contains(message, error.ToString());
    }

    [Fact]
    public void Options_reach_the_launch_settings()
    {
        var result = AppCommandLine.Build().Parse(new[] { "--level", "3", "--headless", "--screenshot", "a.png" });
        Assert.Empty(result.Errors);
        var options = RootOptions.Read(result);
        Assert.Equal(3, options.level);
        Assert.True(options.headless);
        Assert.Equal("a.png", options.host.screenshotPath);
        Assert.Equal(60, options.host.frames); // a screenshot without --frames still ends the run
    }

    /// <summary>
    /// The row with -3 checks that a value starting with a dash is taken as the seed and not as
    /// another option.
    /// </summary>
    [Theory]
    [InlineData("7", 7)]
    [InlineData("-3", -3)]
    public void The_seed_option_sets_the_next_battles_seed(string text, int seed)
    {
        try
        {
            var result = AppCommandLine.Build().Parse(new[] { "--level", "3", "--headless", "--seed", text });
            Assert.Empty(result.Errors);
            // The returned options are dropped, since the seed is read from BattleSettings.
            RootOptions.Read(result);
            Assert.Equal(seed, BattleSettings.Seed);
        }
        finally { BattleSettings.Reset(); }
    }
}

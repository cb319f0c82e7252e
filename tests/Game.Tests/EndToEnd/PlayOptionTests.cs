/*
 * Exercises the --play option inside the test process with scripts written to the temp folder.
 * Refused scripts go through AppCommandLine.Run, which must return status 2 and explain itself on
 * the error stream. A usable script is only parsed and read into options, so the test can inspect
 * the driver without running the game.
 */
using App.Commands;
using Engine.RaylibBackend.Scripting;

namespace Game.Tests.EndToEnd;

/// <summary><c>--play FILE</c> on the command line: a script that cannot be used is refused before any window opens.</summary>
/// <remarks>Alone in time with the other end-to-end tests: it swaps the process's error stream.</remarks>
[Collection(nameof(EndToEndCollection))]
public class PlayOptionTests
{
    static string Script(string text)
    {
        var path = Path.Combine(Path.GetTempPath(), $"bg-play-{Guid.NewGuid():N}.play");
        File.WriteAllText(path, text);
        return path;
    }

    [Theory]
    [InlineData("scene MainMenu\nclik \"Play\"\n", new string[0], ".play:2: unknown step 'clik'")]
    [InlineData("scene MainMenu\n", new[] { "--frames", "5" }, "does not go with --headless, --frames or --screenshot")]
    [InlineData(null, new string[0], "cannot be read")]
    public void A_script_that_cannot_be_played_exits_2_with_a_message(string text, string[] more, string message)
    {
        // A null text stands for a file that was never created.
        var path = text == null ? Path.Combine(Path.GetTempPath(), $"bg-missing-{Guid.NewGuid():N}.play") : Script(text);
        var error = new StringWriter();
        var saved = Console.Error;
        Console.SetError(error);
        int status;
        try { status = AppCommandLine.Run(new[] { "--play", path }.Concat(more).ToArray()); }
        finally
        {
            // Console.Error is shared by the whole process, so it is restored even when Run
            // throws. File.Delete accepts a path with no file, as in the missing-script case.
            Console.SetError(saved);
            File.Delete(path);
        }
        Assert.Equal(2, status);
        // The expected ".play:2:" matches the end of the random file name plus the line of the bad
        // step.
        Assert.Contains(message, error.ToString());
    }

    [Fact]
    public void A_readable_script_becomes_the_window_driver()
    {
        var path = Script("scene MainMenu\nquit\n");
        try
        {
            var result = AppCommandLine.Build().Parse(new[] { "--play", path });
            Assert.Empty(result.Errors);
            var driver = Assert.IsType<PlayDriver>(RootOptions.Read(result).host.driver);
            // Nothing has run yet, so both steps are still pending.
            Assert.False(driver.Finished);
        }
        finally { File.Delete(path); }
    }
}
